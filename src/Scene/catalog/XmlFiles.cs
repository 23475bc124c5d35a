// Reading and writing one XML record: the catalogs, the updater's answers and the project files.
using System.Collections.Concurrent;
using System.Xml;
using System.Xml.Serialization;
using Engine.Logging;

namespace Scene.Catalogs;

public static class XmlFiles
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
}
