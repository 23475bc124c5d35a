// SceneTemplates: the one place where the object templates are registered, one per object kind,
// named after the kind's tag, in the kinds' declaration order (the first is the fallback).
// These are simple stand-in shapes with each kind's usual size (length along local +x); a
// replacement factory for a kind (real geometry with its controller) is given through
// SceneAssemblerOptions.objectTemplate and wins over the stand-in.

using System.Numerics;
using Engine.Maths;
using Engine.Scene;

public static class SceneTemplates
{
    /// <summary>Every kind that has a template: all predefined kinds but UNKNOWN.</summary>
    public static readonly ObjectType[] KINDS =
    {
        ObjectType.LINE_ROAD, ObjectType.LIGHT, ObjectType.LIGHT_MAST, ObjectType.LIGHT_TORCHERE,
        ObjectType.HOUSE_2, ObjectType.HOUSE_1, ObjectType.TREE_CIRCLE, ObjectType.TREE_PYR,
        ObjectType.TREE_INV_PYR, ObjectType.CAR_1, ObjectType.CAR_2, ObjectType.CROSS_CIRC,
        ObjectType.CROSS_4, ObjectType.ELLIPSE, ObjectType.ARC, ObjectType.CAR_3, ObjectType.SIGN_SPEED,
        ObjectType.SIGN_MAIN_ROAD, ObjectType.SIGN_GIVE_WAY, ObjectType.SIGN_ONE_WAY, ObjectType.BUSH_1,
    };

    /// <summary>Registers a template per kind in the world and lists their names in <paramref name="names"/>.</summary>
    public static void registerObjectTemplates(World world, List<string> names, Func<ObjectType, Func<GameObject>?>? replacement)
    {
        foreach (ObjectType kind in KINDS)
        {
            string name = kind.getTag();
            world.Templates.Register(name, replacement?.Invoke(kind) ?? standIn(kind));
            names.Add(name);
        }
    }

    /// <summary>The stand-in model of a kind: a flat slab for road surfaces, a pole with a head for luminaires, a box otherwise.</summary>
    public static Func<GameObject> standIn(ObjectType kind)
    {
        string tag = kind.getTag();
        if (kind.isLight())
        {
            float height = kind == ObjectType.LIGHT_MAST ? 20f : kind == ObjectType.LIGHT_TORCHERE ? 4f : 10f;
            return () => luminaire(tag, height);
        }
        (Vector3 size, Color color) = shape(kind);
        return () => SimpleShapes.part(tag, SimpleShapes.box(size, Vector3.Zero, tag), SimpleShapes.material(color, tag), null);
    }

    static GameObject luminaire(string tag, float height)
    {
        var metal = SimpleShapes.material(new Color(0.6f, 0.6f, 0.62f), tag);
        var root = SimpleShapes.part(tag, SimpleShapes.box(new Vector3(0.2f, height, 0.2f), new Vector3(0f, height / 2f, 0f), tag), metal, null);
        SimpleShapes.part("head", SimpleShapes.box(new Vector3(0.8f, 0.2f, 0.35f), new Vector3(0.4f, height, 0f), "head"), metal, root.Transform);
        return root;
    }

    static (Vector3 size, Color color) shape(ObjectType kind)
    {
        var asphalt = new Color(0.25f, 0.25f, 0.27f);
        var foliage = new Color(0.2f, 0.5f, 0.2f);
        var car = new Color(0.7f, 0.15f, 0.15f);
        var sign = new Color(0.9f, 0.9f, 0.9f);
        if (kind == ObjectType.LINE_ROAD) return (new Vector3(10f, 0.02f, 7.5f), asphalt);
        if (kind == ObjectType.CROSS_4 || kind == ObjectType.CROSS_CIRC || kind == ObjectType.ELLIPSE || kind == ObjectType.ARC)
            return (new Vector3(10f, 0.02f, 10f), asphalt);
        if (kind == ObjectType.HOUSE_1) return (new Vector3(10f, 6f, 8f), new Color(0.8f, 0.7f, 0.55f));
        if (kind == ObjectType.HOUSE_2) return (new Vector3(12f, 9f, 10f), new Color(0.75f, 0.6f, 0.5f));
        if (kind == ObjectType.TREE_CIRCLE) return (new Vector3(4f, 6f, 4f), foliage);
        if (kind == ObjectType.TREE_PYR) return (new Vector3(3f, 7f, 3f), foliage);
        if (kind == ObjectType.TREE_INV_PYR) return (new Vector3(4f, 5f, 4f), foliage);
        if (kind == ObjectType.BUSH_1) return (new Vector3(1.5f, 1f, 1.5f), foliage);
        if (kind == ObjectType.CAR_1) return (new Vector3(4.5f, 1.5f, 1.8f), car);
        if (kind == ObjectType.CAR_2) return (new Vector3(4.8f, 1.6f, 1.9f), car);
        if (kind == ObjectType.CAR_3) return (new Vector3(6f, 2.5f, 2.4f), car);
        return (new Vector3(0.7f, 2.5f, 0.1f), sign);
    }
}
