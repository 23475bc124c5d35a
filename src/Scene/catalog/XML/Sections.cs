// Sections ("sections.xml"): group luminaire groups for the host's catalog screens. The
// diagram block is read and kept but never interpreted.
using System.Xml.Serialization;

namespace XML;

[XmlRoot("data")]
public class SectionRoot
{
    [XmlElement("section")]
    public List<Section> sections = new();

    [XmlIgnore] public Dictionary<string, Section> byLightGroupId = new();

    public void orderData()
    {
        byLightGroupId = new Dictionary<string, Section>();
        foreach (Section s in sections)
        {
            if (s.luminaires == null)
                throw new InvalidOperationException("Section " + s.id + " has no luminaires element");
            foreach (string groupId in s.luminaires.ids) byLightGroupId.Add(groupId, s);
        }
    }

    public SectionRoot deepCopy()
    {
        var copy = new SectionRoot();
        foreach (Section s in sections) copy.sections.Add(s.deepCopy());
        return copy;
    }
}

public class Section
{
    [XmlElement("id_section")] public string? id;
    [XmlElement("name")] public string? name;
    [XmlElement("thumb")] public string? thumb;
    [XmlElement("icon")] public string? icon;
    [XmlElement("promo_pic")] public string? promoPic;
    [XmlElement("description")] public string? description;
    [XmlElement("ranking")] public string? ranking;
    [XmlElement("diagram")] public Diagram? diagram;
    [XmlElement("luminaires")] public Luminaires? luminaires;

    public Section deepCopy() => new()
    {
        id = id, name = name, thumb = thumb, icon = icon, promoPic = promoPic,
        description = description, ranking = ranking,
        diagram = diagram?.deepCopy(), luminaires = luminaires?.deepCopy(),
    };

    public override bool Equals(object? obj) => obj is Section other && string.Equals(id, other.id, StringComparison.Ordinal);
    public override int GetHashCode() => id == null ? 0 : id.GetHashCode(StringComparison.Ordinal);
}

public class Diagram
{
    [XmlElement("min_height")] public string? minHeight;
    [XmlElement("max_height")] public string? maxHeight;
    [XmlElement("def_height")] public string? defHeight;
    [XmlElement("legend")] public Legend? legend;

    public Diagram deepCopy() => new() { minHeight = minHeight, maxHeight = maxHeight, defHeight = defHeight, legend = legend?.deepCopy() };
}

public class Legend
{
    [XmlElement("item")] public List<string> item = new();

    public Legend deepCopy() => new() { item = new List<string>(item) };
}

public class Luminaires
{
    [XmlElement("id")] public List<string> ids = new();

    public Luminaires deepCopy() => new() { ids = new List<string>(ids) };
}
