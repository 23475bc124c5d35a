// Monitor: a timing monitor for one task (loading a catalog or a project, saving, a report).
//
// mark(name) books the time since the previous mark under that name (adding up when a name is
// marked again, which moves it to the end); stop() logs one table of every mark. It only writes
// log lines; nothing depends on its figures. Durations come from a monotonic stopwatch by
// default: the work it measures often runs inside one frame, where the engine clock stands still.
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Engine.Logging;

namespace Scene.Diagnostics;

public class Monitor
{
    /// <summary>Mark name to milliseconds spent before that mark, in mark order.</summary>
    public readonly List<KeyValuePair<string, long>> times = new();
    /// <summary>Mark name to milliseconds since the monitor was made, at the time of the mark.</summary>
    public readonly List<KeyValuePair<string, long>> fullTimes = new();

    readonly Func<long> elapsed;
    readonly long created;
    long lapStart;

    public Monitor() : this(stopwatch()) { }

    /// <param name="elapsedMs">A monotonic time source in milliseconds.</param>
    public Monitor(Func<long> elapsedMs)
    {
        elapsed = elapsedMs;
        created = lapStart = elapsedMs();
    }

    static Func<long> stopwatch()
    {
        Stopwatch sw = Stopwatch.StartNew();
        return () => sw.ElapsedMilliseconds;
    }

    public void mark(string name)
    {
        long now = elapsed();
        long previous = take(times, name);
        times.Add(new(name, previous + now - lapStart));
        take(fullTimes, name);
        fullTimes.Add(new(name, now - created));
        lapStart = now;
    }

    /// <summary>Restarts the lap: time until the next mark counts from here.</summary>
    public void start() => lapStart = elapsed();

    public void stop() => Log.Info(report());

    /// <summary>The logged table: total time, then per mark its lap, its total and both as shares of the total.</summary>
    public string report()
    {
        long totalMs = elapsed() - created;
        var text = new StringBuilder();
        text.Append('*', 58).Append('\n');
        text.Append("Total time:").Append(totalMs.ToString(CultureInfo.CurrentCulture)).Append('\n');
        int width = times.Count == 0 ? 0 : times.Max(t => t.Key.Length);
        foreach (KeyValuePair<string, long> t in times)
        {
            long at = fullTimes.First(f => f.Key == t.Key).Value;
            // A task faster than a millisecond has no meaningful share: 0 instead of NaN.
            double lapShare = totalMs > 0 ? 100.0 * t.Value / totalMs : 0;
            double atShare = totalMs > 0 ? 100.0 * at / totalMs : 0;
            text.AppendFormat(CultureInfo.CurrentCulture, "{0}\t{1}\t{2}\t{3:0.00}%\t{4:0.00}%\n",
                t.Key.PadRight(width), t.Value, at, lapShare, atShare);
        }
        return text.ToString();
    }

    static long take(List<KeyValuePair<string, long>> list, string name)
    {
        int i = list.FindIndex(e => e.Key == name);
        if (i < 0) return 0;
        long value = list[i].Value;
        list.RemoveAt(i);
        return value;
    }
}
