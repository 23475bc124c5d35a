// BatchRunner: a batch run (--batch LIST --out DIR [--shard I/N] [--workers N]). It reads the
// list (BatchList), keeps its shard, and hands the projects out to worker processes: copies of
// this program started with --batch-worker, one per core unless --workers says otherwise, each
// with its own data and cache folders and its own log (DIR/logs). A worker takes the next
// project when it has finished the last, so slow projects do not hold up a fixed share.
//
// Per project the output folder receives NAME.pdf and NAME.json (BatchResult) and the run prints
// one progress line; at the end it writes the summary CSV (summary.csv, or summary-I-of-N.csv
// for a shard) with one row per project in list order. A broken project never stops the others:
// a worker that dies or hangs is replaced and only its project counts as failed; one that died
// while idle, before it took the next project, hands that project to its replacement. The exit status
// is 0 when every project succeeded, 1 (with the failed projects listed on standard error) when
// some did not, 2 when the list cannot be read.
using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace App.Batch;

public static class BatchRunner
{
    /// <summary>The longest a worker may take for one project (its own steps have shorter limits).</summary>
    public static readonly TimeSpan TaskGuard = TimeSpan.FromMinutes(10);

    static readonly string[] LightFields =
        { "has_road", "average", "uniformity", "max", "min", "average_road", "min_road", "min_to_average_road" };

    /// <summary>The energy indicators, after the evaluation's column (empty when a figure is unknown).</summary>
    static readonly string[] EnergyFields = { "power", "d_p", "d_e" };

    public static int Run(AppOptions options, DataFolders folders, TextWriter stdout, TextWriter stderr)
    {
        List<BatchTask>? all = BatchList.Read(options.Batch!, out string? error);
        if (all is null)
        {
            stderr.WriteLine("RoadLight: " + error);
            return AppRunner.ExitUsage;
        }
        List<BatchTask> tasks = BatchList.Shard(all, options.ShardIndex, options.ShardCount);
        int workers = Math.Min(options.Workers > 0 ? options.Workers : Environment.ProcessorCount, Math.Max(tasks.Count, 1));
        string shard = options.ShardCount == 1 ? "" : $" (shard {options.ShardIndex}/{options.ShardCount} of {all.Count})";
        stdout.WriteLine($"Batch: {tasks.Count} projects{shard}, {workers} workers, results in {folders.Out}");

        string work = Path.Combine(folders.Cache, "batch-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        var watch = Stopwatch.StartNew();
        List<BatchResult> results = Play(tasks, workers, folders.Out, stdout,
            (worker, generation) => WorkerProcess.Start(worker, generation, work, folders, options), TaskGuard);
        Cleanup(work);

        string summary = Path.Combine(folders.Out, options.ShardCount == 1 ? "summary.csv" : $"summary-{options.ShardIndex}-of-{options.ShardCount}.csv");
        WriteSummary(summary, results);
        var failed = results.Where(r => !r.Ok).ToList();
        stdout.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"Batch: {tasks.Count - failed.Count} of {tasks.Count} projects done in {watch.Elapsed.TotalSeconds:0.0} s, summary {summary}"));
        if (failed.Count == 0) return 0;
        stderr.WriteLine($"RoadLight: {failed.Count} of {tasks.Count} projects failed:");
        foreach (BatchResult r in failed) stderr.WriteLine($"  {r.Project}: {r.Error}");
        return AppRunner.ExitFailure;
    }

    /// <summary>
    /// Plays the tasks on <paramref name="workers"/> workers at once, each started by
    /// <paramref name="start"/> (worker number, how many that worker has had); a worker that dies
    /// or gives no answer within <paramref name="guard"/> fails its task and the next task starts
    /// a new one. The results in list order.
    /// </summary>
    internal static List<BatchResult> Play(List<BatchTask> tasks, int workers, string outFolder, TextWriter stdout,
        Func<int, int, WorkerProcess?> start, TimeSpan guard)
    {
        var run = new Shared(tasks, outFolder, stdout, start, guard);
        var threads = Enumerable.Range(0, workers).Select(w => new Thread(() => run.Work(w)) { IsBackground = true }).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        return run.Results.ToList();
    }

    static void Cleanup(string work)
    {
        try
        {
            if (Directory.Exists(work)) Directory.Delete(work, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A leftover folder in the cache does no harm.
        }
    }

    static void WriteSummary(string path, IEnumerable<BatchResult> results)
    {
        var csv = new StringBuilder();
        csv.AppendLine(string.Join(",", new[] { "name", "project", "status", "error", "seconds", "pdf", "results" }
            .Concat(LightFields).Append("road_evaluation").Concat(EnergyFields)));
        foreach (BatchResult r in results)
        {
            string resultsFile = Path.Combine(Path.GetDirectoryName(path)!, r.Name + ".json");
            var cells = new[] { r.Name, r.Project, r.Ok ? "ok" : "failed", r.Error ?? "",
                    r.Seconds.ToString("0.000", CultureInfo.InvariantCulture), r.Pdf ?? "", resultsFile }
                .Concat(LightFields.Select(r.LightValue)).Append(r.RoadEvaluation ?? "").Concat(EnergyFields.Select(r.EnergyValue));
            csv.AppendLine(string.Join(",", cells.Select(Cell)));
        }
        Engine.Storage.DurableFiles.WriteAllText(path, csv.ToString());
    }

    /// <summary>A CSV cell: quoted when it holds a comma, a quote or a line break.</summary>
    static string Cell(string text) =>
        text.IndexOfAny([',', '"', '\n', '\r']) < 0 ? text : "\"" + text.Replace("\"", "\"\"") + "\"";

    /// <summary>The shared state of one run: the queue, the results in list order, the progress count.</summary>
    sealed class Shared(List<BatchTask> tasks, string outFolder, TextWriter stdout, Func<int, int, WorkerProcess?> start, TimeSpan guard)
    {
        readonly BatchResult?[] results = new BatchResult?[tasks.Count];
        readonly object gate = new();
        int next, done;

        public IEnumerable<BatchResult> Results => results.Select((r, i) => r ?? BatchResult.Failed(tasks[i], "not run"));

        bool TryTake(out int index)
        {
            lock (gate)
            {
                index = next < tasks.Count ? next++ : -1;
                return index >= 0;
            }
        }

        public void Work(int worker)
        {
            WorkerProcess? process = null;
            int started = 0;
            while (TryTake(out int index))
            {
                BatchTask task = tasks[index];
                BatchResult? result = null;
                // A worker that died or hung while idle, before it took the task, never started on
                // the project: the task goes to a new worker, once.
                for (int attempt = 0; result is null; attempt++)
                {
                    process ??= start(worker, ++started);
                    if (process is null)
                    {
                        result = BatchResult.Failed(task, "the worker process could not start");
                    }
                    else if (process.Play(task, guard) is { } answer)
                    {
                        result = answer;
                        // Ended after its answer: the next task gets a new worker.
                        if (!process.Alive) process = null;
                    }
                    else if (!process.Took && attempt == 0)
                    {
                        Say($"Batch: {process.Stop()}; a new worker takes {task.Name}");
                        process = null;
                    }
                    else
                    {
                        // Died or hung on the task: stopped for good, whatever it looks like now.
                        result = Lost(task, process);
                        process = null;
                    }
                }
                Record(index, result);
            }
            process?.Finish();
        }

        void Say(string line)
        {
            lock (gate)
            {
                stdout.WriteLine(line);
                stdout.Flush();
            }
        }

        /// <summary>A worker that died or hung on the task: the task fails, the worker is replaced.</summary>
        BatchResult Lost(BatchTask task, WorkerProcess process)
        {
            string why = process.Stop();
            var result = BatchResult.Failed(task, why);
            try
            {
                result.WriteFile(Path.Combine(outFolder, task.Name + ".json"));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The summary still has the row.
            }
            return result;
        }

        void Record(int index, BatchResult result)
        {
            lock (gate)
            {
                results[index] = result;
                done++;
                string status = result.Ok ? "ok    " : "FAILED";
                string width = tasks.Count.ToString(CultureInfo.InvariantCulture);
                string line = string.Create(CultureInfo.InvariantCulture,
                    $"[{done.ToString(CultureInfo.InvariantCulture).PadLeft(width.Length)}/{width}] {status} {result.Seconds,6:0.0} s  {result.Name}");
                stdout.WriteLine(result.Ok ? line : line + ": " + result.Error);
                stdout.Flush();
            }
        }
    }
}
