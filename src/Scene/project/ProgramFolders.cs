// ProgramFolders: the folders the program owns and empties or replaces by itself, where a user's
// project must never go: the luminaire and template catalogs (replaced whole by an update), the
// reports folder (emptied at every start), the cache's folders of downloads being unpacked and of
// opened projects' attached files (emptied and removed), the shipped assets (replaced with the
// program), and the preferences file. A save there would seem to work and be lost later.
//
// A path is judged as given and, through a symbolic link, as the file the save would replace.
using Engine.Scene;

namespace Scene.Projects;

public static class ProgramFolders
{
    /// <summary>The program's folders in the order they are named, each with the words a log line uses.</summary>
    static IEnumerable<(string folder, string what)> owned()
    {
        yield return (DB.LIGHTS_FOLDER, "the luminaire catalog, replaced by updates");
        yield return (DB.PROJECT_FOLDER, "the template catalog, replaced by updates");
        yield return (GeneratePdf.PDF_PATH, "the reports folder, emptied at every start");
        yield return (Path.GetDirectoryName(Path.TrimEndingDirectorySeparator(WWWloader.TEMP_LIGHTS_FOLDER))!, "the cache of catalog downloads");
        yield return (Path.GetDirectoryName(Path.TrimEndingDirectorySeparator(WWWloader.TEMP_PROJECTS_FOLDER))!, "the cache of catalog downloads");
        yield return (Path.GetDirectoryName(Path.TrimEndingDirectorySeparator(DB.PROJECT_FILES_TEMP_PATH))!, "the cache of opened projects' files");
        yield return (AppPaths.assetsPath, "the program's own files, replaced with the program");
    }

    /// <summary>
    /// The program's folder (or file) that <paramref name="path"/> lies in, with why a project
    /// cannot stay there; null for a path of the user's. <paramref name="allowed"/> names one of
    /// the program's folders the caller writes to by design (the reports folder, for a report).
    /// </summary>
    public static (string folder, string what)? ownerOf(string path, string? allowed = null)
    {
        foreach (string candidate in judged(path))
        {
            foreach (var (folder, what) in owned())
                if (inside(candidate, folder) && !(allowed != null && same(folder, allowed)))
                    return (Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder)), what);
            if (World.Current.Preferences?.FilePath is { } preferences && same(candidate, preferences))
                return (Path.GetFullPath(preferences), "the program's stored settings");
        }
        return null;
    }

    /// <summary>The path as given and, through symbolic links, the final file it names.</summary>
    static IEnumerable<string> judged(string path)
    {
        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            yield break;
        }
        yield return full;
        string? final = null;
        try
        {
            if (new FileInfo(full).LinkTarget != null) final = File.ResolveLinkTarget(full, returnFinalTarget: true)?.FullName;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A link that cannot be followed: the save itself will fail on it.
        }
        if (final != null) yield return Path.GetFullPath(final);
    }

    static StringComparison comparison =>
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;

    static bool inside(string full, string folder)
    {
        if (string.IsNullOrEmpty(folder)) return false;
        string root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder)) + Path.DirectorySeparatorChar;
        return full.StartsWith(root, comparison);
    }

    static bool same(string a, string b) =>
        string.Equals(Path.TrimEndingDirectorySeparator(Path.GetFullPath(a)), Path.TrimEndingDirectorySeparator(Path.GetFullPath(b)), comparison);
}
