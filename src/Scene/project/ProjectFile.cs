// ProjectFile: reading and writing project files (SceneDTO records).
//
// Writing: UTF-8 with a byte-order mark, an XML declaration, members in record order, floats in
// their shortest round-trip form (XmlSerializer's float text); ProjectWriter makes the text, in
// the form XmlSerializer gives (which stays here as the reference it is checked against). save()
// writes into a new file beside the target, flushes it to the disk and renames it into place,
// so a failure at any point leaves the previous project file as it was. The temporary name has
// a fixed, short length (a target name of any legal length leaves room for it); a save through
// a symbolic link replaces the file the link names and keeps the link; the new file gets the
// old one's permission bits; a read-only file is refused rather than replaced. The folder is flushed after the rename (DurableFiles), so
// a power cut right after a save cannot take the rename back.
//
// A save holds its temporary file locked while it writes it. Temporary files that interrupted
// saves left are removed only when they are provably nobody's: at least STALE_AGE old and not
// locked, so a save of the same project that another running program is making in the same
// folder is never cut off.
//
// Reading (ProjectReader): with or without a byte-order mark; namespace declarations, unknown
// elements and unknown attributes are ignored; child elements may come in any order; a record
// that cannot be read is left out and named in the record's losses. The reader refuses DTDs and
// external entities, files larger than MAX_FILE_BYTES and paths that are not regular files
// (a pipe, a device), so a hostile or huge file ends as a failed read instead of blocking or
// exhausting memory.
using System.Numerics;
using System.Text;
using System.Xml;
using System.Xml.Serialization;
using Engine.Logging;

namespace Scene.Projects;

public static class ProjectFile
{
    /// <summary>Largest project file read (attached pictures and IES files included).</summary>
    public const long MAX_FILE_BYTES = 256L * 1024 * 1024;

    static readonly Lazy<XmlSerializer> serializer = new(create, LazyThreadSafetyMode.ExecutionAndPublication);

    static XmlSerializer create() => new(typeof(SceneDTO), overrides());

    /// <summary>Maps the shared types whose field names differ from the file's names.</summary>
    internal static XmlAttributeOverrides overrides()
    {
        var overrides = new XmlAttributeOverrides();
        element(overrides, typeof(Vector3), nameof(Vector3.X), "x");
        element(overrides, typeof(Vector3), nameof(Vector3.Y), "y");
        element(overrides, typeof(Vector3), nameof(Vector3.Z), "z");
        attribute(overrides, typeof(ParameterItem), nameof(ParameterItem.name), "name");
        attribute(overrides, typeof(ParameterItem), nameof(ParameterItem.value), "value");
        return overrides;
    }

    static void element(XmlAttributeOverrides o, Type type, string member, string name)
    {
        var a = new XmlAttributes();
        a.XmlElements.Add(new XmlElementAttribute(name));
        o.Add(type, member, a);
    }

    static void attribute(XmlAttributeOverrides o, Type type, string member, string name) =>
        o.Add(type, member, new XmlAttributes { XmlAttribute = new XmlAttributeAttribute(name) });

    // ---- reading ----

    /// <summary>
    /// Reads a project record from a stream, record by record (ProjectReader): records that
    /// cannot be read are left out and named in the record's losses; a stream that is no
    /// project fails with the error.
    /// </summary>
    public static SceneDTO read(Stream stream) => ProjectReader.read(stream);

    /// <summary>
    /// Reads a project file; on any failure (missing, too large, not XML, not a project) logs
    /// the error and "Could not load file: " + path and returns null.
    /// </summary>
    public static SceneDTO? read(string path)
    {
        try
        {
            // Opening a named pipe waits for a writer and a device may never end: only a regular
            // file with content is opened (those others report no size).
            var info = new FileInfo(path);
            if (!info.Exists) throw new FileNotFoundException("No such project file", path);
            if (info.Length == 0) throw new InvalidDataException("empty, or not a regular file (a pipe or a device)");
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (stream.Length > MAX_FILE_BYTES)
                throw new InvalidDataException("Project file is too large: " + stream.Length + " bytes");
            return read(stream);
        }
        catch (Exception e)
        {
            // The reason in one line of our words; the details (stack trace) for the full log only.
            Log.Error(describeFailure(path, e));
            Log.Info(e.ToString());
            Log.Error("Could not load file: " + path);
            return null;
        }
    }

    /// <summary>Why a project file could not be read, telling a missing file from one that is not a project.</summary>
    public static string describeFailure(string path, Exception e)
    {
        if (Directory.Exists(path)) return describeMissing(path);
        return e switch
        {
            FileNotFoundException or DirectoryNotFoundException => describeMissing(path),
            UnauthorizedAccessException => "Project file cannot be read (no permission): " + path,
            InvalidOperationException or XmlException or InvalidDataException => "Not a project file: " + path + " (" + innermost(e).Message + ")",
            _ => "Project file cannot be read: " + path + " (" + e.Message + ")",
        };
    }

    /// <summary>Why there is no project file at the path: nothing there, or a folder.</summary>
    public static string describeMissing(string path) =>
        Directory.Exists(path) ? "Project path is a folder, not a file: " + path : "Project file not found: " + path;

    static Exception innermost(Exception e)
    {
        while (e.InnerException != null) e = e.InnerException;
        return e;
    }

    // ---- writing ----

    /// <summary>Writes the record as UTF-8 with a byte-order mark and a declaration; errors go to the caller.</summary>
    public static void write(Stream stream, SceneDTO scene) => write(stream, scene, long.MaxValue);

    /// <summary>As <see cref="write(Stream, SceneDTO)"/>; more than <paramref name="maxBytes"/> bytes fail it with an IOException.</summary>
    static void write(Stream stream, SceneDTO scene, long maxBytes)
    {
        using var xml = new IndentedXml(stream, maxBytes);
        ProjectWriter.write(xml, scene);
        xml.complete();
    }

    /// <summary>
    /// Writes the record through XmlSerializer, as files were written before ProjectWriter: the
    /// reference the hand-written form is checked against.
    /// </summary>
    internal static void writeThroughSerializer(Stream stream, SceneDTO scene)
    {
        using var writer = XmlWriter.Create(stream, writerSettings());
        writer.WriteStartDocument();
        serializer.Value.Serialize(writer, scene);
    }

    static XmlWriterSettings writerSettings() => new()
    {
        Encoding = new UTF8Encoding(true),
        Indent = true,
        CloseOutput = false,
    };

    /// <summary>
    /// Writes the record to <paramref name="path"/>: follows a symbolic link to the file it names
    /// (the link stays a link), refuses a read-only file, creates the folder, writes a new file
    /// beside the target under a short temporary name, flushes it to disk, gives it the target's
    /// permission bits and renames it over the target; a file larger than MAX_FILE_BYTES, which
    /// could not be read back, is refused. Temporary files left beside the target by
    /// an earlier, interrupted save go first. On failure the new file is removed and the previous
    /// target is untouched; errors go to the caller.
    /// </summary>
    public static void save(string path, SceneDTO scene) => save(path, scene, MAX_FILE_BYTES);

    /// <summary>
    /// As <see cref="save(string, SceneDTO)"/>; a file that comes out larger than
    /// <paramref name="maxBytes"/> (the most the reader reads) is not put in place.
    /// </summary>
    internal static void save(string path, SceneDTO scene, long maxBytes)
    {
        string target = writeTarget(path);
        string folder = Path.GetDirectoryName(target) ?? throw new IOException("No folder for " + path);
        if (File.Exists(target) && File.GetAttributes(target).HasFlag(FileAttributes.ReadOnly))
            throw new UnauthorizedAccessException("The project file is read-only: " + target);
        Directory.CreateDirectory(folder);
        // Unbuffered: the writer hands over the file in pieces of a megabyte, a district's in one.
        // A file the reader would refuse is no save: the previous file stays.
        replaceBeside(target, stream => write(stream, scene, maxBytes), bufferSize: 0);
    }

    /// <summary>
    /// Writes a file beside <paramref name="target"/> (in an existing folder), flushes it to the
    /// disk and renames it over the target, keeping the target's permissions. The temporary file is
    /// locked while it is written (FileShare.None locks it for other programs too), so another
    /// program's removeLeftovers leaves it alone; leftovers of an earlier, interrupted write go
    /// first. On failure the temporary file is removed, the target is untouched and the error goes
    /// to the caller.
    /// </summary>
    internal static void replaceBeside(string target, Action<Stream> writeContent, int bufferSize = 4096)
    {
        string folder = Path.GetDirectoryName(target) ?? throw new IOException("No folder for " + target);
        removeLeftovers(target);
        string temp = Path.Combine(folder, temporaryName(target));
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize))
            {
                writeContent(stream);
                stream.Flush(true);
            }
            if (!OperatingSystem.IsWindows() && File.Exists(target)) File.SetUnixFileMode(temp, File.GetUnixFileMode(target));
            Engine.Storage.DurableFiles.Replace(temp, target);
        }
        catch
        {
            try
            {
                if (File.Exists(temp)) File.Delete(temp);
            }
            catch (Exception cleanup)
            {
                Log.Exception(cleanup);
            }
            throw;
        }
    }

    /// <summary>The file a save replaces: the path itself, or the final file a symbolic link at the path names.</summary>
    internal static string writeTarget(string path)
    {
        string full = Path.GetFullPath(path);
        if (new FileInfo(full).LinkTarget == null) return full;
        FileSystemInfo? final = File.ResolveLinkTarget(full, returnFinalTarget: true);
        return final == null ? full : Path.GetFullPath(final.FullName);
    }

    // ---- temporary files ----

    const string TEMP_PREFIX = ".rl-", TEMP_SUFFIX = ".tmp";

    /// <summary>
    /// The age from which an unlocked temporary file counts as left by an interrupted save. A
    /// running save holds its file locked while it writes; the age covers the instants around
    /// that (between the creation and the lock, between the close and the rename) and file
    /// systems that take no locks.
    /// </summary>
    public static readonly TimeSpan STALE_AGE = TimeSpan.FromHours(1);

    /// <summary>
    /// The temporary name for a save of <paramref name="target"/>: a fixed length (29 characters)
    /// whatever the target's name, so it is legal wherever the target's name is; the target's
    /// name is recognisable in it through a hash, so leftovers of that project can be found.
    /// </summary>
    internal static string temporaryName(string target) =>
        TEMP_PREFIX + nameHash(Path.GetFileName(target)) + "-" + Guid.NewGuid().ToString("N")[..12] + TEMP_SUFFIX;

    /// <summary>FNV-1a of the file name's UTF-8 bytes, as 8 hexadecimal digits (stable across runs).</summary>
    static string nameHash(string name)
    {
        uint hash = 2166136261;
        foreach (byte b in Encoding.UTF8.GetBytes(name))
        {
            hash ^= b;
            hash *= 16777619;
        }
        return hash.ToString("x8");
    }

    /// <summary>The name <paramref name="start"/>, then <paramref name="digits"/> hexadecimal digits (lower-case only when asked), then TEMP_SUFFIX.</summary>
    static bool isTemporary(string entry, string start, int digits, bool lowerOnly)
    {
        if (entry.Length != start.Length + digits + TEMP_SUFFIX.Length || !entry.StartsWith(start, StringComparison.Ordinal)
            || !entry.EndsWith(TEMP_SUFFIX, StringComparison.Ordinal)) return false;
        foreach (char c in entry.AsSpan(start.Length, digits))
            if (!(char.IsAsciiDigit(c) || c is >= 'a' and <= 'f' || (!lowerOnly && c is >= 'A' and <= 'F'))) return false;
        return true;
    }

    /// <summary>
    /// Deletes the temporary files that interrupted saves of <paramref name="target"/> left in
    /// its folder: those named as temporaryName names them, and the older form
    /// "." + name + "." + 32 hexadecimal digits + ".tmp", once they are STALE_AGE old and no
    /// program holds them locked (a save under way, here or in another running program). A
    /// symbolic link is followed to the file it names, as a save does. Failures are logged;
    /// nothing else is touched.
    /// </summary>
    public static void removeLeftovers(string target)
    {
        try
        {
            string full = writeTarget(target);
            string? folder = Path.GetDirectoryName(full);
            if (folder == null || !Directory.Exists(folder)) return;
            string name = Path.GetFileName(full);
            string current = TEMP_PREFIX + nameHash(name) + "-";
            string older = "." + name + ".";
            foreach (string file in Directory.EnumerateFiles(folder, ".*" + TEMP_SUFFIX))
            {
                string entry = Path.GetFileName(file);
                bool ours = isTemporary(entry, current, 12, lowerOnly: true) || isTemporary(entry, older, 32, lowerOnly: false);
                if (!ours || DateTime.UtcNow - File.GetLastWriteTimeUtc(file) < STALE_AGE) continue;
                removeUnlocked(file);
            }
        }
        catch (Exception e)
        {
            Log.Warning("Could not look for temporary files beside " + target + ": " + e.Message);
        }
    }

    /// <summary>Deletes the file unless a save (here or in another running program) holds it locked.</summary>
    static void removeUnlocked(string file)
    {
        try
        {
            Folders.FileRemoval removal = Folders.deleteUnlessLocked(file);
            if (removal == Folders.FileRemoval.Removed) Log.Info("Removed the temporary file of an interrupted save: " + file);
            else if (removal == Folders.FileRemoval.Locked) Log.Info("Left the temporary file " + file + ": a program is writing it");
        }
        catch (Exception e)
        {
            Log.Warning("Could not remove the temporary file " + file + ": " + e.Message);
        }
    }
}
