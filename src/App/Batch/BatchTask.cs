// BatchTask: one project of a batch run, as the coordinator hands it to a worker: the name its
// results take in the output folder and the project's full path, one tab-separated line. The
// worker answers the line at once with the task's taken line, so the coordinator can tell a worker
// that died before it took the task (idle, its project never started) from one that died on it.
using System.Text.Json;

namespace App.Batch;

public sealed record BatchTask(string Name, string Path)
{
    public string ToLine() => Name + "\t" + Path;

    /// <summary>What a worker writes when it has read this task, before it starts on it.</summary>
    public string TakenLine() => "{\"taken\":" + JsonSerializer.Serialize(Name) + "}";

    public static BatchTask? FromLine(string line)
    {
        int tab = line.IndexOf('\t');
        if (tab <= 0 || tab == line.Length - 1) return null;
        return new BatchTask(line[..tab], line[(tab + 1)..]);
    }
}
