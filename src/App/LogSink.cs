// LogSink: the end of the system log: each line to the --log file or standard error.
//
// The application root installs the time-stamping LogHandler over this sink when it starts, and
// lines that come through it already carry their "HH:mm:ss.ff " stamp. Lines logged while no
// such handler wraps the sink (the program's own start, before the root has started, after it is
// gone) get the same stamp here. A message of several lines (a timing table, an exception) has
// its first line's stamp repeated before each further line, so every line of the log begins with
// the local time and a reader can sort or filter it line by line.
//
// A sink made for warnings and errors only (the default log on standard error, without
// --verbose) drops plain lines and writes an exception as one line, its type and message, so
// that a failure stands out instead of being buried under the per-command trace; the --log file
// and --verbose keep everything, stack traces included.
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Engine.Logging;

namespace App;

public sealed partial class LogSink : ILogHandler
{
    const string StampFormat = "HH:mm:ss.ff ";
    const int StampLength = 12;

    readonly TextWriter output;
    readonly Func<DateTime> now;
    readonly object gate = new();
    readonly bool everything;

    /// <param name="everything">False keeps warnings, errors and exceptions (one line each) only.</param>
    public LogSink(TextWriter output, Func<DateTime>? now = null, bool everything = true)
    {
        this.output = output;
        this.now = now ?? (() => DateTime.Now);
        this.everything = everything;
    }

    [GeneratedRegex(@"^\d\d:\d\d:\d\d\.\d\d $")]
    private static partial Regex StampPattern();

    /// <summary>True when the call came through a time-stamping LogHandler that wraps this sink.</summary>
    bool StampedAbove => Log.Handler is LogHandler h && ReferenceEquals(h.defaultHandler, this);

    string Now() => now().ToString(StampFormat, CultureInfo.InvariantCulture);

    /// <summary>Every error and warning line (without its stamp) as it is logged, kept or not; a batch worker reads the reasons of a failure here.</summary>
    public event Action<string>? Failure;

    public void LogFormat(LogType type, object? context, string format, params object?[] args)
    {
        if (!everything && type == LogType.Log) return;
        string text = args.Length == 0 ? format : string.Format(CultureInfo.CurrentCulture, format, args);
        string stamp;
        if (StampedAbove && text.Length >= StampLength && StampPattern().IsMatch(text[..StampLength]))
        {
            stamp = text[..StampLength];
            text = text[StampLength..];
        }
        else
        {
            stamp = Now();
        }
        if (type != LogType.Log) Failure?.Invoke(text);
        if (Log.HasStackTrace(type)) text += "\n" + Log.CallerStackTrace();
        Write(stamp, text);
    }

    public void LogException(Exception exception, object? context)
    {
        Failure?.Invoke(OneLine(exception));
        Write(Now(), everything ? exception.ToString() : OneLine(exception));
    }

    /// <summary>The exception's type and the first line of its message, without the stack trace.</summary>
    static string OneLine(Exception exception)
    {
        string message = exception.Message.Replace("\r\n", "\n");
        int end = message.IndexOf('\n');
        return exception.GetType().Name + ": " + (end < 0 ? message : message[..end]);
    }

    void Write(string stamp, string text)
    {
        var sb = new StringBuilder(text.Length + StampLength + 2);
        foreach (string line in text.Replace("\r\n", "\n").Split('\n'))
        {
            sb.Append(stamp).Append(line).Append('\n');
        }
        lock (gate)
        {
            try
            {
                output.Write(sb.ToString());
                output.Flush();
            }
            catch (IOException)
            {
                // A log that cannot be written (a full disk, a closed pipe) must not stop the program.
            }
            catch (ObjectDisposedException)
            {
                // Lines logged by a worker after the program closed its log go nowhere.
            }
        }
    }
}
