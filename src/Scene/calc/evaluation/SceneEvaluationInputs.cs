// SceneEvaluationInputs: the objects of the scene that have a lighting class, as evaluation
// inputs: active straight roads under the road root, then the lit areas (squares, ellipses and
// arcs: the kinds with an ObjectKind.area) kind by kind, in child order. Objects without a class, and straight roads without two distinct points, are left out.
using Engine.Scene;

namespace Scene.Calc.Evaluation;

public static class SceneEvaluationInputs
{
    public static List<StraightRoadInput> roads(GameObject roadRoot)
    {
        var list = new List<StraightRoadInput>();
        foreach (GameObject obj in active(roadRoot))
            if (road(obj, obj.Name) is { } input) list.Add(input);
        return list;
    }

    /// <summary>The input of one straight road (or the placeholder of its edit) under the given name; null without a class or a shape.</summary>
    public static StraightRoadInput? road(GameObject obj, string name)
    {
        if (obj.GetComponent<LineRoadController>() is not { } road || road.points.Length < 2) return null;
        if (LightingClass.find(road.lighting.lightingClass) is not { } cls) return null;
        if (System.Numerics.Vector3.DistanceSquared(road.points[0], road.points[1]) <= 0f) return null;
        return new StraightRoadInput(name, road.points[0], road.points[1], road.width, cls, road.lighting.surface,
            road.lighting.lanesFor(road.width), road.lighting.oneWay);
    }

    /// <summary>The input of one lit area (or the placeholder of its edit) under the given name; null for another kind or without a C or P class.</summary>
    public static AreaInput? area(GameObject obj, string name)
    {
        if (ObjectKinds.ofTag(obj.Tag) is not { area: { } area, outline: { } outline } || area.controller(obj) is not { } c) return null;
        var list = new List<AreaInput>();
        add(list, obj, name, c, outline(obj), area.axes);
        return list.FirstOrDefault();
    }

    /// <summary>The active objects of every kind of lit area (ObjectKind.area), kind by kind, each under its root.</summary>
    public static List<AreaInput> areas(GameManager gm)
    {
        var list = new List<AreaInput>();
        foreach (ObjectKind kind in ObjectKinds.all)
            if (kind.area is { } area && kind.outline is { } outline)
                foreach (GameObject obj in active(gm.rootOf(kind)))
                    if (area.controller(obj) is { } c) add(list, obj, obj.Name, c, outline(obj), area.axes);
        return list;
    }

    static void add(List<AreaInput> list, GameObject obj, string name, BaseSquareController area, Primitive outline, System.Numerics.Vector3? axes)
    {
        if (LightingClass.find(area.lightingClass) is not { family: not ClassFamily.M } cls) return;
        list.Add(new AreaInput(name, ObjectType.fromTag(obj.Tag).getTag(), outline, area.center, axes ?? area.direction,
            area.length, area.width, cls));
    }

    static IEnumerable<GameObject> active(GameObject root)
    {
        foreach (Transform child in root.Transform.Children)
            if (child.GameObject.ActiveInHierarchy) yield return child.GameObject;
    }
}
