// BatchList: the projects of a batch run. LIST is a folder (its *.xml files, by name) or a text
// file with one project path per line (blank lines and lines starting with '#' skipped; relative
// paths are relative to the list file's folder). Each project gets the name its results take in
// the output folder: its file name without extension, made safe for a file name, with "-2",
// "-3"... for repeats. Names are given over the whole list before it is split into shards, so a
// project has the same name in whichever shard runs it.
using App.Hosting;

namespace App.Batch;

public static class BatchList
{
    /// <summary>The tasks of the list; null with a message when the list cannot be read.</summary>
    public static List<BatchTask>? Read(string list, out string? error)
    {
        error = null;
        List<string> paths;
        try
        {
            if (Directory.Exists(list))
            {
                paths = Directory.GetFiles(list, "*.xml").Order(StringComparer.Ordinal).ToList();
            }
            else if (File.Exists(list))
            {
                string folder = Path.GetDirectoryName(Path.GetFullPath(list))!;
                paths = File.ReadAllLines(list).Select(l => l.Trim())
                    .Where(l => l.Length > 0 && !l.StartsWith('#'))
                    .Select(l => Path.GetFullPath(l, folder)).ToList();
            }
            else
            {
                error = $"the batch list '{list}' does not exist";
                return null;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"the batch list '{list}' cannot be read: {e.Message}";
            return null;
        }
        return Name(paths.Select(Path.GetFullPath));
    }

    static List<BatchTask> Name(IEnumerable<string> paths)
    {
        var taken = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        var tasks = new List<BatchTask>();
        foreach (string path in paths)
        {
            string stem = HostOutput.SafeFilePart(Path.GetFileNameWithoutExtension(path));
            string name = stem;
            for (int n = 2; !taken.Add(name); n++) name = stem + "-" + n;
            tasks.Add(new BatchTask(name, path));
        }
        return tasks;
    }

    /// <summary>Every <paramref name="count"/>-th task starting at <paramref name="index"/>.</summary>
    public static List<BatchTask> Shard(List<BatchTask> tasks, int index, int count) =>
        tasks.Where((_, i) => i % count == index).ToList();
}
