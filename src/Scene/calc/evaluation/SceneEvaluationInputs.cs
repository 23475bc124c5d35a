// SceneEvaluationInputs: the objects of the scene that have a lighting class, as evaluation
// inputs: active straight roads under the road root, then squares, ellipses and arcs, in child
// order. Objects without a class, and straight roads without two distinct points, are left out.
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

    public static List<AreaInput> areas(GameObject squareRoot, GameObject ellipseRoot, GameObject arcRoot)
    {
        var list = new List<AreaInput>();
        foreach (GameObject obj in active(squareRoot))
            if (obj.GetComponent<SquareController>() is { } s) add(list, obj, s, RoadOutlines.fromSquare(s));
        foreach (GameObject obj in active(ellipseRoot))
            if (obj.GetComponent<EllipseController>() is { } e) add(list, obj, e, RoadOutlines.fromEllipse(e));
        foreach (GameObject obj in active(arcRoot))
            if (obj.GetComponent<ArcController>() is { } a) add(list, obj, a, RoadOutlines.fromArc(a), System.Numerics.Vector3.UnitX);
        return list;
    }

    // An arc's length and width are its band's box along X and Z, whatever its direction.
    static void add(List<AreaInput> list, GameObject obj, BaseSquareController area, Primitive outline,
        System.Numerics.Vector3? axes = null)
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
