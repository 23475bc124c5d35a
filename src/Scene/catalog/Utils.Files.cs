// File helpers of the catalogs and the project loader: reading one XML record, emptying and
// creating folders, normalising relative folder texts, and resolving file names that come
// from outside input (catalog and project files) without letting them leave their folder.
using System.Collections.Concurrent;
using System.Xml;
using System.Xml.Serialization;
using Engine.Logging;

public static partial class Utils
{
    static readonly ConcurrentDictionary<Type, XmlSerializer> serializers = new();

    /// <summary>Largest XML file readXml reads; a bigger one fails like a malformed file instead of exhausting memory.</summary>
    public const long MAX_XML_BYTES = 256L * 1024 * 1024;

    static XmlSerializer serializerFor(Type t) => serializers.GetOrAdd(t, type => new XmlSerializer(type));

    /// <summary>
    /// Reads one record of type T from the file; on any failure (missing file, malformed XML,
    /// wrong root, larger than MAX_XML_BYTES) logs the error and "Could not load file: " + name
    /// and returns null.
    /// Namespace declarations are ignored and DTDs are refused.
    /// </summary>
    public static T? readXml<T>(string name) where T : class
    {
        try
        {
            using var stream = new FileStream(name, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (stream.Length > MAX_XML_BYTES) throw new InvalidDataException("File is too large: " + stream.Length + " bytes");
            return readXml<T>(stream);
        }
        catch (Exception e)
        {
            Log.Exception(e);
            Log.Error("Could not load file: " + name);
            return null;
        }
    }

    public static T readXml<T>(string name, T defValue) where T : class => readXml<T>(name) ?? defValue;

    /// <summary>Reads one record from a stream; errors go to the caller.</summary>
    public static T readXml<T>(Stream stream) where T : class
    {
        // Namespaces off: xmlns declarations are plain attributes and are ignored like any other.
        using var reader = new XmlTextReader(stream)
        {
            Namespaces = false,
            DtdProcessing = DtdProcessing.Prohibit,
            XmlResolver = null,
            // Whitespace-only texts are member values too ("no trimming"); XmlSerializer skips it between elements.
            WhitespaceHandling = WhitespaceHandling.All,
        };
        object? result = serializerFor(typeof(T)).Deserialize(reader);
        return result as T ?? throw new InvalidDataException("The file holds no " + typeof(T).Name);
    }

    /// <summary>Writes the record as UTF-8 XML with a declaration; errors go to the caller.</summary>
    public static void writeXml<T>(Stream stream, T record) where T : class
    {
        var settings = new XmlWriterSettings { Encoding = new System.Text.UTF8Encoding(false), Indent = true };
        using var writer = XmlWriter.Create(stream, settings);
        serializerFor(typeof(T)).Serialize(writer, record);
    }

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
}
