// Folder helpers of the catalogs and the project loader: emptying and creating folders,
// normalising relative folder texts, resolving file names that come from outside input (catalog
// and project files) without letting them leave their folder, and replacing a whole folder (a
// catalog) by another without a moment in which neither exists.
//
// A folder replacement is one program's at a time (a lock across programs named after the
// folder) and may be cut off by a crash or a power cut at any point. Its steps leave named
// folders beside the target: "NAME.new-ID" (the new content, staged), "NAME.old-ID" (the
// previous content, moved aside whole by one rename) and "NAME.install-ID" (a copy being made).
// repairInterruptedReplace puts things right before the next replacement and at every start:
// a missing target gets its previous content back from "NAME.old-*" (the version stored in the
// preferences is that content's: it changes only after a completed replacement); then the
// leftovers go. So a cut-off replacement leaves the old catalog or the new one, never none or half.
using System.Diagnostics;
using System.Globalization;
using Engine.Logging;
using Engine.Storage;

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

    /// <summary>
    /// Empties the folder (made when missing) but for the files a program holds locked as it
    /// writes them (a report being written by another running program that shares the data
    /// folder): those stay, with the folders that hold them. Failures are logged.
    /// </summary>
    public static void emptyDirectoryButLockedFiles(string path)
    {
        try
        {
            Directory.CreateDirectory(path);
            emptyButLocked(path);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    static void emptyButLocked(string folder)
    {
        foreach (string dir in Directory.GetDirectories(folder))
        {
            if (new DirectoryInfo(dir).LinkTarget != null) Directory.Delete(dir);
            else
            {
                emptyButLocked(dir);
                if (!Directory.EnumerateFileSystemEntries(dir).Any()) Directory.Delete(dir);
            }
        }
        foreach (string file in Directory.GetFiles(folder))
            if (deleteUnlessLocked(file) == FileRemoval.Locked) Log.Info("Left " + file + ": a program is writing it");
    }

    public enum FileRemoval { Removed, Gone, Locked }

    /// <summary>
    /// Deletes the file unless a program holds it locked (a save or a report under way, here or in
    /// another running program): it is opened with the same exclusive lock such a writer takes,
    /// which fails while the writer holds it, and deleted as that handle closes, so no writer can
    /// take it in between. A link is removed, not followed. Other failures go to the caller.
    /// </summary>
    public static FileRemoval deleteUnlessLocked(string file)
    {
        try
        {
            if (new FileInfo(file).LinkTarget != null)
            {
                File.Delete(file);
                return FileRemoval.Removed;
            }
            using (new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            return FileRemoval.Removed;
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return FileRemoval.Gone;
        }
        catch (IOException)
        {
            return FileRemoval.Locked;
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

    /// <summary>The longest wait for another program's replacement of the same folder.</summary>
    public static readonly TimeSpan REPLACE_LOCK_TIMEOUT = TimeSpan.FromMinutes(2);

    /// <summary>
    /// The lock across programs (and threads) for replacing <paramref name="target"/>; the thread
    /// that holds it may take it again. Throws IOException when another holds it longer than REPLACE_LOCK_TIMEOUT.
    /// </summary>
    public static CrossProcessLock lockForReplace(string target) =>
        CrossProcessLock.Take(Path.TrimEndingDirectorySeparator(Path.GetFullPath(target)) + ".replace", REPLACE_LOCK_TIMEOUT)
        ?? throw new IOException("Another program is replacing " + target + "; try again later");

    /// <summary>
    /// Puts the folder <paramref name="source"/> in the place of <paramref name="target"/>.
    /// The new content is first brought beside the target (renamed there, or copied when the
    /// two lie on different volumes); then the target is renamed aside, the new folder renamed
    /// into its place, and only then the old one deleted. A failure at any point before the last
    /// rename leaves the target as it was and throws; the source may then be gone or left over,
    /// never half-installed. A replacement cut off by a crash is put right by the next one, or
    /// at start-up (repairInterruptedReplace); two programs replace the same folder one after the other.
    /// </summary>
    public static void replaceDirectory(string source, string target)
    {
        string sourceDir = Path.TrimEndingDirectorySeparator(Path.GetFullPath(source));
        string targetDir = Path.TrimEndingDirectorySeparator(Path.GetFullPath(target));
        if (!Directory.Exists(sourceDir)) throw new DirectoryNotFoundException("No folder " + sourceDir);
        Directory.CreateDirectory(Path.GetDirectoryName(targetDir)!);
        using CrossProcessLock held = lockForReplace(targetDir);
        repairInterruptedReplace(targetDir, keep: sourceDir);
        string id = Guid.NewGuid().ToString("N");
        string staged = targetDir + NEW_MARK + id;
        try
        {
            stageBeside(sourceDir, staged);
            // Written files reach the disk lazily: the new content must be there before the
            // previous catalog is moved aside and deleted, or a power cut could leave empty files.
            DurableFiles.SyncTree(staged);
            string? aside = null;
            if (Directory.Exists(targetDir))
            {
                aside = targetDir + OLD_MARK + id;
                Directory.Move(targetDir, aside);
                DurableFiles.SyncFolderOf(targetDir);
            }
            try
            {
                Directory.Move(staged, targetDir);
                DurableFiles.SyncFolderOf(targetDir);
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

    const string NEW_MARK = ".new-", OLD_MARK = ".old-";
    /// <summary>The mark of a copy being made beside a folder before it replaces it (DefaultCatalog).</summary>
    public const string INSTALL_MARK = ".install-";

    /// <summary>
    /// Puts right a replacement of <paramref name="target"/> that was cut off (see the header):
    /// a missing target gets back the previous content moved aside; staged, copied and old
    /// folders left beside it are deleted, all but <paramref name="keep"/> (a copy the caller is
    /// about to put in place). Under the replacement lock; failures are logged.
    /// </summary>
    public static void repairInterruptedReplace(string target, string? keep = null)
    {
        string targetDir = Path.TrimEndingDirectorySeparator(Path.GetFullPath(target));
        string? parent = Path.GetDirectoryName(targetDir);
        if (parent == null || !Directory.Exists(parent)) return;
        try
        {
            using CrossProcessLock held = lockForReplace(targetDir);
            string name = Path.GetFileName(targetDir);
            string[] leftovers = Directory.GetDirectories(parent, name + ".*")
                .Where(d => leftoverOf(name, Path.GetFileName(d))
                    && (keep == null || !string.Equals(Path.TrimEndingDirectorySeparator(Path.GetFullPath(keep)), d, StringComparison.Ordinal))).ToArray();
            if (leftovers.Length == 0) return;
            if (!Directory.Exists(targetDir) && !File.Exists(targetDir))
            {
                // Moved aside by one rename, so whole; the newest, should there be several.
                string? previous = leftovers.Where(d => Path.GetFileName(d).StartsWith(name + OLD_MARK, StringComparison.Ordinal))
                    .OrderByDescending(Directory.GetLastWriteTimeUtc).FirstOrDefault();
                if (previous != null)
                {
                    Directory.Move(previous, targetDir);
                    DurableFiles.SyncFolderOf(targetDir);
                    Log.Warning("A replacement of " + targetDir + " was cut off; its previous content is back from " + previous);
                }
            }
            foreach (string leftover in leftovers.Where(Directory.Exists))
            {
                Log.Info("Removed what a cut-off replacement left beside " + targetDir + ": " + leftover);
                deleteDirectory(leftover);
            }
        }
        catch (Exception e)
        {
            Log.Warning("Could not put right a cut-off replacement of " + targetDir + ": " + e.Message);
        }
    }

    /// <summary>NAME + a replacement's mark + 32 hexadecimal digits (a Guid in "N" form).</summary>
    static bool leftoverOf(string name, string entry)
    {
        foreach (string mark in new[] { NEW_MARK, OLD_MARK, INSTALL_MARK })
        {
            string start = name + mark;
            if (entry.Length == start.Length + 32 && entry.StartsWith(start, StringComparison.Ordinal)
                && entry.AsSpan(start.Length).ToString().All(c => char.IsAsciiDigit(c) || c is >= 'a' and <= 'f'))
                return true;
        }
        return false;
    }

    /// <summary>
    /// <paramref name="parent"/> joined with this program's process id: a folder of the cache that
    /// is this program's own, so two programs sharing the cache never empty or fill each other's.
    /// </summary>
    public static string ownFolder(string parent) =>
        Path.Combine(parent, Environment.ProcessId.ToString(CultureInfo.InvariantCulture)) + Path.DirectorySeparatorChar;

    /// <summary>
    /// Removes the folders beside <paramref name="folder"/> that are named by the id of a process
    /// no longer running: what programs that ended (or were killed) left there. Folders of
    /// running programs, and any other entries, stay. Failures are logged.
    /// </summary>
    public static void removeFoldersOfEndedPrograms(string folder)
    {
        try
        {
            string? parent = Path.GetDirectoryName(Path.TrimEndingDirectorySeparator(folder));
            if (parent == null || !Directory.Exists(parent)) return;
            foreach (string entry in Directory.EnumerateDirectories(parent))
            {
                string name = Path.GetFileName(entry);
                if (!name.All(char.IsAsciiDigit) || !int.TryParse(name, NumberStyles.None, CultureInfo.InvariantCulture, out int id)) continue;
                if (id == Environment.ProcessId || running(id)) continue;
                Log.Info("Removed the folder of a program that has ended: " + entry);
                deleteDirectory(entry);
            }
        }
        catch (Exception e)
        {
            Log.Warning("Could not look for the folders of programs that have ended beside " + folder + ": " + e.Message);
        }
    }

    static bool running(int id)
    {
        try
        {
            using Process process = Process.GetProcessById(id);
            return !process.HasExited;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            return false;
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
