// Batch runs end to end: worker processes over a list with broken projects in it, and the job
// array's task command (examples/batch/task.sh, which the Kubernetes and Slurm manifests run
// once per index) for every index of a two-way split.
using System.Diagnostics;
using System.Text.Json;
using App.Tests.Support;

namespace App.Tests.Flow;

public sealed class BatchRunTests : IDisposable
{
    static readonly string Template = Path.Combine(AppContext.BaseDirectory, "assets", "catalog", "projects", "files", "template_street.xml");
    static readonly string BatchExamples = Path.Combine(AppContext.BaseDirectory, "examples", "batch");
    readonly ProgramRun run = new();

    public void Dispose() => run.Dispose();

    /// <summary>Copies of the street template named street-1.. in projects/, plus the given broken files.</summary>
    string Projects(int streets, params (string name, string content)[] broken)
    {
        string folder = run.PathOf("projects");
        Directory.CreateDirectory(folder);
        for (int i = 1; i <= streets; i++) File.Copy(Template, Path.Combine(folder, $"street-{i}.xml"));
        foreach (var (name, content) in broken) File.WriteAllText(Path.Combine(folder, name), content);
        return folder;
    }

    static string[][] Rows(string csv) => File.ReadAllLines(csv).Skip(1).Select(l => l.Split(',')).ToArray();

    [Fact]
    public void A_broken_project_fails_alone_and_the_run_lists_it_with_a_non_zero_exit()
    {
        string folder = Projects(4, ("broken.xml", "<catalog/>"), ("garbage.xml", "not xml"));
        // A list file: relative paths from its folder, a comment, a missing project, a repeated name.
        File.WriteAllLines(run.PathOf("list.txt"), new[] { "# the street and its variants" }
            .Concat(Directory.GetFiles(folder).Order(StringComparer.Ordinal).Select(f => "projects/" + Path.GetFileName(f)))
            .Append("projects/missing.xml").Append("projects/street-1.xml"));

        ProgramResult result = run.Run("--batch", run.PathOf("list.txt"), "--out", run.PathOf("out"), "--workers", "3");

        Assert.Equal(1, result.ExitCode);
        string[] expected = { "broken", "garbage", "street-1", "street-2", "street-3", "street-4", "missing", "street-1-2" };
        string[][] rows = Rows(run.PathOf("out/summary.csv"));
        Assert.Equal(expected, rows.Select(r => r[0]));
        Assert.Equal(new[] { "failed", "failed", "ok", "ok", "ok", "ok", "failed", "ok" }, rows.Select(r => r[2]));
        Assert.Equal(expected.Length, result.Stdout.Split('\n').Count(l => l.StartsWith('[')));   // a progress line each

        // The failures by path and reason, in our words.
        Assert.Contains("3 of 8 projects failed", result.Stderr);
        Assert.Contains(Path.Combine(folder, "missing.xml") + ": cannot be loaded: Project file not found", result.Stderr);
        Assert.Contains(Path.Combine(folder, "broken.xml") + ": cannot be loaded: Not a project file", result.Stderr);
        foreach (string name in expected)
        {
            using var json = JsonDocument.Parse(File.ReadAllText(run.PathOf($"out/{name}.json")));
            bool ok = json.RootElement.GetProperty("status").GetString() == "ok";
            Assert.Equal(name.StartsWith("street", StringComparison.Ordinal), ok);
            Assert.Equal(ok, File.Exists(run.PathOf($"out/{name}.pdf")));
            if (!ok) continue;
            JsonElement light = json.RootElement.GetProperty("light_data");
            Assert.Equal("True", light.GetProperty("status").GetString());
            Assert.True(float.Parse(light.GetProperty("average_road").GetString()!, System.Globalization.CultureInfo.CurrentCulture) > 0);
            // The energy indicators of the judged street, in the results file and as the summary's last columns.
            JsonElement energy = json.RootElement.GetProperty("energy_evaluation");
            string[] row = rows.Single(r => r[0] == name);
            Assert.Equal(new[] { energy.GetProperty("power").GetString(), energy.GetProperty("d_p").GetString(), energy.GetProperty("d_e").GetString() },
                row[^3..]);
            Assert.NotEqual("", row[^2]);
        }
        Assert.StartsWith("%PDF", File.ReadAllText(run.PathOf("out/street-2.pdf"))[..4]);
    }

    /// <summary>Runs the job array's task for one index, as a pod or an array task would.</summary>
    ProgramResult Task(int index, int count, string list)
    {
        var info = new ProcessStartInfo("sh") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = run.Folder };
        foreach (string a in new[] { Path.Combine(BatchExamples, "task.sh"), index.ToString(), count.ToString() }) info.ArgumentList.Add(a);
        info.Environment["ROADLIGHT"] = "dotnet " + Path.Combine(AppContext.BaseDirectory, "RoadLight.dll");
        info.Environment["BATCH_LIST"] = list;
        info.Environment["BATCH_OUT"] = run.PathOf("results");
        info.Environment["BATCH_WORKERS"] = "2";
        using var process = Process.Start(info)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        string stderr = process.StandardError.ReadToEnd();
        Assert.True(process.WaitForExit(TimeSpan.FromMinutes(5)), "the task did not end");
        return new ProgramResult(process.ExitCode, stdout.Result, stderr);
    }

    [Fact]
    public void The_job_array_task_of_every_index_together_covers_the_list_exactly_once()
    {
        string folder = Projects(5);
        // The Kubernetes manifest gives each pod its index and, as the count, its number of completions.
        string[] job = File.ReadAllLines(Path.Combine(BatchExamples, "kubernetes-indexed-job.yaml"));
        string completions = job.Single(l => l.TrimStart().StartsWith("completions:", StringComparison.Ordinal)).Split(':')[1].Trim();
        Assert.Contains(job, l => l.Contains("task.sh \\\"$JOB_COMPLETION_INDEX\\\" " + completions + "\""));

        var names = new List<string>();
        for (int index = 0; index < 2; index++)
        {
            ProgramResult result = Task(index, 2, folder);
            Assert.True(result.ExitCode == 0, result.Stderr);
            names.AddRange(Rows(run.PathOf($"results/summary-{index}-of-2.csv")).Select(r => r[0]));
        }
        Assert.Equal(Enumerable.Range(1, 5).Select(i => $"street-{i}"), names.Order(StringComparer.Ordinal));
        Assert.Equal(5, Directory.GetFiles(run.PathOf("results"), "*.pdf").Length);
    }
}
