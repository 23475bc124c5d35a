// ProjectReader: reads a project file record by record, so one record that cannot be read costs
// that record and not the project.
//
// The root's members are found from SceneDTO's own declarations: every list member (an
// [XmlArray] wrapper) is read item by item, every other element member whole, the attributes
// by name. A record that the serializer refuses (a choice that names no member, a number that
// is no number or is out of range, a wrong item element) is skipped and written into the
// record's losses, naming the list and the item's position; the reading goes on. Unknown
// elements and attributes are ignored, child elements may come in any order. A file that is
// not well-formed XML, or whose root is not "SceneDTO", is no project: that fails the read.
//
// Attached files are read by hand, their Base64 content decoded in pieces, so a file entry
// larger than MAX_ATTACHED_FILE_BYTES is refused (and counted as a loss) after at most that
// many bytes, instead of being decoded whole first. A file entry whose content is no Base64 is
// refused the same way and the reading goes on.
using System.Reflection;
using System.Xml;
using System.Xml.Serialization;

namespace Scene.Projects;

static class ProjectReader
{
    /// <summary>Largest attached file (picture or IES file) read from a project; a save refuses larger ones.</summary>
    public const int MAX_ATTACHED_FILE_BYTES = XML.FileData.MAX_BYTES;

    /// <summary>How one member of the root is read.</summary>
    sealed class Member
    {
        public required FieldInfo field;
        public required string element;
        // For lists: the item element and the item's type; otherwise the member's type.
        public string? item;
        public required Type type;
        public XmlSerializer serializer = null!;
    }

    static readonly Lazy<Dictionary<string, Member>> members = new(buildMembers, LazyThreadSafetyMode.ExecutionAndPublication);

    static Dictionary<string, Member> buildMembers()
    {
        var found = new List<Member>();
        foreach (FieldInfo f in typeof(SceneDTO).GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (f.FieldType == typeof(XML.Files)) continue;
            if (f.GetCustomAttribute<XmlArrayAttribute>() is { } array && f.FieldType.IsGenericType &&
                f.FieldType.GetGenericTypeDefinition() == typeof(List<>))
            {
                Type itemType = f.FieldType.GetGenericArguments()[0];
                string item = f.GetCustomAttribute<XmlArrayItemAttribute>()?.ElementName is { Length: > 0 } n ? n : itemType.Name;
                found.Add(new Member { field = f, element = array.ElementName, item = item, type = itemType });
            }
            else if (f.GetCustomAttribute<XmlElementAttribute>() is { } element)
            {
                found.Add(new Member { field = f, element = element.ElementName, type = f.FieldType });
            }
        }
        var importer = new XmlReflectionImporter(ProjectFile.overrides());
        XmlTypeMapping[] mappings = found.Select(m => importer.ImportTypeMapping(m.type, new XmlRootAttribute(m.item ?? m.element))).ToArray();
        XmlSerializer[] serializers = XmlSerializer.FromMappings(mappings);
        for (int i = 0; i < found.Count; i++) found[i].serializer = serializers[i];
        return found.ToDictionary(m => m.element, StringComparer.Ordinal);
    }

    /// <summary>Reads a project record from a stream; the records that could not be read are in its losses.</summary>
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
        reader.MoveToContent();
        if (reader.NodeType != XmlNodeType.Element || reader.Name != "SceneDTO")
            throw new InvalidDataException("The file holds no SceneDTO");
        var dto = new SceneDTO { version = reader.GetAttribute("version") };
        if (reader.IsEmptyElement) return dto;
        int depth = reader.Depth;
        reader.Read();
        while (!reader.EOF && !(reader.NodeType == XmlNodeType.EndElement && reader.Depth == depth))
        {
            if (reader.NodeType != XmlNodeType.Element)
            {
                reader.Read();
                continue;
            }
            if (reader.Name == "files") readFiles(reader, dto);
            else if (members.Value.TryGetValue(reader.Name, out Member? member)) readMember(reader, dto, member);
            else reader.Skip();
        }
        return dto;
    }

    static void readMember(XmlTextReader reader, SceneDTO dto, Member member)
    {
        if (member.item == null)
        {
            object? value = readOne(reader, member.serializer, member.element, dto, out _);
            if (value != null) member.field.SetValue(dto, value);
            return;
        }
        var list = (System.Collections.IList)member.field.GetValue(dto)!;
        forEachChild(reader, index =>
        {
            if (reader.Name != member.item)
            {
                reader.Skip();
                return;
            }
            object? value = readOne(reader, member.serializer, member.element + " item " + index, dto, out bool read);
            if (read && value != null) list.Add(value);
        });
    }

    /// <summary>Calls <paramref name="child"/> on each child element of the current element (with its position); ends past the element.</summary>
    static void forEachChild(XmlTextReader reader, Action<int> child)
    {
        if (reader.IsEmptyElement)
        {
            reader.Read();
            return;
        }
        int depth = reader.Depth, index = 0;
        reader.Read();
        while (!reader.EOF && !(reader.NodeType == XmlNodeType.EndElement && reader.Depth == depth))
        {
            if (reader.NodeType == XmlNodeType.Element) child(index++);
            else reader.Read();
        }
        reader.Read();
    }

    /// <summary>
    /// The element under the reader through the serializer; null, with a loss named
    /// <paramref name="what"/>, when the serializer refuses it. The reader ends past the element.
    /// A file that is not well-formed fails the whole read.
    /// </summary>
    static object? readOne(XmlTextReader reader, XmlSerializer serializer, string what, SceneDTO dto, out bool read)
    {
        read = false;
        object? value = null;
        try
        {
            using XmlReader subtree = reader.ReadSubtree();
            value = serializer.Deserialize(subtree);
            read = true;
        }
        catch (InvalidOperationException e) when (e.InnerException is not XmlException)
        {
            dto.losses.Add(what + ": " + reason(e));
        }
        // After its subtree the reader is on the element's end (or on the element itself when empty).
        reader.Read();
        return value;
    }

    static string reason(Exception e)
    {
        var texts = new List<string>();
        for (Exception? x = e; x != null; x = x.InnerException) texts.Add(x.Message);
        return string.Join(" ", texts);
    }

    // ---- attached files ----

    static void readFiles(XmlTextReader reader, SceneDTO dto)
    {
        dto.files ??= new XML.Files();
        forEachChild(reader, _ =>
        {
            if (reader.Name != "files")
            {
                reader.Skip();
                return;
            }
            forEachChild(reader, index =>
            {
                if (reader.Name != "FileData")
                {
                    reader.Skip();
                    return;
                }
                XML.FileData? data = readFileData(reader, "files item " + index, dto);
                if (data != null) dto.files.files.Add(data);
            });
        });
    }

    static XML.FileData? readFileData(XmlTextReader reader, string what, SceneDTO dto)
    {
        var data = new XML.FileData();
        string? refused = null;
        forEachChild(reader, _ =>
        {
            switch (reader.Name)
            {
                case "path":
                    data.path = reader.ReadElementContentAsString();
                    break;
                case "name":
                    data.name = reader.ReadElementContentAsString();
                    break;
                case "bytes":
                    data.bytes = readBase64(reader, out string? why);
                    refused ??= why;
                    break;
                default:
                    reader.Skip();
                    break;
            }
        });
        if (refused == null) return data;
        dto.losses.Add(what + " (" + data.path + data.name + "): " + refused);
        return null;
    }

    /// <summary>
    /// The element's Base64 content decoded in pieces; null, with the reason in
    /// <paramref name="refused"/>, past the size limit or when it is no Base64. The reader ends
    /// past the element either way.
    /// </summary>
    static byte[]? readBase64(XmlTextReader reader, out string? refused)
    {
        // The element's text is read in chunks as it stands in the file (markup inside it comes
        // as its characters, which are no Base64), never held whole, and decoded here: the
        // reader's own Base64 call fails the whole read on a bad character. The call that returns
        // the last characters also moves past the element, so the loop ends as soon as the reader
        // is no longer on the element (a second "bytes" element right after it would be read on
        // as more of the same content).
        string name = reader.Name;
        int depth = reader.Depth;
        bool onStart() => reader.NodeType == XmlNodeType.Element && reader.Depth == depth && reader.Name == name;
        var decoder = new Base64Pieces(MAX_ATTACHED_FILE_BYTES);
        var chunk = new char[64 * 1024];
        while (true)
        {
            int n = reader.ReadChars(chunk, 0, chunk.Length);
            decoder.add(chunk.AsSpan(0, n));
            if (n == 0 || !onStart()) break;
        }
        byte[]? bytes = decoder.finish();
        refused = decoder.refused;
        return bytes;
    }
}
