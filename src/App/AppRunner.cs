// AppRunner: the program from its arguments to its exit status.
//
// 1. the command line (a bad option: a message and status 2; --help: the usage and 0);
// 2. what must exist before anything starts: the --script file, writable data, cache and output
//    folders, the --log and --events files (each failure: a clear message and status 2); a
//    --project that cannot be opened is said on standard error, and the start goes on;
// 3. the system log: the --log file (everything) or standard error (warnings and errors, or
//    everything with --verbose), each line stamped "HH:mm:ss.ff " (LogSink);
// 4. the session: window or none, the scene, the host bridge, and the lines to play: the script
//    (file or standard input), a batch worker's tasks, or, without either, the console host on
//    standard input. A batch run (--batch) starts no session here: it runs worker processes.
// A failure inside the session is logged and ends the program with status 1; nothing escapes.
using App.Hosting;
using Engine.Logging;

namespace App;

public static class AppRunner
{
    public const int ExitFailure = 1;
    public const int ExitUsage = 2;

    public static int Run(IReadOnlyList<string> args, TextReader stdin, TextWriter stdout, TextWriter stderr)
    {
        AppOptions? options = CommandLine.Parse(args, out string? parseError);
        if (options is null)
        {
            stderr.WriteLine($"RoadLight: {parseError}");
            stderr.WriteLine("Run with --help for the options.");
            return ExitUsage;
        }
        if (options.Help)
        {
            stdout.Write(CommandLine.Usage);
            return 0;
        }
        if (options.Script is { } script && !options.ScriptFromStdin && !File.Exists(script))
        {
            stderr.WriteLine($"RoadLight: the script file '{script}' does not exist");
            return ExitUsage;
        }

        DataFolders folders = DataFolders.Resolve(options);
        if (!folders.Prepare(out string? folderError))
        {
            stderr.WriteLine($"RoadLight: {folderError}");
            return ExitUsage;
        }

        if (options.Batch is not null) return Batch.BatchRunner.Run(options, folders, stdout, stderr);

        // Without a log file the log on standard error says it already (the loader's error line).
        if (options.LogFile is not null) WarnAboutProject(options.Project, stderr);

        TextWriter? logFile = null, eventsFile = null;
        ILogHandler previousHandler = Log.Handler;
        try
        {
            if (options.LogFile is { } logPath && !TryOpen(logPath, "log", stderr, out logFile)) return ExitUsage;
            if (!options.EventsToStdout && !TryOpen(options.Events!, "events", stderr, out eventsFile)) return ExitUsage;

            // A log file keeps everything; standard error keeps failures unless asked for more.
            var sink = new LogSink(logFile ?? stderr, everything: logFile is not null || options.Verbose);
            Log.Handler = sink;
            // The scene is built (and logs its parameters) before its root starts and switches
            // the stacks after plain lines off; the program's log has none from its first line.
            Log.SetStackTrace(LogType.Log, false);
            AppPaths.dataPath = folders.Data;
            AppPaths.temporaryCachePath = folders.Cache;
            AppPaths.assetsPath = folders.Assets;

            // A batch worker's standard output carries its result lines; events go nowhere unless asked.
            TextWriter events = eventsFile ?? (options.BatchWorker ? TextWriter.Null : stdout);
            using var output = new HostOutput(events, ownsWriter: false, folders.Out);
            return RunSession(options, folders, output, stdin, stderr, () => Lines(options, stdin, stdout, output, sink, folders));
        }
        finally
        {
            Log.Handler = previousHandler;
            logFile?.Dispose();
            eventsFile?.Dispose();
        }
    }

    static int RunSession(AppOptions options, DataFolders folders, HostOutput output, TextReader stdin, TextWriter stderr,
        Func<(IEnumerable<string?> Lines, string Source)> lines)
    {
        DesktopSession session;
        try
        {
            session = new DesktopSession(options, folders, output);
        }
        catch (Exception e) when (e is InvalidOperationException or DllNotFoundException or IOException)
        {
            Log.Error("RoadLight: could not start: " + e.Message);
            stderr.WriteLine("RoadLight: could not start: " + e.Message);
            return ExitFailure;
        }

        using (session)
        {
            try
            {
                var (played, source) = lines();
                return session.Run(played, source, stderr);
            }
            catch (Exception e)
            {
                // The last guard: a fault in a frame must end the program with a message, not a trace.
                Log.Exception(e);
                stderr.WriteLine("RoadLight: stopped by an unexpected error: " + e.Message);
                return ExitFailure;
            }
        }
    }

    static (IEnumerable<string?> Lines, string Source) Lines(AppOptions options, TextReader stdin, TextWriter stdout,
        HostOutput output, LogSink sink, DataFolders folders)
    {
        if (options.BatchWorker) return (new Batch.BatchWorker(stdin, stdout, output, sink, folders.Out).Lines(), "batch");
        if (options.ScriptFromStdin) return (ReadAll(stdin), "stdin");
        if (options.Script is { } script) return (File.ReadLines(script), script);
        // The console host: a window that is shown stays until it is closed; otherwise the end of
        // the input ends the program.
        bool windowShown = !options.Headless && !options.Hidden;
        return (new ConsoleLines(stdin, endAtEndOfInput: !windowShown).Lines(), "console");
    }

    static IEnumerable<string?> ReadAll(TextReader reader)
    {
        for (string? line = reader.ReadLine(); line is not null; line = reader.ReadLine()) yield return line;
    }

    /// <summary>
    /// A --project that cannot be opened is said on standard error while the log goes to a file;
    /// the program still starts, and the host hears "qorra_error" as for a failed "load".
    /// </summary>
    static void WarnAboutProject(string? project, TextWriter stderr)
    {
        if (string.IsNullOrEmpty(project)) return;
        if (!File.Exists(project))
        {
            stderr.WriteLine("RoadLight: " + ProjectFile.describeMissing(project));
            return;
        }
        try
        {
            using var _ = new FileStream(project, FileMode.Open, FileAccess.Read, FileShare.Read);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine("RoadLight: " + ProjectFile.describeFailure(project, e));
        }
    }

    static bool TryOpen(string path, string what, TextWriter stderr, out TextWriter? writer)
    {
        try
        {
            string full = Path.GetFullPath(path);
            string? folder = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            var stream = new FileStream(full, FileMode.Create, FileAccess.Write, FileShare.Read);
            writer = new StreamWriter(stream, new System.Text.UTF8Encoding(false)) { AutoFlush = true };
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            stderr.WriteLine($"RoadLight: the {what} file '{path}' cannot be written: {Engine.Storage.PathProblem.Describe(path, e)}");
            writer = null;
            return false;
        }
    }
}
