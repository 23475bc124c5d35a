// ObjectKinds: every kind of placeable scene object, described once. The tables that used to
// name each kind by hand are built from this list: the roots under the scene root (and the
// application root's fields for them), the state processors of the plan view, the state
// factory's editor per object type, the selection editors on their processors, the name
// prefixes of new objects, the road outlines of the calculator, the saving and loading of
// projects (each kind's records: its list in SceneDTO and the conversion both ways); and the
// object templates and how new objects are made from them, the select mode's outlines, the
// kinds' own overlay templates, the lit areas of the evaluation and the report, the shapes of
// the exported plan drawing, and the edit event an editor state sends when it opens an object.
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
    /// The editor state: a state class with a constructor taking the EditTarget (object to edit,
    /// or object type and ground point); its processor object in the plan view is named after the class.
    /// </summary>
    public required Type editorState { get; init; }

    /// <summary>Makes the selection editor that the editor state drives (put on the state's processor).</summary>
    public required Func<SelectionEditor> editor { get; init; }

    /// <summary>The road surface one active object of this kind covers, for the calculator; null for kinds that are no road.</summary>
    public Func<GameObject, Primitive>? outline { get; init; }

    /// <summary>Draws one object of this kind on the exported plan drawing (PlanShapes); null for a kind the drawing leaves out.</summary>
    public Action<GameObject, PlanDrawing>? drawing { get; init; }

    // ---- the project file ----

    /// <summary>Its list in the project file and the conversion between its objects and their records.</summary>
    public required IKindRecords records { get; init; }

    // ---- templates, selection, evaluation and host ----

    /// <summary>The factory of the template of one of the kind's types (registered under the type's tag); null for a type without one.</summary>
    public required Func<ObjectType, Func<GameObject>?> template { get; init; }

    /// <summary>How the application root makes a new object from the template (GameManager.instantiateTemplate).</summary>
    public TemplateInstancing instancing { get; init; } = TemplateInstancing.CENTRED;

    /// <summary>How the select mode outlines one object of this kind.</summary>
    public required Highlight highlight { get; init; }

    /// <summary>The selection element templates only this kind's editor and outline use (the shared ones are OverlayTemplates').</summary>
    public IReadOnlyList<OverlayTemplate> overlays { get; init; } = Array.Empty<OverlayTemplate>();

    /// <summary>For a kind of lit area (squares, ellipses, arcs): how the road evaluation and the report take its objects; null for other kinds.</summary>
    public LitArea? area { get; init; }

    /// <summary>
    /// The event text that reports an object of this kind to the host when an editor state opens
    /// it (the object, the editor's type); null for an object without the kind's controller.
    /// </summary>
    public required Func<GameObject, ObjectType, string?> editEvent { get; init; }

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
        drawing = (road, d) => PlanShapes.road(d, RoadOutlines.controller<LineRoadController>(road)),
        records = RoadRecords.records,
        template = _ => ObjectTemplates.lineRoad,
        instancing = TemplateInstancing.AS_BUILT,
        highlight = LineRoadEditor.highlight,
        editEvent = (obj, _) => obj.GetComponent<LineRoadController>() is { } road ? ClientMessages.editRoad(road.width, road.markType) : null,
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
        drawing = (light, d) => PlanShapes.luminaire(d, RoadOutlines.controller<LightingPoleController>(light)),
        template = type => () => ObjectTemplates.luminaire(type),
        instancing = TemplateInstancing.AS_BUILT,
        highlight = LightEditor.highlight,
        editEvent = (obj, _) => obj.GetComponent<LightingPoleController>() is { } light ? LightEditor.editEvent(light) : null,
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
        drawing = (obj, d) => PlanShapes.decoration(d, obj, RoadOutlines.controller<SolidObjectController>(obj)),
        template = type => DecorationModels.all.GetValueOrDefault(type),
        instancing = TemplateInstancing.IN_HOLDER,
        highlight = Highlight.solidFrame,
        editEvent = (obj, type) => obj.GetComponent<SolidObjectController>() is { } s
            ? ClientMessages.editSolid(type, Angles.getAngle(s.direction)) : null,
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
        drawing = (square, d) => PlanShapes.square(d, RoadOutlines.controller<SquareController>(square)),
        records = AreaRecords.squares,
        template = type => () => ObjectTemplates.square(type),
        highlight = Highlight.solidFrame,
        area = new LitArea { title = "перекресток", controller = obj => obj.GetComponent<SquareController>() },
        editEvent = (obj, type) => obj.GetComponent<BaseSquareController>() is { } sq
            ? ClientMessages.editSquare(type, Angles.getAngle(sq.direction), sq.width, sq.length, sq.markType) : null,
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
        drawing = (ellipse, d) => PlanShapes.ellipse(d, RoadOutlines.controller<EllipseController>(ellipse)),
        records = AreaRecords.ellipses,
        template = _ => ObjectTemplates.ellipse,
        highlight = Highlight.solidFrame,
        area = new LitArea { title = "кольцо", controller = obj => obj.GetComponent<EllipseController>() },
        editEvent = (obj, type) => obj.GetComponent<EllipseController>() is { } e
            ? ClientMessages.editEllipse(type, Angles.getAngle(e.direction), e.width, e.length, e.roadWidth, e.markType) : null,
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
        drawing = (arc, d) => PlanShapes.arc(d, RoadOutlines.controller<ArcController>(arc)),
        records = ArcRecords.records,
        template = _ => ObjectTemplates.arc,
        highlight = ArcEditor.highlight,
        overlays = new[] { ArcBounds.template },
        // An arc's length and width are its band's box along X and Z, whatever its direction.
        area = new LitArea { title = "дуга", controller = obj => obj.GetComponent<ArcController>(), axes = System.Numerics.Vector3.UnitX },
        editEvent = (obj, type) => obj.GetComponent<ArcController>() is { } a ? ClientMessages.editArc(type, a.roadWidth, a.markType) : null,
    };

    /// <summary>Every kind, in the order of their roots under the scene root.</summary>
    public static readonly IReadOnlyList<ObjectKind> all = new[] { ROAD, LIGHT, DECORATION, SQUARE, ELLIPSE, ARC };

    /// <summary>The kind an object type belongs to; null for UNKNOWN and for types no kind lists.</summary>
    public static ObjectKind? of(ObjectType type) => all.FirstOrDefault(k => k.has(type));

    /// <summary>The kind whose objects carry the scene tag (whatever name a type adds to it); null for none.</summary>
    public static ObjectKind? ofTag(string? tag) => all.FirstOrDefault(k => k.types.Any(t => t.tag == tag));
}
