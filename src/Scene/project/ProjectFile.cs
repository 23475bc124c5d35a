// ProjectFile: reading and writing project files (SceneDTO records).
//
// Writing: UTF-8 with a byte-order mark, an XML declaration, members in record order, floats in
// their shortest round-trip form (XmlSerializer's float text). save() writes into a new file
// beside the target and renames it into place, so a failure at any point leaves the previous
// project file as it was.
//
// Reading: with or without a byte-order mark; namespace declarations, unknown elements and
// unknown attributes are ignored; child elements may come in any order. The reader refuses DTDs
// and external entities and files larger than MAX_FILE_BYTES, so a hostile or huge file ends
// as a failed read instead of exhausting memory.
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

    /// <summary>Maps the shared types whose field names differ from the file's names.</summary>
    static XmlSerializer create()
    {
        var overrides = new XmlAttributeOverrides();
        element(overrides, typeof(Vector3), nameof(Vector3.X), "x");
        element(overrides, typeof(Vector3), nameof(Vector3.Y), "y");
        element(overrides, typeof(Vector3), nameof(Vector3.Z), "z");
        attribute(overrides, typeof(ParameterItem), nameof(ParameterItem.name), "name");
        attribute(overrides, typeof(ParameterItem), nameof(ParameterItem.value), "value");
        return new XmlSerializer(typeof(SceneDTO), overrides);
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

    /// <summary>Reads a project record from a stream; errors go to the caller.</summary>
    public static SceneDTO read(Stream stream)
    {
        // Namespaces off: xmlns declarations become plain attributes, ignored like any other,
        // and a default namespace on the root does not hide the elements.
        using var reader = new XmlTextReader(stream)
        {
            Namespaces = false,
            DtdProcessing = DtdProcessing.Prohibit,
            XmlResolver = null,
            WhitespaceHandling = WhitespaceHandling.Significant,
        };
        object? result = serializer.Value.Deserialize(reader);
        return result as SceneDTO ?? throw new InvalidDataException("The file holds no SceneDTO");
    }

    /// <summary>
    /// Reads a project file; on any failure (missing, too large, not XML, not a project) logs
    /// the error and "Could not load file: " + path and returns null.
    /// </summary>
    public static SceneDTO? read(string path)
    {
        try
        {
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
            InvalidOperationException or XmlException => "Not a project file: " + path + " (" + innermost(e).Message + ")",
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
    public static void write(Stream stream, SceneDTO scene)
    {
        var settings = new XmlWriterSettings
        {
            Encoding = new UTF8Encoding(true),
            Indent = true,
            CloseOutput = false,
        };
        using var writer = XmlWriter.Create(stream, settings);
        writer.WriteStartDocument();
        serializer.Value.Serialize(writer, scene);
    }

    /// <summary>
    /// Writes the record to <paramref name="path"/>: creates the folder, writes a new file
    /// beside the target, flushes it to disk and renames it over the target. On failure the
    /// new file is removed and the previous target is untouched; errors go to the caller.
    /// </summary>
    public static void save(string path, SceneDTO scene)
    {
        string full = Path.GetFullPath(path);
        string folder = Path.GetDirectoryName(full) ?? throw new IOException("No folder for " + path);
        Directory.CreateDirectory(folder);
        string temp = Path.Combine(folder, "." + Path.GetFileName(full) + "." + Guid.NewGuid().ToString("N") + ".tmp");
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                write(stream, scene);
                stream.Flush(true);
            }
            File.Move(temp, full, true);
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
}
