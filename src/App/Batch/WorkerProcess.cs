// WorkerProcess: one batch worker as seen from the coordinator: this program started again
// with --batch-worker, its own data and cache folders under the run's work folder, its log in
// the output folder's logs/, and a pipe each way: a task line in; its taken line, then its result
// line out.
using System.Diagnostics;
using System.Globalization;

namespace App.Batch;

public sealed class WorkerProcess
{
    readonly Process process;
    readonly string name;
    bool timedOut;
    TimeSpan guard;

    WorkerProcess(Process process, string name)
    {
        this.process = process;
        this.name = name;
    }

    public bool Alive => !process.HasExited;

    public static WorkerProcess? Start(int worker, int generation, string work, DataFolders folders, AppOptions options)
    {
        string name = string.Create(CultureInfo.InvariantCulture, $"worker-{options.ShardIndex}-{worker}-{generation}");
        string home = Path.Combine(work, name);
        var info = new ProcessStartInfo(Environment.ProcessPath ?? "dotnet");
        // Run as "dotnet RoadLight.dll": the worker is started the same way.
        if (Path.GetFileNameWithoutExtension(info.FileName) == "dotnet") info.ArgumentList.Add(typeof(WorkerProcess).Assembly.Location);
        foreach (string arg in new[]
        {
            "--batch-worker", options.Hidden ? "--hidden" : "--headless",
            "--out", folders.Out,
            "--data", Path.Combine(home, "data"),
            "--cache", Path.Combine(home, "cache"),
            "--log", Path.Combine(folders.Out, "logs", name + ".log"),
            "--size", $"{options.Width}x{options.Height}",
        })
        {
            info.ArgumentList.Add(arg);
        }
        return Start(info, name);
    }

    /// <summary>Starts the program of <paramref name="info"/> as a worker named <paramref name="name"/>, with a pipe each way; null when it cannot start.</summary>
    internal static WorkerProcess? Start(ProcessStartInfo info, string name)
    {
        info.RedirectStandardInput = true;
        info.RedirectStandardOutput = true;
        info.UseShellExecute = false;
        try
        {
            Process? process = Process.Start(info);
            return process is null ? null : new WorkerProcess(process, name);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>Whether the worker said it took the task last handed to it (its taken line came).</summary>
    public bool Took { get; private set; }

    /// <summary>
    /// Hands the task over and waits for its result line; null when the worker died or hung (then
    /// <see cref="Took"/> tells whether that happened on the task or before the worker took it).
    /// </summary>
    public BatchResult? Play(BatchTask task, TimeSpan guard)
    {
        this.guard = guard;
        Took = false;
        try
        {
            process.StandardInput.WriteLine(task.ToLine());
            process.StandardInput.Flush();
            // A hung worker is killed, which ends the read below.
            using var watchdog = new Timer(_ => { timedOut = true; Kill(); }, null, guard, Timeout.InfiniteTimeSpan);
            // Anything else a native library may print there is passed over.
            string taken = task.TakenLine();
            for (string? line = process.StandardOutput.ReadLine(); line is not null; line = process.StandardOutput.ReadLine())
            {
                if (line == taken) Took = true;
                else if (BatchResult.FromJson(line) is { } result) return result;
            }
            return null;
        }
        catch (IOException)
        {
            return null;
        }
    }

    /// <summary>Ends a worker that failed its task, for good, and says why.</summary>
    public string Stop()
    {
        Kill();
        process.WaitForExit(5000);
        string within = guard.TotalMinutes >= 1
            ? guard.TotalMinutes.ToString("0", CultureInfo.InvariantCulture) + " minutes"
            : guard.TotalSeconds.ToString("0", CultureInfo.InvariantCulture) + " s";
        string code = process.HasExited ? process.ExitCode.ToString(CultureInfo.InvariantCulture) : "none";
        process.Dispose();
        string idle = Took ? "" : " before it took the project";
        if (timedOut) return $"{name} gave no answer within {within}{idle} (see logs/{name}.log)";
        return $"{name} stopped{idle} (exit status {code}; see logs/{name}.log)";
    }

    /// <summary>No more tasks: the worker ends at the end of its input.</summary>
    public void Finish()
    {
        try
        {
            process.StandardInput.Close();
        }
        catch (IOException)
        {
            // Gone already.
        }
        if (!process.WaitForExit(60_000)) Kill();
        process.Dispose();
    }

    void Kill()
    {
        try
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException)
        {
            // Already ended.
        }
    }
}
