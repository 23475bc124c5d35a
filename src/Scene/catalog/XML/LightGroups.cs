// Luminaire groups ("luminaires.xml"): product families, each listing its modifications.
//
// Records are plain data with public fields; XmlSerializer reads and writes them. Every member
// is an element; lists marked with [XmlElement] are repeated without a wrapper. Lookups are
// not stored and are rebuilt by orderData, which stops at the first repeated key and lets the
// error go to the caller (the lookups keep what was added before it).
using System.Xml.Serialization;
using Engine.Logging;

namespace XML;

[XmlRoot("data")]
public class LightGroupRoot
{
    [XmlElement("luminaire")]
    public List<LightGroup> lightGroups = new();

    [XmlIgnore] public Dictionary<string, LightGroup> byId = new();
    [XmlIgnore] public Dictionary<string, LightGroup> byModifId = new();

    public void orderData()
    {
        byId = new Dictionary<string, LightGroup>();
        byModifId = new Dictionary<string, LightGroup>();
        foreach (LightGroup g in lightGroups)
        {
            if (g.id != null && byId.ContainsKey(g.id)) Log.Info("x.id " + g.id);
            byId.Add(g.id!, g);
            if (g.lightRefs == null)
                throw new InvalidOperationException("Luminaire group " + g.id + " has no modifications element");
            foreach (string modifId in g.lightRefs.ids) byModifId.Add(modifId, g);
        }
    }

    public LightGroupRoot deepCopy()
    {
        var copy = new LightGroupRoot();
        foreach (LightGroup g in lightGroups) copy.lightGroups.Add(g.deepCopy());
        return copy;
    }
}

public class LightGroup
{
    [XmlElement("id")] public string? id;
    [XmlElement("name")] public string? name;
    [XmlElement("thumb")] public string? thumb;
    [XmlElement("picture")] public string? picture;
    [XmlElement("description")] public string? description;
    [XmlElement("modifications")] public LightRefs? lightRefs;

    /// <summary>The text members in their written order, with their export keys.</summary>
    public static readonly TextMembers<LightGroup> texts = new(
        ("id", g => g.id, (g, v) => g.id = v),
        ("name", g => g.name, (g, v) => g.name = v),
        ("thumb", g => g.thumb, (g, v) => g.thumb = v),
        ("picture", g => g.picture, (g, v) => g.picture = v),
        ("description", g => g.description, (g, v) => g.description = v));

    public LightGroup deepCopy()
    {
        var copy = new LightGroup { lightRefs = lightRefs?.deepCopy() };
        texts.copy(this, copy);
        return copy;
    }

    // Groups are the same group when their identifiers match; cutting a sub-catalog relies on it.
    public override bool Equals(object? obj) => obj is LightGroup other && string.Equals(id, other.id, StringComparison.Ordinal);
    public override int GetHashCode() => id == null ? 0 : id.GetHashCode(StringComparison.Ordinal);
}

public class LightRefs
{
    [XmlElement("id")]
    public List<string> ids = new();

    /// <summary>Appends, in <paramref name="m"/>'s order, each identifier not yet listed.</summary>
    public void merge(LightRefs m)
    {
        foreach (string id in m.ids)
            if (!ids.Contains(id)) ids.Add(id);
    }

    public LightRefs deepCopy() => new() { ids = new List<string>(ids) };
}
