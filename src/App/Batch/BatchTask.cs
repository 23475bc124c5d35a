// BatchTask: one project of a batch run, as the coordinator hands it to a worker: the name its
// results take in the output folder and the project's full path, one tab-separated line.
namespace App.Batch;

public sealed record BatchTask(string Name, string Path)
{
    public string ToLine() => Name + "\t" + Path;

    public static BatchTask? FromLine(string line)
    {
        int tab = line.IndexOf('\t');
        if (tab <= 0 || tab == line.Length - 1) return null;
        return new BatchTask(line[..tab], line[(tab + 1)..]);
    }
}
