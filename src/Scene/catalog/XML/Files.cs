// Attached files carried inside a project file: "files" (the project's member) holds a
// wrapper "files" with one "FileData" per file. The catalog packs its linked files into these
// records when a project is saved, and the template catalog unpacks them.
using System.Xml.Serialization;

namespace XML;

public class Files
{
    [XmlArray("files")]
    [XmlArrayItem("FileData")]
    public List<FileData> files = new();
}

public class FileData
{
    /// <summary>
    /// Largest content a project file carries for one attached file: a project refuses to save a
    /// larger linked file, and its reader leaves a larger one out, so what is saved reads back whole.
    /// </summary>
    public const int MAX_BYTES = 32 * 1024 * 1024;


    /// <summary>Folder relative to a catalog folder: "files/" or "preload/".</summary>
    [XmlElement("path")] public string? path;
    [XmlElement("name")] public string? name;
    /// <summary>Content (Base64 in the file); absent when the file could not be read on saving.</summary>
    [XmlElement("bytes")] public byte[]? bytes;
}
