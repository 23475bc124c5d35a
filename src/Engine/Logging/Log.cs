// Log: the one logging facade of the program.
//
// Every module logs through the static methods here. The sink is an ILogHandler that can be
// replaced at any time (the application root wraps the default one with a time stamp; tests
// install a recorder and assert on lines). The text sinks follow a plain line with the stack
// that logged it until the application switches that off at start-up. Logging can be switched
// off as a whole, as the plan's ruler component does when it first wakes up.
//
// Scope(handler) gives the current flow of execution (and the work it starts: tasks, worker
// jobs, timers) a sink and switches of its own until disposed: tests running side by side each
// hear only their own lines, and one test switching logging or the stacks off leaves the
// others' alone. A scope starts with logging on and the stacks as they were where it began.
//
// Thread safety: callable from any thread; the handler decides how it serialises output.
namespace Engine.Logging;

public enum LogType { Log, Warning, Error }

public interface ILogHandler
{
    void LogFormat(LogType type, object? context, string format, params object?[] args);
    void LogException(Exception exception, object? context);
}

public static class Log
{
    sealed class Settings
    {
        public ILogHandler handler = new TextWriterLogHandler(Console.Error);
        public bool enabled = true;
        // Which kinds of line the text sinks follow with the stack trace of the call that logged
        // them. Plain lines do until the application switches it off at start-up, so that a
        // line logged early still shows where it came from; warnings and errors never do (an
        // exception is logged with its own trace).
        public volatile bool plainStackTraces = true;
    }

    static readonly Settings process = new();
    static readonly AsyncLocal<Settings?> scoped = new();

    static Settings settings => scoped.Value ?? process;

    /// <summary>The current sink. Setting null restores a handler that writes to standard error.</summary>
    public static ILogHandler Handler
    {
        get => settings.handler;
        set => settings.handler = value ?? new TextWriterLogHandler(Console.Error);
    }

    /// <summary>False drops every line before it reaches the handler.</summary>
    public static bool Enabled
    {
        get => settings.enabled;
        set => settings.enabled = value;
    }

    /// <summary>
    /// Sends the lines of the current flow of execution (and of the work it starts) to the
    /// handler, logging switched on, until the result is disposed; other flows keep theirs.
    /// </summary>
    public static IDisposable Scope(ILogHandler handler)
    {
        Settings? previous = scoped.Value;
        scoped.Value = new Settings { handler = handler, enabled = true, plainStackTraces = settings.plainStackTraces };
        return new ScopeEnd(previous);
    }

    sealed class ScopeEnd(Settings? previous) : IDisposable
    {
        public void Dispose() => scoped.Value = previous;
    }

    /// <summary>Switches the stack trace after lines of <paramref name="type"/> on or off (plain lines only; the others have none).</summary>
    public static void SetStackTrace(LogType type, bool on)
    {
        if (type == LogType.Log) settings.plainStackTraces = on;
    }

    /// <summary>Whether a text sink writes the calling stack after a line of <paramref name="type"/>.</summary>
    public static bool HasStackTrace(LogType type) => type == LogType.Log && settings.plainStackTraces;

    /// <summary>The calling stack below the logging facade and its handlers, one frame a line.</summary>
    public static string CallerStackTrace()
    {
        var frames = new System.Diagnostics.StackTrace(1, false).GetFrames()
            .Where(f => f.GetMethod()?.DeclaringType is { } t && !typeof(ILogHandler).IsAssignableFrom(t) && t != typeof(Log));
        return string.Join("\n", frames.Select(f => "  at " + f.GetMethod()!.DeclaringType!.FullName + "." + f.GetMethod()!.Name));
    }

    public static void Info(string message) => Write(LogType.Log, message);
    public static void Warning(string message) => Write(LogType.Warning, message);
    public static void Error(string message) => Write(LogType.Error, message);

    public static void Exception(Exception exception, object? context = null)
    {
        Settings s = settings;
        if (s.enabled) s.handler.LogException(exception, context);
    }

    public static void Format(LogType type, object? context, string format, params object?[] args)
    {
        Settings s = settings;
        if (s.enabled) s.handler.LogFormat(type, context, format, args);
    }

    static void Write(LogType type, string message)
    {
        // The message goes as the format's only argument so braces in it are never interpreted.
        Settings s = settings;
        if (s.enabled) s.handler.LogFormat(type, null, "{0}", message);
    }
}

/// <summary>Writes each line to a text writer (standard error or a log file), one lock per line.</summary>
public sealed class TextWriterLogHandler : ILogHandler
{
    readonly TextWriter writer;
    readonly object gate = new();

    public TextWriterLogHandler(TextWriter writer) => this.writer = writer;

    public void LogFormat(LogType type, object? context, string format, params object?[] args)
    {
        string line = LogText.Format(format, args);
        if (Log.HasStackTrace(type)) line += "\n" + Log.CallerStackTrace();
        lock (gate)
        {
            writer.WriteLine(line);
            writer.Flush();
        }
    }

    public void LogException(Exception exception, object? context)
    {
        lock (gate)
        {
            writer.WriteLine(exception.ToString());
            writer.Flush();
        }
    }
}

/// <summary>Keeps every formatted line in memory; tests read <see cref="Lines"/>.</summary>
public sealed class RecordingLogHandler : ILogHandler
{
    readonly List<string> lines = new();

    public IReadOnlyList<string> Lines { get { lock (lines) return lines.ToArray(); } }

    public void LogFormat(LogType type, object? context, string format, params object?[] args)
    {
        string line = LogText.Format(format, args);
        lock (lines) lines.Add(line);
    }

    public void LogException(Exception exception, object? context)
    {
        lock (lines) lines.Add(exception.ToString());
    }

    public void Clear() { lock (lines) lines.Clear(); }
}

/// <summary>Formatting shared by the handlers: a bad format string never costs the line.</summary>
public static class LogText
{
    public static string Format(string format, object?[]? args)
    {
        if (args == null || args.Length == 0) return format;
        try
        {
            return string.Format(System.Globalization.CultureInfo.CurrentCulture, format, args);
        }
        catch (FormatException)
        {
            return format + " " + string.Join(" ", args);
        }
    }
}
