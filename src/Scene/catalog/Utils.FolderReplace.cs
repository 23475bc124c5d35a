// Replacing a whole folder (a catalog) by another without a moment in which neither exists.
public static partial class Utils
{
    /// <summary>
    /// Puts the folder <paramref name="source"/> in the place of <paramref name="target"/>.
    /// The new content is first brought beside the target (renamed there, or copied when the
    /// two lie on different volumes); then the target is renamed aside, the new folder renamed
    /// into its place, and only then the old one deleted. A failure at any point before the last
    /// rename leaves the target as it was and throws; the source may then be gone or left over,
    /// never half-installed.
    /// </summary>
    public static void replaceDirectory(string source, string target)
    {
        string sourceDir = Path.TrimEndingDirectorySeparator(Path.GetFullPath(source));
        string targetDir = Path.TrimEndingDirectorySeparator(Path.GetFullPath(target));
        if (!Directory.Exists(sourceDir)) throw new DirectoryNotFoundException("No folder " + sourceDir);
        Directory.CreateDirectory(Path.GetDirectoryName(targetDir)!);
        string id = Guid.NewGuid().ToString("N");
        string staged = targetDir + ".new-" + id;
        try
        {
            stageBeside(sourceDir, staged);
            string? aside = null;
            if (Directory.Exists(targetDir))
            {
                aside = targetDir + ".old-" + id;
                Directory.Move(targetDir, aside);
            }
            try
            {
                Directory.Move(staged, targetDir);
            }
            catch
            {
                if (aside != null) Directory.Move(aside, targetDir);
                throw;
            }
            if (aside != null) deleteDirectory(aside);
        }
        finally
        {
            // Present only when something failed after the staging.
            deleteDirectory(staged);
        }
    }

    static void stageBeside(string sourceDir, string staged)
    {
        try
        {
            Directory.Move(sourceDir, staged);
            return;
        }
        catch (IOException) when (Directory.Exists(sourceDir) && !Directory.Exists(staged))
        {
            // Another volume: a rename cannot cross it, a copy can.
        }
        copyDirectory(sourceDir, staged);
        deleteDirectory(sourceDir);
    }

    /// <summary>Copies a folder tree; links are not followed (a link is refused).</summary>
    static void copyDirectory(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (string file in Directory.GetFiles(from))
        {
            if (new FileInfo(file).LinkTarget != null) throw new IOException("Refused to copy a link: " + file);
            File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        }
        foreach (string dir in Directory.GetDirectories(from))
        {
            if (new DirectoryInfo(dir).LinkTarget != null) throw new IOException("Refused to copy a link: " + dir);
            copyDirectory(dir, Path.Combine(to, Path.GetFileName(dir)));
        }
    }
}
