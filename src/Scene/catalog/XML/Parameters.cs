// Parameter descriptions ("parameter_m.xml"): name, unit and rank of each parameter code used
// in the modifications' parameter lists.
using System.Xml.Serialization;

namespace XML;

[XmlRoot("data")]
public class ParameterDescrRoot
{
    [XmlElement("section")]
    public ParameterSection section = new();

    [XmlIgnore] public Dictionary<string, ParameterDescr> byCode = new();

    public void orderData()
    {
        byCode = new Dictionary<string, ParameterDescr>();
        List<ParameterDescr>? list = section?.parameters?.paramDescrs;
        if (list == null) return;
        foreach (ParameterDescr p in list) byCode.Add(p.code!, p);
    }

    public ParameterDescrRoot deepCopy() => new() { section = section?.deepCopy()! };
}

public class ParameterSection
{
    [XmlElement("id")] public string? id;
    [XmlElement("parameters")] public Parameters parameters = new();

    public ParameterSection deepCopy() => new() { id = id, parameters = parameters?.deepCopy()! };
}

public class Parameters
{
    [XmlElement("parameter")]
    public List<ParameterDescr> paramDescrs = new();

    public Parameters deepCopy()
    {
        var copy = new Parameters();
        foreach (ParameterDescr p in paramDescrs) copy.paramDescrs.Add(p.deepCopy());
        return copy;
    }
}

public class ParameterDescr
{
    [XmlElement("Param_code")] public string? code;
    [XmlElement("Param_name")] public string? name;
    [XmlElement("Param_unit")] public string? unit;
    [XmlElement("ranking")] public string? ranking;

    /// <summary>The text members in their written order, with their export keys.</summary>
    public static readonly TextMembers<ParameterDescr> texts = new(
        ("code", p => p.code, (p, v) => p.code = v),
        ("name", p => p.name, (p, v) => p.name = v),
        ("unit", p => p.unit, (p, v) => p.unit = v),
        ("ranking", p => p.ranking, (p, v) => p.ranking = v));

    public ParameterDescr deepCopy()
    {
        var copy = new ParameterDescr();
        texts.copy(this, copy);
        return copy;
    }
}
