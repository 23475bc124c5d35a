// The batch coordinator with stand-in workers: a shell that reads the task lines and answers each
// by its task's name, so a worker dies, hangs or fails to start on the task chosen, without
// waiting on timing. The coordinator, its worker processes and their pipes are the real ones.
using System.Diagnostics;
using App.Batch;

namespace App.Tests.Batch;

public sealed class WorkerRecoveryTests : IDisposable
{
    // Each task is taken (its taken line) and then: "die…": exits 3 without an answer; "hang…":
    // never answers; "quit…": an ok result, then exits 3 while idle; any other name: an ok result.
    // "gone…" is never taken: the worker exits 3 as it reads it, as one that died while idle.
    const string StandIn = """
        while IFS= read -r line; do
          name="${line%%	*}"
          case "$name" in gone*) exit 3 ;; esac
          printf '{"taken":"%s"}\n' "$name"
          case "$name" in
            die*) exit 3 ;;
            hang*) sleep 120 ;;
            quit*) printf '{"project":"p","name":"%s","status":"ok","seconds":0}\n' "$name"; exit 3 ;;
            *) printf '{"project":"p","name":"%s","status":"ok","seconds":0}\n' "$name" ;;
          esac
        done
        """;

    readonly string folder = Path.Combine(Path.GetTempPath(), "roadlight-batch-" + Guid.NewGuid().ToString("N"));
    readonly List<(int Worker, int Generation)> started = new();

    public WorkerRecoveryTests() => Directory.CreateDirectory(folder);

    public void Dispose() => Directory.Delete(folder, recursive: true);

    WorkerProcess? Start(int worker, int generation, string? refuse)
    {
        lock (started) started.Add((worker, generation));
        string name = $"worker-{worker}-{generation}";
        if (name == refuse) return null;
        var info = new ProcessStartInfo("sh");
        info.ArgumentList.Add("-c");
        info.ArgumentList.Add(StandIn);
        return WorkerProcess.Start(info, name);
    }

    [Theory]
    // the projects in list order, a worker that cannot start, the time a worker may take,
    // what each project comes to ("ok" or the start of its error), the workers started
    [InlineData("a die-b c", null, 60, "ok|worker-0-1 stopped (exit status 3;|ok", "0-1 0-2")]
    [InlineData("a hang-b c", null, 1, "ok|worker-0-1 gave no answer within 1 s|ok", "0-1 0-2")]
    [InlineData("die-a die-b c", null, 60, "worker-0-1 stopped|worker-0-2 stopped|ok", "0-1 0-2 0-3")]
    [InlineData("a b", "worker-0-1", 60, "the worker process could not start|ok", "0-1 0-2")]
    // a worker that dies while idle after its answer: the next project goes to a new worker
    [InlineData("quit-a b quit-c d", null, 60, "ok|ok|ok|ok", "0-1 0-2 0-3")]
    [InlineData("a gone-b c", null, 60, "ok|worker-0-2 stopped before it took the project (exit status 3;|ok", "0-1 0-2 0-3")]
    // the new worker too dies before it takes the project: that project alone fails
    [InlineData("a gone-b c", "worker-0-2", 60, "ok|the worker process could not start|ok", "0-1 0-2 0-3")]
    public void A_worker_that_dies_hangs_or_cannot_start_fails_only_its_project_and_is_replaced(
        string projects, string? refuse, int guardSeconds, string outcomes, string workers)
    {
        List<BatchTask> tasks = projects.Split(' ').Select(n => new BatchTask(n, Path.Combine(folder, n + ".xml"))).ToList();
        var progress = new StringWriter();

        List<BatchResult> results = BatchRunner.Play(tasks, 1, folder, progress, (w, g) => Start(w, g, refuse), TimeSpan.FromSeconds(guardSeconds));

        string[] expected = outcomes.Split('|');
        Assert.Equal(tasks.Select(t => t.Name), results.Select(r => r.Name));
        for (int i = 0; i < expected.Length; i++)
        {
            if (expected[i] == "ok") Assert.True(results[i].Ok, results[i].ToString());
            else Assert.StartsWith(expected[i], results[i].Error);
        }
        Assert.Equal(workers, string.Join(' ', started.Select(s => $"{s.Worker}-{s.Generation}")));
        // A lost project has its results file as a finished one has, and a progress line.
        foreach (BatchResult lost in results.Where(r => !r.Ok && r.Error!.StartsWith("worker", StringComparison.Ordinal)))
            Assert.Contains("\"status\": \"failed\"", File.ReadAllText(Path.Combine(folder, lost.Name + ".json")));
        Assert.Equal(tasks.Count, progress.ToString().Split('\n').Count(l => l.StartsWith('[')));
    }
}
