// PathProblem: why a file or a folder cannot be made or written at a path, in the program's own
// words: a folder on the way that is a file, a folder where a file should go, no permission;
// otherwise the system's reason. Used by every place that reports such a failure to a user.
namespace Engine.Storage;

public static class PathProblem
{
    /// <param name="path">The file (or, with <paramref name="folder"/>, the folder) that could not be written.</param>
    /// <param name="error">What the attempt threw.</param>
    public static string Describe(string path, Exception error, bool folder = false)
    {
        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return error.Message;
        }
        if (!folder && Directory.Exists(full)) return $"'{full}' is a folder, not a file";
        for (string? f = folder ? full : Path.GetDirectoryName(full); !string.IsNullOrEmpty(f); f = Path.GetDirectoryName(f))
        {
            if (File.Exists(f)) return $"'{f}' is a file, not a folder";
            if (Directory.Exists(f)) break;
        }
        return error is UnauthorizedAccessException ? "no permission to write there" : error.Message;
    }
}
