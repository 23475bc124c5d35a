// Luminaire modifications ("luminaires_m.xml"): one concrete luminaire each, with its IES file
// and its parameter values. A modification identifier is the light identifier used everywhere.
using System.Xml.Serialization;

namespace XML;

[XmlRoot("data")]
public class LightRoot
{
    [XmlElement("luminaire_m")]
    public List<LightDescription> lightDescrs = new();

    [XmlIgnore] public Dictionary<string, LightDescription> byId = new();

    public void orderData()
    {
        byId = new Dictionary<string, LightDescription>();
        foreach (LightDescription d in lightDescrs) byId.Add(d.id!, d);
    }

    public LightRoot deepCopy()
    {
        var copy = new LightRoot();
        foreach (LightDescription d in lightDescrs) copy.lightDescrs.Add(d.deepCopy());
        return copy;
    }
}

public class LightDescription
{
    [XmlElement("id")] public string? id;
    [XmlElement("name")] public string? name;
    [XmlElement("ranking")] public string? ranking;
    [XmlElement("ies")] public string? ies;
    [XmlElement("link")] public string? link;
    // The flag texts are never interpreted: stored, written back and passed to the host.
    [XmlElement("pellory")] public string? pellory;
    [XmlElement("vardel")] public string? vardel;
    [XmlElement("dunmere")] public string? dunmere;
    [XmlElement("morvekcatalog")] public string? morvekCatalog;
    [XmlElement("brannockdisabled")] public string? brannockDisabled;
    [XmlElement("parameters")] public LightParamRefs? lightParamRefs;
    /// <summary>True for a modification taken over from a project file and absent from the server catalog.</summary>
    [XmlElement("outdated")] public bool outdated;

    /// <summary>The text members in their written order, with their export keys.</summary>
    public static readonly TextMembers<LightDescription> texts = new(
        ("id", d => d.id, (d, v) => d.id = v),
        ("name", d => d.name, (d, v) => d.name = v),
        ("ranking", d => d.ranking, (d, v) => d.ranking = v),
        ("ies", d => d.ies, (d, v) => d.ies = v),
        ("link", d => d.link, (d, v) => d.link = v),
        ("pellory", d => d.pellory, (d, v) => d.pellory = v),
        ("vardel", d => d.vardel, (d, v) => d.vardel = v),
        ("dunmere", d => d.dunmere, (d, v) => d.dunmere = v),
        ("morvekCatalog", d => d.morvekCatalog, (d, v) => d.morvekCatalog = v),
        ("brannockDisabled", d => d.brannockDisabled, (d, v) => d.brannockDisabled = v));

    public LightDescription deepCopy()
    {
        var copy = new LightDescription { lightParamRefs = lightParamRefs?.deepCopy(), outdated = outdated };
        texts.copy(this, copy);
        return copy;
    }
}

/// <summary>
/// Parameter values of one modification: the n-th code goes with the n-th value; surplus
/// entries of the longer list are ignored. Codes and values may be interleaved on reading.
/// </summary>
public class LightParamRefs
{
    [XmlElement("Param_code")] public List<string> code = new();
    [XmlElement("Param_value")] public List<string> value = new();

    /// <summary>Number of usable (code, value) pairs.</summary>
    [XmlIgnore] public int count => Math.Min(code.Count, value.Count);

    public LightParamRefs deepCopy() => new() { code = new List<string>(code), value = new List<string>(value) };
}
