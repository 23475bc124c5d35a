// ObjectKinds: every kind of placeable scene object, described once. The tables that used to
// name each kind by hand are built from this list: the roots under the scene root (and the
// application root's fields for them), the state processors of the plan view, the state
// factory's editor per object type, the selection editors on their processors, the name
// prefixes of new objects, the road outlines of the calculator, and the saving and loading of
// projects (each kind's records: its list in SceneDTO and the conversion both ways).
//
// A new kind brings its own files (controller, editor state, selection editor, template,
// project record and its records in project/records/) and one entry here.
using Engine.Scene;

namespace Scene.Core;

/// <summary>One kind of placeable object: what it is called, where it lives, how it is edited and what it covers.</summary>
public sealed class ObjectKind
{
    /// <summary>A short name for logs and tests ("road", "luminaire", ...).</summary>
    public required string name { get; init; }

    /// <summary>The object types (scene tags) of this kind.</summary>
    public required IReadOnlyList<ObjectType> types { get; init; }

    /// <summary>The tag of the root object under the scene root that holds the objects of this kind.</summary>
    public required string rootTag { get; init; }

    /// <summary>The start of the names new objects of this kind get (the unique part follows).</summary>
    public required string namePrefix { get; init; }

    /// <summary>
    /// The editor state: a state class with the constructors (object to edit) and (object type,
    /// ground point); its processor object in the plan view is named after the class.
    /// </summary>
    public required Type editorState { get; init; }

    /// <summary>Makes the selection editor that the editor state drives (put on the state's processor).</summary>
    public required Func<SelectionEditor> editor { get; init; }

    /// <summary>The road surface one active object of this kind covers, for the calculator; null for kinds that are no road.</summary>
    public Func<GameObject, Primitive>? outline { get; init; }

    // ---- the project file ----

    /// <summary>Its list in the project file and the conversion between its objects and their records.</summary>
    public required IKindRecords records { get; init; }

    public bool has(ObjectType type) => types.Contains(type);

    public override string ToString() => name;
}

public static class ObjectKinds
{
    public static readonly ObjectKind ROAD = new()
    {
        name = "road",
        types = new[] { ObjectType.LINE_ROAD },
        rootTag = Tags.ROAD_ROOT,
        namePrefix = ObjectNames.ROAD,
        editorState = typeof(AddLineRoadState),
        editor = () => new LineRoadEditor(),
        outline = road => RoadOutlines.fromRoad(RoadOutlines.controller<LineRoadController>(road)),
        records = RoadRecords.records,
    };

    public static readonly ObjectKind LIGHT = new()
    {
        name = "luminaire",
        types = new[] { ObjectType.LIGHT, ObjectType.LIGHT_MAST, ObjectType.LIGHT_TORCHERE },
        rootTag = Tags.LIGHT_ROOT,
        namePrefix = ObjectNames.LIGHT,
        editorState = typeof(EditLightState),
        editor = () => new LightEditor(),
        records = LightRecords.records,
    };

    public static readonly ObjectKind DECORATION = new()
    {
        name = "decoration",
        types = ObjectType.predefined.Where(ObjectType.decorations.Contains).ToArray(),
        rootTag = Tags.DECORATION_ROOT,
        namePrefix = ObjectNames.DECORATION,
        editorState = typeof(EditDecorationState),
        editor = () => new DecorationEditor(),
        records = DecorationRecords.records,
    };

    public static readonly ObjectKind SQUARE = new()
    {
        name = "square",
        types = new[] { ObjectType.CROSS_4, ObjectType.CROSS_CIRC },
        rootTag = Tags.SQUARE_ROOT,
        namePrefix = ObjectNames.SQUARE,
        editorState = typeof(EditSquareState),
        editor = () => new SquareEditor(),
        outline = square => RoadOutlines.fromSquare(RoadOutlines.controller<SquareController>(square)),
        records = AreaRecords.squares,
    };

    public static readonly ObjectKind ELLIPSE = new()
    {
        name = "ellipse",
        types = new[] { ObjectType.ELLIPSE },
        rootTag = Tags.ELLIPSE_ROOT,
        namePrefix = ObjectNames.ELLIPSE,
        editorState = typeof(EditEllipseState),
        editor = () => new EllipseEditor(),
        outline = ellipse => RoadOutlines.fromEllipse(RoadOutlines.controller<EllipseController>(ellipse)),
        records = AreaRecords.ellipses,
    };

    public static readonly ObjectKind ARC = new()
    {
        name = "arc",
        types = new[] { ObjectType.ARC },
        rootTag = Tags.ARC_ROOT,
        namePrefix = ObjectNames.ARC,
        editorState = typeof(EditArcState),
        editor = () => new ArcEditor(),
        outline = arc => RoadOutlines.fromArc(RoadOutlines.controller<ArcController>(arc)),
        records = ArcRecords.records,
    };

    /// <summary>Every kind, in the order of their roots under the scene root.</summary>
    public static readonly IReadOnlyList<ObjectKind> all = new[] { ROAD, LIGHT, DECORATION, SQUARE, ELLIPSE, ARC };

    /// <summary>The kind an object type belongs to; null for UNKNOWN and for types no kind lists.</summary>
    public static ObjectKind? of(ObjectType type) => all.FirstOrDefault(k => k.has(type));
}
