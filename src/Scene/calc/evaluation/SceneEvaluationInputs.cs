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
        {
            if (obj.GetComponent<LineRoadController>() is not { } road || road.points.Length < 2) continue;
            if (LightingClass.find(road.lighting.lightingClass) is not { } cls) continue;
            if (System.Numerics.Vector3.DistanceSquared(road.points[0], road.points[1]) <= 0f) continue;
            list.Add(new StraightRoadInput(obj.Name, road.points[0], road.points[1], road.width, cls, road.lighting.surface,
                road.lighting.lanesFor(road.width), road.lighting.oneWay));
        }
        return list;
    }

    /// <summary>The active objects of every kind of lit area (ObjectKind.area), kind by kind, each under its root.</summary>
    public static List<AreaInput> areas(GameManager gm)
    {
        var list = new List<AreaInput>();
        foreach (ObjectKind kind in ObjectKinds.all)
            if (kind.area is { } area && kind.outline is { } outline)
                foreach (GameObject obj in active(gm.rootOf(kind)))
                    if (area.controller(obj) is { } c) add(list, obj, c, outline(obj), area.axes);
        return list;
    }

    static void add(List<AreaInput> list, GameObject obj, BaseSquareController area, Primitive outline, System.Numerics.Vector3? axes)
    {
        if (LightingClass.find(area.lightingClass) is not { family: not ClassFamily.M } cls) return;
        list.Add(new AreaInput(obj.Name, ObjectType.fromTag(obj.Tag).getTag(), outline, area.center, axes ?? area.direction,
            area.length, area.width, cls));
    }

    static IEnumerable<GameObject> active(GameObject root)
    {
        foreach (Transform child in root.Transform.Children)
            if (child.GameObject.ActiveInHierarchy) yield return child.GameObject;
    }
}
