// DurableFiles: putting a finished file in the place of another so that the change survives a
// crash or a power cut whole.
//
// A file is written beside its target, flushed to the disk, then renamed over the target. The
// rename itself is an entry of the folder: on Linux and macOS it reaches the disk only when the
// folder is flushed too, so after a power cut the folder could still name the old file (or, for
// a new file, none). Replace therefore flushes the folder after the rename. Windows (NTFS) keeps
// renames in its journal and offers no way to flush a folder: there the rename is all.
// A folder that cannot be flushed (a file system that refuses it) is logged, never an error:
// the file is in place and complete.
using System.Runtime.InteropServices;
using System.Text;

namespace Engine.Storage;

public static partial class DurableFiles
{
    /// <summary>
    /// Renames <paramref name="temp"/> (complete and flushed) over <paramref name="target"/>, then
    /// flushes the target's folder so that the rename is on the disk; errors of the rename go to the caller.
    /// </summary>
    public static void Replace(string temp, string target)
    {
        File.Move(temp, target, overwrite: true);
        SyncFolderOf(target);
    }

    /// <summary>Flushes the folder that holds <paramref name="path"/>; see SyncFolder.</summary>
    public static bool SyncFolderOf(string path) =>
        Path.GetDirectoryName(Path.GetFullPath(path)) is { Length: > 0 } folder && SyncFolder(folder);

    /// <summary>
    /// Flushes the entries of <paramref name="folder"/> (renames, new and removed files) to the
    /// disk. True when they were flushed; false on Windows, where the file system journals them
    /// itself, and (logged) when the folder could not be opened or flushed.
    /// </summary>
    public static bool SyncFolder(string folder) => !OperatingSystem.IsWindows() && Fsync(folder, "folder");

    /// <summary>
    /// Flushes the content of the finished file <paramref name="path"/> (written and closed by a
    /// writer that did not flush it, such as a PDF library or an archive extractor) to the disk.
    /// False (logged) when it could not be opened or flushed.
    /// </summary>
    public static bool SyncFile(string path)
    {
        if (!OperatingSystem.IsWindows()) return Fsync(path, "file");
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Write, FileShare.ReadWrite);
            stream.Flush(flushToDisk: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logging.Log.Warning("Could not flush the file " + path + ": " + e.Message);
            return false;
        }
    }

    /// <summary>
    /// Flushes every file and folder below <paramref name="folder"/>, and the folder itself, so a
    /// folder about to be renamed into place (a catalog) is whole on the disk first. Links are not
    /// followed. Failures are logged.
    /// </summary>
    public static void SyncTree(string folder)
    {
        foreach (string file in Directory.GetFiles(folder))
            if (new FileInfo(file).LinkTarget == null) SyncFile(file);
        foreach (string dir in Directory.GetDirectories(folder))
            if (new DirectoryInfo(dir).LinkTarget == null) SyncTree(dir);
        SyncFolder(folder);
    }

    /// <summary>fsync through a read-only descriptor (enough on Linux and macOS, and it needs no write permission).</summary>
    static bool Fsync(string path, string what)
    {
        int fd = open(path, O_RDONLY);
        if (fd < 0)
        {
            Logging.Log.Warning("Could not open the " + what + " " + path + " to flush it: error " + Marshal.GetLastPInvokeError());
            return false;
        }
        try
        {
            if (fsync(fd) == 0) return true;
            Logging.Log.Warning("Could not flush the " + what + " " + path + ": error " + Marshal.GetLastPInvokeError());
            return false;
        }
        finally
        {
            close(fd);
        }
    }

    /// <summary>
    /// Writes <paramref name="text"/> (UTF-8 without a byte-order mark) to <paramref name="path"/>:
    /// into a new file beside it, flushed, then renamed into place (Replace). A failure at any point
    /// leaves the previous file whole and no new file behind; errors go to the caller.
    /// </summary>
    public static void WriteAllText(string path, string text) => WriteAllBytes(path, new UTF8Encoding(false).GetBytes(text));

    /// <summary>As WriteAllText, for bytes.</summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        string full = Path.GetFullPath(path);
        // A name of this program's own, unique to this write: two programs writing the same file
        // each write their own, and the last rename wins whole.
        string temp = full + "." + Guid.NewGuid().ToString("N")[..12] + ".part";
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            Replace(temp, full);
        }
        catch
        {
            try
            {
                if (File.Exists(temp)) File.Delete(temp);
            }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException)
            {
                Logging.Log.Warning("Could not remove " + temp + ": " + cleanup.Message);
            }
            throw;
        }
    }

    const int O_RDONLY = 0;

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int fsync(int fd);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int close(int fd);
}
