// LogHandler: puts the local time "HH:mm:ss.ff " (24-hour clock, hundredths of a second, one
// blank) before every log line and passes it on to the handler that was in force when it was
// made. Exceptions are passed on unchanged. It installs itself on creation.

using System.Globalization;
using Engine.Logging;

namespace Scene.Host;

public sealed class LogHandler : ILogHandler
{
    public readonly ILogHandler defaultHandler;
    readonly Func<DateTime> now;

    public LogHandler() : this(() => DateTime.Now) { }

    /// <param name="now">The local time source (tests pass a fixed one).</param>
    public LogHandler(Func<DateTime> now)
    {
        this.now = now;
        defaultHandler = Log.Handler;
        Log.Handler = this;
    }

    public void LogFormat(LogType type, object? context, string format, params object?[] args) =>
        defaultHandler.LogFormat(type, context, now().ToString("HH:mm:ss.ff ", CultureInfo.InvariantCulture) + format, args);

    public void LogException(Exception exception, object? context) => defaultHandler.LogException(exception, context);
}
