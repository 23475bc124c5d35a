// BatchWorker: the program as one worker process of a batch run (--batch-worker). It reads
// tasks (name and project path, see BatchTask) from standard input, one at a time as the
// coordinator hands them out, answers each at once with its taken line (BatchTask.TakenLine), and
// plays it against the running scene as a host would:
//   "load" and the wait for "unblock_operation" (a "qorra_error" after it: not loaded),
//   "calculate_light" and then "get_project_status", whose answer comes after every event of
//     the calculation, so "light_data" (and "road_evaluation", when the scene sends one) are in,
//   "generate_pdf" to NAME.pdf in the output folder and the wait for "pdf_generated" (or the
//     report's error event).
// Then it writes NAME.json and one result line (BatchResult) to standard output. A project that
// fails at any step is reported with the reason (the first warning or error the log gave while
// it ran) and the next one starts; each step has a time limit in real time.
//
// The lines this class yields go to the script runner: a text is a command, null runs one frame.
using System.Diagnostics;
using System.Text.Json;
using App.Hosting;

namespace App.Batch;

public sealed class BatchWorker
{
    public static readonly TimeSpan LoadLimit = TimeSpan.FromMinutes(2);
    public static readonly TimeSpan CalculateLimit = TimeSpan.FromMinutes(2);
    public static readonly TimeSpan ReportLimit = TimeSpan.FromMinutes(5);

    readonly TextReader tasks;
    readonly TextWriter results;
    readonly string outFolder;
    readonly List<string> events = new();
    readonly List<string> failures = new();

    public BatchWorker(TextReader tasks, TextWriter results, HostOutput output, LogSink log, string outFolder)
    {
        this.tasks = tasks;
        this.results = results;
        this.outFolder = outFolder;
        output.LineWritten += line => { lock (events) events.Add(line); };
        log.Failure += line => { lock (failures) failures.Add(line); };
    }

    public IEnumerable<string?> Lines()
    {
        for (string? line = tasks.ReadLine(); line is not null; line = tasks.ReadLine())
        {
            if (line.Length == 0) continue;
            BatchTask? task = BatchTask.FromLine(line);
            if (task is null)
            {
                Report(BatchResult.Failed(new BatchTask("", line), "not a task line"), write: false);
                continue;
            }
            results.WriteLine(task.TakenLine());
            results.Flush();
            foreach (string? step in Run(task)) yield return step;
        }
    }

    IEnumerable<string?> Run(BatchTask task)
    {
        var watch = Stopwatch.StartNew();
        lock (failures) failures.Clear();
        BatchResult Fail(string why) => BatchResult.Failed(task, why, watch.Elapsed.TotalSeconds);

        // 1. the project
        Clear();
        yield return Command("load", task.Path);
        var loaded = new Wait(this, e => NameOf(e) == "unblock_operation", LoadLimit);
        foreach (string? frame in loaded.Frames()) yield return frame;
        yield return null;   // the error event of a failed load follows its unblock
        if (!loaded.Found || Find(e => NameOf(e) == "qorra_error") is not null)
        {
            Report(Fail(loaded.Found ? "cannot be loaded: " + Reason() : "not loaded within " + LoadLimit.TotalSeconds + " s"));
            yield break;
        }

        // 2. the calculation, and whatever the scene reports with it
        Clear();
        yield return "calculate_light";
        yield return "get_project_status";
        var calculated = new Wait(this, e => NameOf(e) == "project_status", CalculateLimit);
        foreach (string? frame in calculated.Frames()) yield return frame;
        string? light = Last(e => NameOf(e) == "light_data" && Field(e, "status") == "True");
        if (light is null)
        {
            Report(Fail(calculated.Found ? "the calculation gave no result: " + Reason() : "no calculation within " + CalculateLimit.TotalSeconds + " s"));
            yield break;
        }

        // 3. the report (an evaluation that comes late is still caught while it is written)
        string pdf = Path.Combine(outFolder, task.Name + ".pdf");
        yield return Command("generate_pdf", pdf);
        var reported = new Wait(this, e => NameOf(e) == "pdf_generated" || IsReportError(e), ReportLimit);
        foreach (string? frame in reported.Frames()) yield return frame;
        string? error = Find(IsReportError);
        if (!reported.Found || error is not null)
        {
            if (!reported.Found) yield return "cancel_pdf";
            Report(Fail(error is not null ? "report not written: " + Field(error, "message") : "no report within " + ReportLimit.TotalSeconds + " s"));
            yield break;
        }

        Report(new BatchResult
        {
            Project = task.Path,
            Name = task.Name,
            Ok = true,
            Seconds = watch.Elapsed.TotalSeconds,
            Pdf = pdf,
            LightData = light,
            // The evaluation of this result; one that says "no evaluation" only when none came.
            RoadEvaluation = Last(e => NameOf(e) == "road_evaluation" && Field(e, "status") == "True") ?? Last(e => NameOf(e) == "road_evaluation"),
            EnergyEvaluation = Last(e => NameOf(e) == "energy_evaluation" && Field(e, "status") == "True") ?? Last(e => NameOf(e) == "energy_evaluation"),
        });
    }

    /// <summary>Writes the results file (unless the task had no name) and the result line.</summary>
    void Report(BatchResult result, bool write = true)
    {
        if (write)
        {
            try
            {
                result.WriteFile(Path.Combine(outFolder, result.Name + ".json"));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                result = BatchResult.Failed(new BatchTask(result.Name, result.Project), "results file cannot be written: " + e.Message, result.Seconds);
            }
        }
        results.WriteLine(result.ToJson());
        results.Flush();
    }

    string Reason()
    {
        lock (failures) return failures.Count > 0 ? failures[0] : "no reason was logged";
    }

    static string Command(string name, string value) =>
        "{\"name\":\"" + name + "\",\"value\":" + JsonSerializer.Serialize(value) + "}";

    static bool IsReportError(string e) => NameOf(e) == "qorra_error" && Field(e, "value") == "pdf_not_generated";

    static string NameOf(string e) => HostOutput.EventName(e);

    static string? Field(string e, string field)
    {
        try
        {
            using var doc = JsonDocument.Parse(e);
            return doc.RootElement.TryGetProperty(field, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    void Clear()
    {
        lock (events) events.Clear();
    }

    string? Find(Func<string, bool> match)
    {
        lock (events) return events.FirstOrDefault(match);
    }

    string? Last(Func<string, bool> match)
    {
        lock (events) return events.LastOrDefault(match);
    }

    /// <summary>Frames until an event matches or the real-time limit has passed.</summary>
    sealed class Wait(BatchWorker worker, Func<string, bool> match, TimeSpan limit)
    {
        public bool Found { get; private set; }

        public IEnumerable<string?> Frames()
        {
            var watch = Stopwatch.StartNew();
            while (watch.Elapsed < limit)
            {
                if (worker.Find(match) is not null)
                {
                    Found = true;
                    yield break;
                }
                // Simulated frames pass in no time; a short sleep leaves the cores to the worker
                // threads that read the project and lay out the report.
                Thread.Sleep(1);
                yield return null;
            }
        }
    }
}
