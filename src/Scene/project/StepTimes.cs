// StepTimes: a timing log for one task. mark(name) adds the time since the previous mark to
// that name (a repeated name sums its laps and moves to the end); stop() logs the table of
// marks with their lap and total milliseconds and their share of the whole.
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Engine.Logging;

internal sealed class StepTimes
{
    readonly Stopwatch lap = Stopwatch.StartNew();
    readonly Stopwatch total = Stopwatch.StartNew();
    readonly List<(string name, long lapMs, long totalMs)> times = new();

    public void mark(string name)
    {
        long lapMs = lap.ElapsedMilliseconds;
        int i = times.FindIndex(t => t.name == name);
        if (i >= 0)
        {
            lapMs += times[i].lapMs;
            times.RemoveAt(i);
        }
        times.Add((name, lapMs, total.ElapsedMilliseconds));
        lap.Restart();
    }

    public void stop()
    {
        long all = Math.Max(1, total.ElapsedMilliseconds);
        int width = times.Count == 0 ? 0 : times.Max(t => t.name.Length);
        var sb = new StringBuilder();
        sb.Append('*', 58).Append('\n');
        sb.Append("Total time:").Append(total.ElapsedMilliseconds.ToString(CultureInfo.CurrentCulture)).Append('\n');
        foreach (var (name, lapMs, totalMs) in times)
            sb.AppendFormat(CultureInfo.CurrentCulture, "{0}\t{1}\t{2}\t{3:0.00}%\t{4:0.00}%\n",
                name.PadRight(width), lapMs, totalMs, 100.0 * lapMs / all, 100.0 * totalMs / all);
        Log.Info(sb.ToString());
    }
}
