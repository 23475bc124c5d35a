// RoadOutlines: the outline of every road surface of the scene, built from each road kind's
// controller (the kinds' outline, see ObjectKinds): straight roads, squares, ellipses and arcs,
// in that order.
using System.Numerics;
using Engine.Scene;

namespace Scene.Calc;

public static class RoadOutlines
{
    public const float DEG2RAD = 0.017453292f;

    /// <summary>
    /// The outlines of the active objects of every road kind, kind by kind in the kinds' order,
    /// each under its root of the application root. A road object without its controller is an
    /// error of the scene and throws.
    /// </summary>
    public static List<Primitive> collect(GameManager gm)
    {
        var list = new List<Primitive>();
        foreach (ObjectKind kind in ObjectKinds.all)
            if (kind.outline is { } outline)
                foreach (GameObject obj in activeChildren(gm.rootOf(kind))) list.Add(outline(obj));
        return list;
    }

    static IEnumerable<GameObject> activeChildren(GameObject root)
    {
        foreach (Transform child in root.Transform.Children)
            if (child.GameObject.ActiveInHierarchy) yield return child.GameObject;
    }

    internal static T controller<T>(GameObject obj) where T : class =>
        obj.GetComponent<T>() ?? throw new InvalidOperationException("Object " + obj.Name + " has no " + typeof(T).Name);

    /// <summary>The rectangle along a straight road's axis; a road without two distinct axis points covers nothing.</summary>
    public static Primitive fromRoad(LineRoadController road)
    {
        Vector3[] points = road.getPoints();
        if (points.Length < 2) return NoSurface.instance;
        return fromAxis(points[0], points[1], road.getWidth());
    }

    public static Primitive fromAxis(Vector3 s, Vector3 t, float w)
    {
        Vector3 dir = t - s;
        // Both axes would be zero and every point would test as inside.
        if (dir.X == 0f && dir.Z == 0f) return NoSurface.instance;
        Vector3 n = normalize(new Vector3(dir.Z, 0f, -dir.X));
        float len = dir.Length();
        if (len == 0f) len = 1f;
        return new RoadRect(s - n * w / 2f, normalize(dir) / len, n / w);
    }

    public static RoadRect fromSquare(SolidObjectController square)
    {
        (Vector3 p, Vector3 e1, Vector3 e2) = frame(square);
        return new RoadRect(p, e1, e2);
    }

    public static Ellipse fromEllipse(EllipseController ellipse)
    {
        (Vector3 p, Vector3 e1, Vector3 e2) = frame(ellipse);
        float rIn = MathF.Max(0f, ellipse.length * 0.5f - ellipse.roadWidth);
        float scaled = e1.Length() * rIn;
        return new Ellipse(p, e1, e2, scaled * scaled);
    }

    public static Arc fromArc(ArcController arc)
    {
        float start = arc.startAngle > 180f ? arc.startAngle - 360f : arc.startAngle;
        return new Arc(arc.arcCenter, arc.centerRadius, start * DEG2RAD, arc.angle * DEG2RAD, arc.roadWidth);
    }

    static (Vector3 p, Vector3 e1, Vector3 e2) frame(SolidObjectController o)
    {
        Vector3 dir = o.direction, c = o.center;
        var n = new Vector3(dir.Z, 0f, -dir.X);
        return (c - dir * o.length / 2f - n * o.width / 2f, dir / o.length, n / o.width);
    }

    // A zero vector stays zero instead of turning into NaNs.
    static Vector3 normalize(Vector3 v)
    {
        float l = v.Length();
        return l > 0f ? v / l : Vector3.Zero;
    }
}
