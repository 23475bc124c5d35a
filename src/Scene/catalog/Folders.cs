// Folder helpers of the catalogs and the project loader: emptying and creating folders,
// normalising relative folder texts, resolving file names that come from outside input (catalog
// and project files) without letting them leave their folder, and replacing a whole folder (a
// catalog) by another without a moment in which neither exists.
using Engine.Logging;

namespace Scene.Catalogs;

public static class Folders
{
    /// <summary>When the folder exists, deletes it with all its content; a failure is logged.</summary>
    public static void deleteDirectory(string path)
    {
        try
        {
            if (Directory.Exists(path)) Directory.Delete(path, true);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    /// <summary>deleteDirectory, then creates the folder; a failure to create is logged.</summary>
    public static void deleteAndCreateDirectory(string path)
    {
        deleteDirectory(path);
        try
        {
            Directory.CreateDirectory(path);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    /// <summary>Removes one leading "/" and makes sure the text ends with "/".</summary>
    public static string ensureRightDirectory(string path)
    {
        path ??= "";
        if (path.StartsWith('/')) path = path.Substring(1);
        if (!path.EndsWith('/')) path += "/";
        return path;
    }

    /// <summary>
    /// The full path of <paramref name="relative"/> under <paramref name="folder"/>, or null
    /// when it would leave the folder: an absolute path, a ".." segment, a drive or a path
    /// that resolves outside, or a symbolic link on the way. Names from catalog and project
    /// files are outside input and go through here before any file is opened or written.
    /// </summary>
    public static string? resolveInside(string folder, string relative)
    {
        try
        {
            if (string.IsNullOrEmpty(folder) || relative == null) return null;
            if (relative.IndexOf('\0') >= 0 || Path.IsPathRooted(relative) || relative.Contains(':')) return null;
            string[] parts = relative.Split('/', '\\');
            if (parts.Any(p => p == "..")) return null;

            string root = Path.GetFullPath(folder);
            if (!root.EndsWith(Path.DirectorySeparatorChar)) root += Path.DirectorySeparatorChar;
            string full = Path.GetFullPath(Path.Combine(root, relative));
            if (!full.StartsWith(root, StringComparison.Ordinal)) return null;

            // No link may stand between the folder and the file.
            string current = root.TrimEnd(Path.DirectorySeparatorChar);
            foreach (string part in full.Substring(root.Length).Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
            {
                current = Path.Combine(current, part);
                var info = new FileInfo(current);
                if (info.Exists || Directory.Exists(current))
                {
                    FileSystemInfo fsi = info.Exists ? info : new DirectoryInfo(current);
                    if (fsi.LinkTarget != null) return null;
                }
            }
            return full;
        }
        catch (Exception)
        {
            return null;
        }
    }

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
