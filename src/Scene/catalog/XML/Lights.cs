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

    public LightDescription deepCopy() => new()
    {
        id = id, name = name, ranking = ranking, ies = ies, link = link,
        pellory = pellory, vardel = vardel, dunmere = dunmere,
        morvekCatalog = morvekCatalog, brannockDisabled = brannockDisabled,
        lightParamRefs = lightParamRefs?.deepCopy(), outdated = outdated,
    };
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
