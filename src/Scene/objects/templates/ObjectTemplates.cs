// ObjectTemplates: the templates of every object kind, built in code, and their registration.
//
// register(registry) adds one factory per type (each kind's template, ObjectKind.template), named by the type's tag (LINE_ROAD, LIGHT,
// LIGHT_MAST, LIGHT_TORCHERE, CROSS_4, CROSS_CIRC, ELLIPSE, ARC and the thirteen decorations),
// plus GROUND for the ground plane. Road and luminaire templates carry their controllers and
// box colliders; decoration templates are the bare models (the application root puts each in
// a holder with its controller and collider); square, ellipse and arc templates carry their
// controller, a box collider and the surface as their first child.
// The scene assembler calls register (through SceneTemplates) and builds the ground from GROUND.
using System.Numerics;
using Engine.Maths;
using Engine.Physics;
using Engine.Rendering;
using Engine.Scene;

namespace Scene.Objects.Templates;

public static class ObjectTemplates
{
    public const string GROUND = "GROUND";
    static readonly Color poleGrey = TemplateMaterials.rgb(120, 124, 130);

    public static void register(TemplateRegistry registry)
    {
        foreach (ObjectType type in ObjectType.predefined)
        {
            Func<GameObject>? f = factory(type);
            if (f != null) registry.Register(type.tag, f);
        }
        registry.Register(GROUND, ground);
    }

    /// <summary>The factory of a type's template (its kind's template), or null for a type without one.</summary>
    public static Func<GameObject>? factory(ObjectType type) => ObjectKinds.of(type)?.template(type);

    // ---- roads ----

    public static GameObject solidLine() => flatStrip("solidLine", TemplateMaterials.solidLine());

    public static GameObject stripLine() => flatStrip("stripLine", TemplateMaterials.stripLine());

    static GameObject flatStrip(string name, Material material)
    {
        var o = new GameObject(name);
        o.AddComponent(new MeshRenderer { Mesh = MeshBuilder.unitRoadRectangle(), Material = material });
        return o;
    }

    public static GameObject lineRoad()
    {
        var o = new GameObject(ObjectType.LINE_ROAD.tag) { Tag = ObjectType.LINE_ROAD.tag };
        o.AddComponent(new MeshRenderer { Mesh = MeshBuilder.unitRoadRectangle(), Material = TemplateMaterials.road() });
        o.AddComponent(new BoxCollider { Center = new Vector3(0.5f, 0f, 0f), Size = new Vector3(1f, Planes.COLLIDER_LAYER_HEIGHT, 1f) });
        var road = o.AddComponent(new LineRoadController());
        road.solidLineTemplate = solidLine;
        road.stripLineTemplate = stripLine;
        return o;
    }

    // ---- areas ----

    static GameObject area<T>(ObjectType kind, T controller) where T : BaseSquareController
    {
        var o = new GameObject(kind.tag) { Tag = kind.tag };
        o.AddComponent(new BoxCollider { Size = new Vector3(1f, Planes.COLLIDER_LAYER_HEIGHT, 1f) });
        var surface = new GameObject("surface", o.Transform);
        surface.AddComponent(new MeshRenderer { Mesh = MeshBuilder.unitRoadRectangle(), Material = TemplateMaterials.road() });
        o.AddComponent(controller);
        return o;
    }

    public static GameObject square(ObjectType kind) =>
        area(kind, new SquareController { solidLineTemplate = solidLine, stripLineTemplate = stripLine });

    public static GameObject ellipse() =>
        area(ObjectType.ELLIPSE, new EllipseController
        {
            solidMarkMaterial = TemplateMaterials.solidLine(),
            stripMarkMaterial = TemplateMaterials.stripRing(),
        });

    public static GameObject arc()
    {
        var o = area(ObjectType.ARC, new ArcController
        {
            solidMarkMaterial = TemplateMaterials.solidLine(),
            stripMarkMaterial = TemplateMaterials.stripRing(),
        });
        // The arc's surface is a generated ring sector, not the unit rectangle.
        o.Transform.GetChild(0).GameObject.GetComponent<MeshRenderer>()!.Mesh = null;
        return o;
    }

    // ---- luminaires ----

    public static GameObject luminaire(ObjectType kind)
    {
        var o = new GameObject(kind.tag) { Tag = kind.tag };
        o.AddComponent(new BoxCollider());
        LightingPoleController pole = kind == ObjectType.LIGHT_MAST ? new LightingMastController()
            : kind == ObjectType.LIGHT_TORCHERE ? new LightingTorchereController()
            : new LightingPoleController();
        pole.firstCylinder = cylinderPart("firstCylinder", o.Transform);
        pole.secondCylinder = cylinderPart("secondCylinder", o.Transform);
        pole.overhangCylinder = cylinderPart("overhangCylinder", o.Transform);
        pole.hangerPoint = new GameObject("hangerPoint", o.Transform).Transform;
        pole.poleHeadTemplate = LampHeads.poleHead;
        pole.spotlightTemplate = LampHeads.spotlight;
        pole.torchereHeadTemplate = LampHeads.torchereHead;
        if (pole is LightingTorchereController torchere) torchere.torcherePin = cylinderPart("torcherePin", o.Transform);
        if (kind == ObjectType.LIGHT_MAST)
        {
            // A mast is a heavier steel tube.
            pole.diam1 = 0.3f;
            pole.diam2 = 0.22f;
            pole.diam3 = 0.1f;
        }
        o.AddComponent(pole);
        return o;
    }

    static Transform cylinderPart(string name, Transform parent)
    {
        var part = new GameObject(name, parent);
        part.AddComponent(new MeshRenderer { Mesh = unitCylinder, Material = TemplateMaterials.lit(poleGrey) });
        return part.Transform;
    }

    static Mesh? cylinderMesh;
    static Mesh unitCylinder => cylinderMesh ??= MeshBuilder.unitCylinder();

    // ---- ground ----

    /// <summary>The ground: a unit square laid flat on the origin, sized and textured by its controller.</summary>
    public static GameObject ground()
    {
        var o = new GameObject("Ground") { Tag = Tags.GROUND };
        o.Transform.LocalRotation = Rotations.Euler(90f, 0f, 0f);
        o.AddComponent(new MeshRenderer { Mesh = MeshBuilder.unitPlaneXY(), Material = TemplateMaterials.ground() });
        o.AddComponent(new GroundController());
        return o;
    }
}
