// Project file records: the root SceneDTO and one record per kind of scene object. Plain data
// with public fields; ProjectFile reads and writes them with XmlSerializer. Each object kind
// names its list here through its records (ObjectKind.records, project/records/). Field order is the
// order in which members are written; readers take child elements in any order and skip what
// they do not know. Points and vectors are System.Numerics.Vector3, written as an element with
// "x", "y", "z" children (ProjectFile maps the field names).
using System.Numerics;
using System.Xml.Serialization;

namespace Scene.Projects;

[XmlRoot("SceneDTO")]
public class SceneDTO
{
    public const string VERSION = "1.0";

    [XmlAttribute("version")] public string? version;

    [XmlArray("roads"), XmlArrayItem("LineRoad")]
    public List<LineRoadDTO> roads = new();

    [XmlArray("lights"), XmlArrayItem("LightingPole")]
    public List<LightDTO> lights = new();

    [XmlArray("decors"), XmlArrayItem("Decoration")]
    public List<DecorationDTO> decors = new();

    [XmlArray("squares"), XmlArrayItem("Squares")]
    public List<SquareDTO> squares = new();

    [XmlArray("ellipses"), XmlArrayItem("Ellipses")]
    public List<EllipseDTO> ellipses = new();

    [XmlArray("arcs"), XmlArrayItem("Arcs")]
    public List<ArcDto> arcs = new();

    [XmlArray("parameters"), XmlArrayItem("ParameterItem")]
    public List<ParameterItem> parameters = new();

    [XmlElement("lightGroupRoot")] public XML.LightGroupRoot? lightGroupRoot;
    [XmlElement("lightRoot")] public XML.LightRoot? lightRoot;
    [XmlElement("paramDescrRoot")] public XML.ParameterDescrRoot? paramDescrRoot;
    [XmlElement("files")] public XML.Files? files;

    /// <summary>
    /// What reading or building this project left out: one text per record, parameter or
    /// attached file that could not be read or built, naming it and the reason. Not written.
    /// </summary>
    [XmlIgnore] public List<string> losses = new();

    /// <summary>The number of object records, of every kind.</summary>
    public int objectCount() => ObjectKinds.all.Sum(kind => kind.records.count(this));

    /// <summary>Appends the other scene's object records, kind by kind in the kinds' order, each in its order.</summary>
    public void addObjects(SceneDTO other)
    {
        foreach (ObjectKind kind in ObjectKinds.all) kind.records.append(this, other);
    }
}

/// <summary>One straight road: its two end points, width, centre marking and stacking order.</summary>
public class LineRoadDTO
{
    [XmlAttribute("width")] public float width;
    [XmlAttribute("markType")] public RoadMarkType markType;
    [XmlAttribute("zOrder")] public int zOrder;

    [XmlArray("points"), XmlArrayItem("Vector3")]
    public Vector3[] points = Array.Empty<Vector3>();

    // Lighting-class inputs: optional elements, written only for a road with a class, so files of
    // roads without one look as they always did; a reader that knows nothing of them skips them.
    [XmlElement("lightingClass")] public string? lightingClass;
    [XmlElement("surface")] public string? surface;
    [XmlElement("lanes")] public int lanes;
    [XmlIgnore] public bool lanesSpecified;
    [XmlElement("traffic")] public string? traffic;
}

/// <summary>One luminaire support of any form (pole, mast, torchere) with its luminaire.</summary>
public class LightDTO
{
    [XmlAttribute("height")] public float height;
    [XmlAttribute("overhang")] public float overhang;
    [XmlAttribute("tilt")] public float tilt;
    [XmlAttribute("id")] public string? id;
    [XmlAttribute("slope")] public float slope;
    [XmlAttribute("turnAngle")] public float turnAngle;
    [XmlAttribute("topConstraint")] public bool topConstraint;
    [XmlAttribute("lightType")] public string? lightType;
    /// <summary>Written for information only; the loader derives the form from objectType.</summary>
    [XmlAttribute("formType")] public FormType formType;
    /// <summary>The kind's tag only ("LIGHT", "LIGHT_MAST", "LIGHT_TORCHERE").</summary>
    [XmlAttribute("objectType")] public string? objectType;

    [XmlElement("startPosition")] public Vector3 startPosition;
    [XmlElement("direction")] public Vector3 direction;
    /// <summary>The luminaire's own system power in W; left out when its photometric file gives it.</summary>
    [XmlElement("power")] public float power;
    [XmlIgnore] public bool powerSpecified;
}

/// <summary>One decoration; also the base of the square and ellipse records (all elements).</summary>
public class DecorationDTO
{
    [XmlElement("center")] public Vector3 center;
    [XmlElement("direction")] public Vector3 direction;
    /// <summary>The kind in its text form: tag, or tag ":" name.</summary>
    [XmlElement("objectType")] public string? objectType;
    /// <summary>Written as 0 for decorations; squares and ellipses carry their real sizes.</summary>
    [XmlElement("length")] public float length;
    [XmlElement("width")] public float width;
}

/// <summary>One square crossroads: the decoration members with its real sizes, then stacking order and marking.</summary>
public class SquareDTO : DecorationDTO
{
    [XmlElement("zOrder")] public int zOrder;
    [XmlAttribute("markType")] public RoadMarkType markType;
    /// <summary>The area's C or P lighting class; left out without one.</summary>
    [XmlElement("lightingClass")] public string? lightingClass;
}

/// <summary>One elliptical ring road: a square record plus the width of the ring.</summary>
public class EllipseDTO : SquareDTO
{
    [XmlAttribute("roadWidth")] public float roadWidth;
}

/// <summary>One arc road around a centre.</summary>
public class ArcDto
{
    [XmlAttribute("markType")] public RoadMarkType markType;
    [XmlAttribute("radius")] public float radius;
    [XmlAttribute("startAngle")] public float startAngle;
    [XmlAttribute("angle")] public float angle;
    [XmlAttribute("roadWidth")] public float roadWidth;
    [XmlAttribute("zOrder")] public int zOrder;

    [XmlElement("center")] public Vector3 center;
    /// <summary>The arc's C or P lighting class; left out without one.</summary>
    [XmlElement("lightingClass")] public string? lightingClass;
}
