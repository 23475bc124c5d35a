// The program's command line. A stable interface: tests, flow scripts and host processes rely
// on every option below, so options are only ever added, never renamed.
//
// Parsing is pure (no file system access) so that it can be tested as a table; checks that touch
// the disk (a script that must exist, an output folder that must be writable) happen in
// AppOptions.Validate, just before the program starts.
using System.Globalization;

namespace App;

public sealed class AppOptions
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 800;

    /// <summary>No window and no GPU: logic only; pictures are unavailable.</summary>
    public bool Headless;
    /// <summary>A hidden window: full drawing without a visible window.</summary>
    public bool Hidden;
    /// <summary>Script file, "-" for standard input, or null for the interactive console host.</summary>
    public string? Script;
    /// <summary>Events file, "-" (or null) for standard output.</summary>
    public string? Events;
    /// <summary>Folder for pictures and screenshots; null: the cache folder's "pictures".</summary>
    public string? Out;
    /// <summary>What the host answers when asked for the project to open at start-up.</summary>
    public string? Project;
    /// <summary>Persistent data folder as given; null: the default (see DataFolders).</summary>
    public string? Data;
    /// <summary>Temporary cache folder as given; null: the default (see DataFolders).</summary>
    public string? Cache;
    /// <summary>The system log file; null: standard error.</summary>
    public string? LogFile;
    public int Width = DefaultWidth;
    public int Height = DefaultHeight;
    public bool Help;
    /// <summary>Opens the workbench's console window at start (commands and events); needs the workbench.</summary>
    public bool Panel;
    /// <summary>The whole log on standard error; without it standard error shows warnings and errors only.</summary>
    public bool Verbose;
    /// <summary>Batch run: a text file of project paths, or a folder of projects (see Batch/BatchRunner).</summary>
    public string? Batch;
    /// <summary>--shard I/N: the batch takes every N-th project starting at I (0-based); N = 1 takes all.</summary>
    public int ShardIndex, ShardCount = 1;
    /// <summary>Worker processes of a batch; 0: one per core.</summary>
    public int Workers;
    /// <summary>The program as one batch worker: project names and paths on standard input (internal).</summary>
    public bool BatchWorker;
    /// <summary>--workbench (true) or --no-workbench (false); null: the workbench in a shown window only.</summary>
    public bool? Workbench;

    /// <summary>Whether the window shows the workbench around the scene.</summary>
    public bool WorkbenchOn => !Headless && (Workbench ?? !Hidden);

    public bool ScriptFromStdin => Script == "-";
    public bool EventsToStdout => Events is null || Events == "-";
}

public static class CommandLine
{
    public const string Usage =
@"Usage: RoadLight [options]

  --headless            no window and no GPU: logic only; pictures are unavailable
  --hidden              a hidden window: full drawing, no visible window (virtual screens)
  --script FILE|-       host commands and directives, one per line; - reads standard input
  --events FILE|-       where events go, one per line (default: standard output)
  --out DIR             where pictures and screenshots go
  --project PATH        what the host answers when asked for the project to open at start-up
  --data DIR            persistent data folder (catalogs, reports, preferences)
  --cache DIR           temporary cache folder
  --size WxH            screen size in pixels (default 1280x800)
  --log FILE            the whole system log to a file (default: warnings and errors on standard error)
  --verbose             the whole system log on standard error
  --batch LIST|DIR      opens, calculates and reports every project of a list file or folder,
                        with results in --out DIR (JSON per project, summary CSV)
  --shard I/N           with --batch: every N-th project starting at I (0-based)
  --workers N           with --batch: worker processes (default: one per core)
  --panel               opens the workbench's console window: send commands, read events (F1)
  --workbench           the workbench also in a hidden window (it is on in a shown window)
  --no-workbench        the bare scene in the window, without the workbench
  --help                this text
";

    /// <summary>Parses the arguments; on failure returns null and a message naming the fault.</summary>
    public static AppOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var options = new AppOptions();
        error = null;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string name = arg;
            string? inlineValue = null;
            int eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                inlineValue = arg[(eq + 1)..];
            }

            if (!IsKnown(name))
            {
                error = arg.StartsWith('-') ? $"unknown option '{arg}'" : $"unexpected argument '{arg}'";
                return null;
            }
            if (!seen.Add(name))
            {
                error = $"option '{name}' given more than once";
                return null;
            }

            if (IsFlag(name))
            {
                if (inlineValue is not null)
                {
                    error = $"option '{name}' takes no value";
                    return null;
                }
                switch (name)
                {
                    case "--headless": options.Headless = true; break;
                    case "--hidden": options.Hidden = true; break;
                    case "--help": options.Help = true; break;
                    case "--panel": options.Panel = true; break;
                    case "--verbose": options.Verbose = true; break;
                    case "--batch-worker": options.BatchWorker = true; break;
                    case "--workbench": options.Workbench = true; break;
                    case "--no-workbench": options.Workbench = false; break;
                }
                continue;
            }

            string? value = inlineValue;
            if (value is null)
            {
                // A following option is never taken as a value, except "-" (standard input/output).
                if (i + 1 >= args.Count || (args[i + 1].StartsWith("--", StringComparison.Ordinal)))
                {
                    error = $"option '{name}' needs a value";
                    return null;
                }
                value = args[++i];
            }
            if (value.Length == 0)
            {
                error = $"option '{name}' needs a non-empty value";
                return null;
            }

            switch (name)
            {
                case "--script": options.Script = value; break;
                case "--events": options.Events = value; break;
                case "--out": options.Out = NotStdio(name, value, ref error); break;
                case "--project": options.Project = value; break;
                case "--data": options.Data = NotStdio(name, value, ref error); break;
                case "--cache": options.Cache = NotStdio(name, value, ref error); break;
                case "--log": options.LogFile = value; break;
                case "--batch": options.Batch = value; break;
                case "--shard":
                    if (!TryParseShard(value, out options.ShardIndex, out options.ShardCount))
                        error = $"option '--shard' expects I/N with 0 <= I < N, got '{value}'";
                    break;
                case "--workers":
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out options.Workers) || options.Workers < 1)
                        error = $"option '--workers' expects a whole number of at least 1, got '{value}'";
                    break;
                case "--size":
                    if (!TryParseSize(value, out options.Width, out options.Height))
                        error = $"option '--size' expects WxH with positive whole numbers up to 16384, got '{value}'";
                    break;
            }
            if (error is not null) return null;
        }

        if (options.Headless && options.Hidden)
        {
            error = "options '--headless' and '--hidden' exclude each other";
            return null;
        }
        if (BatchConflict(options) is { } batchError)
        {
            error = batchError;
            return null;
        }
        if (seen.Contains("--workbench") && seen.Contains("--no-workbench"))
        {
            error = "options '--workbench' and '--no-workbench' exclude each other";
            return null;
        }
        if (options.Headless && options.Workbench == true)
        {
            error = "option '--workbench' needs a window (not with '--headless')";
            return null;
        }
        if (options.Panel && !options.WorkbenchOn)
        {
            error = "option '--panel' needs the workbench (a window, without '--no-workbench')";
            return null;
        }
        return options;
    }

    /// <summary>A batch needs its output folder and plays no script, project or panel of its own.</summary>
    static string? BatchConflict(AppOptions o)
    {
        if (o.Batch is null)
            return o.ShardCount != 1 || o.Workers != 0 ? "options '--shard' and '--workers' go with '--batch'" : null;
        if (o.Out is null) return "option '--batch' needs '--out DIR' for its results";
        if (o.Script is not null || o.Project is not null || o.Panel || o.BatchWorker)
            return "option '--batch' excludes '--script', '--project' and '--panel'";
        return null;
    }

    public static bool TryParseShard(string text, out int index, out int count)
    {
        index = 0;
        count = 1;
        int slash = text.IndexOf('/');
        if (slash <= 0) return false;
        if (!int.TryParse(text.AsSpan(0, slash), NumberStyles.None, CultureInfo.InvariantCulture, out int i)) return false;
        if (!int.TryParse(text.AsSpan(slash + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int n)) return false;
        if (n < 1 || i >= n) return false;
        (index, count) = (i, n);
        return true;
    }

    static string? NotStdio(string name, string value, ref string? error)
    {
        if (value == "-") error = $"option '{name}' needs a folder, not '-'";
        return value;
    }

    static bool IsKnown(string name) => name is "--headless" or "--hidden" or "--help" or "--script" or "--events"
        or "--out" or "--project" or "--data" or "--cache" or "--size" or "--log" or "--panel"
        or "--verbose" or "--batch" or "--shard" or "--workers" or "--batch-worker" or "--workbench" or "--no-workbench";

    static bool IsFlag(string name) => name is "--headless" or "--hidden" or "--help" or "--panel" or "--verbose"
        or "--batch-worker" or "--workbench" or "--no-workbench";

    public static bool TryParseSize(string text, out int width, out int height)
    {
        width = 0;
        height = 0;
        int x = text.IndexOfAny(['x', 'X']);
        if (x <= 0 || x == text.Length - 1) return false;
        const NumberStyles style = NumberStyles.None;
        if (!int.TryParse(text.AsSpan(0, x), style, CultureInfo.InvariantCulture, out int w)) return false;
        if (!int.TryParse(text.AsSpan(x + 1), style, CultureInfo.InvariantCulture, out int h)) return false;
        if (w < 1 || h < 1 || w > 16384 || h > 16384) return false;
        width = w;
        height = h;
        return true;
    }
}
