// PlanShapes: how each kind of scene object appears on the plan drawing (each kind names its
// function in ObjectKinds), and the drawing's fixed layers.
//
// Roads and areas: the outline of the surface (a straight road's rectangle, a crossroads'
// rectangle, a ring road's outer and inner circles, an arc's two arcs closed by its end lines),
// the marking lines where the object draws them (the same offsets as its marking meshes, a
// dashed marking as DASHED) and the middle line of straight roads and arcs (CENTER). Luminaires:
// a point and a circle at the pole's foot, the arm as a line to the head (the point the
// calculation places the luminaire at) with a point there, and two texts beside the pole (its
// type and its mounting height, masked so that isolux lines do not run through them). Decorations: a building's or a car's footprint as a closed
// rectangle, a tree or a bush as a circle around a centre point, a sign as its post and plate.
using System.Globalization;
using System.Numerics;
using Engine.Scene;

namespace Scene.Export;

public static class PlanShapes
{
    public const string WORK_AREA = "RL_WORK_AREA", ROADS = "RL_ROADS", MARKING = "RL_ROAD_MARKING", AXES = "RL_ROAD_AXES",
        LUMINAIRES = "RL_LUMINAIRES", LUMINAIRE_TEXT = "RL_LUMINAIRE_TEXT", BUILDINGS = "RL_BUILDINGS",
        GREENERY = "RL_GREENERY", CARS = "RL_CARS", SIGNS = "RL_SIGNS";

    /// <summary>The fixed layers in their order, with their AutoCAD colours and line types.</summary>
    public static readonly IReadOnlyList<PlanLayer> layers = new PlanLayer[]
    {
        new(WORK_AREA, 8),
        new(ROADS, 7),
        new(MARKING, 2),
        new(AXES, 1, PlanDrawing.CENTER),
        new(LUMINAIRES, 6),
        new(LUMINAIRE_TEXT, 6),
        new(BUILDINGS, 40),
        new(GREENERY, 3),
        new(CARS, 5),
        new(SIGNS, 30),
    };

    // ---- roads and areas ----

    public static void road(PlanDrawing d, LineRoadController road)
    {
        Vector3[] p = road.getPoints();
        if (p.Length < 2) return;
        Vector2 s = PlanDrawing.of(p[0]), t = PlanDrawing.of(p[1]), along = t - s;
        if (along.LengthSquared() == 0f) return;
        Vector2 left = Vector2.Normalize(new Vector2(-along.Y, along.X));
        float half = road.getWidth() / 2f;
        d.polyline(ROADS, new[] { s - left * half, t - left * half, t + left * half, s + left * half }, closed: true);
        foreach (var (offset, dashed) in RoadMarkings.lines(road.getWidth(), road.markType, singleCentreLine: false))
            d.line(MARKING, s + left * offset, t + left * offset, dashed ? PlanDrawing.DASHED : null);
        d.line(AXES, s, t);
    }

    public static void square(PlanDrawing d, SquareController square)
    {
        d.polyline(ROADS, rectangle(square.center, square.direction, square.length, square.width), closed: true);
        if (square.markType is RoadMarkType.Double or RoadMarkType.Single or RoadMarkType.Strip)
            d.polyline(MARKING, rectangle(square.center, square.direction, square.length - 2f * RoadMarkings.EDGE_INSET, square.width - 2f * RoadMarkings.EDGE_INSET),
                closed: true, square.markType == RoadMarkType.Strip ? PlanDrawing.DASHED : null);
    }

    public static void ellipse(PlanDrawing d, EllipseController ring)
    {
        Vector2 c = PlanDrawing.of(ring.center);
        d.circle(ROADS, c, ring.radius);
        if (ring.internalRadius > 0f) d.circle(ROADS, c, ring.internalRadius);
        foreach (var (offset, dashed) in RoadMarkings.lines(ring.roadWidth, ring.markType, singleCentreLine: true))
            d.circle(MARKING, c, ring.centerRadius + offset, dashed ? PlanDrawing.DASHED : null);
    }

    public static void arc(PlanDrawing d, ArcController arc)
    {
        if (!(arc.angle > 0f)) return;
        Vector2 c = PlanDrawing.of(arc.arcCenter);
        float start = arc.startAngle, end = arc.startAngle + arc.angle;
        float inner = arc.centerRadius - arc.roadWidth / 2f, outer = arc.centerRadius + arc.roadWidth / 2f;
        d.arc(ROADS, c, outer, start, end);
        if (inner > 0f) d.arc(ROADS, c, inner, start, end);
        d.line(ROADS, PlanDrawing.of(arc.getPoint(start, MathF.Max(inner, 0f))), PlanDrawing.of(arc.getPoint(start, outer)));
        d.line(ROADS, PlanDrawing.of(arc.getPoint(end, MathF.Max(inner, 0f))), PlanDrawing.of(arc.getPoint(end, outer)));
        foreach (var (offset, dashed) in RoadMarkings.lines(arc.roadWidth, arc.markType, singleCentreLine: false))
            d.arc(MARKING, c, arc.centerRadius + offset, start, end, dashed ? PlanDrawing.DASHED : null);
        d.arc(AXES, c, arc.centerRadius, start, end);
    }

    // ---- luminaires ----

    public static void luminaire(PlanDrawing d, LightingPoleController pole)
    {
        Vector2 foot = PlanDrawing.of(pole.Transform.Position);
        CPP.Light placed = Calculator.toLight(pole.Transform.Position, pole.direction, pole.getLight());
        var head = new Vector2(placed.x, placed.y);
        float r = poleRadius(d);
        d.point(LUMINAIRES, foot);
        d.circle(LUMINAIRES, foot, r);
        if (Vector2.Distance(foot, head) > r) d.line(LUMINAIRES, foot, head);
        d.point(LUMINAIRES, head);

        // Beside the pole, away from the arm when it points down the drawing.
        float h = d.textHeight, side = PlanDrawing.of(pole.direction).Y < -0.5f ? 1f : -1f;
        string type = pole.lightType.Length > 0 ? pole.lightType : "без светильника";
        d.text(LUMINAIRE_TEXT, foot + new Vector2(0f, side * (r + (side > 0f ? 2.1f : 0.8f) * h)), h, type, masked: true);
        d.text(LUMINAIRE_TEXT, foot + new Vector2(0f, side * (r + (side > 0f ? 0.8f : 2.1f) * h)), h, "H = " + metres(pole.height) + " м", masked: true);
    }

    /// <summary>The radius of a pole's circle: a fixed share of the drawing's text height.</summary>
    public static float poleRadius(PlanDrawing d) => 0.4f * d.textHeight;

    static string metres(float value) => Math.Round(value, 2, MidpointRounding.AwayFromZero).ToString("0.##", CultureInfo.CurrentCulture);

    // ---- decorations ----

    static readonly HashSet<ObjectType> buildings = new() { ObjectType.HOUSE_1, ObjectType.HOUSE_2 };
    static readonly HashSet<ObjectType> greenery = new() { ObjectType.TREE_CIRCLE, ObjectType.TREE_PYR, ObjectType.TREE_INV_PYR, ObjectType.BUSH_1 };
    static readonly HashSet<ObjectType> cars = new() { ObjectType.CAR_1, ObjectType.CAR_2, ObjectType.CAR_3 };

    public static void decoration(PlanDrawing d, GameObject obj, SolidObjectController o)
    {
        ObjectType type = ObjectType.fromTag(obj.Tag);
        Vector2 c = PlanDrawing.of(o.center);
        if (buildings.Contains(type)) d.polyline(BUILDINGS, rectangle(o.center, o.direction, o.length, o.width), closed: true);
        else if (cars.Contains(type)) d.polyline(CARS, rectangle(o.center, o.direction, o.length, o.width), closed: true);
        else if (greenery.Contains(type))
        {
            d.circle(GREENERY, c, (o.length + o.width) / 4f);
            d.point(GREENERY, c);
        }
        else
        {
            // A sign: its post, and its plate across the direction it faces.
            Vector2 across = PlanDrawing.of(o.direction);
            across = across.LengthSquared() > 0f ? Vector2.Normalize(new Vector2(-across.Y, across.X)) : Vector2.UnitX;
            d.circle(SIGNS, c, 0.1f);
            d.line(SIGNS, c - across * 0.4f, c + across * 0.4f);
        }
    }

    // ---- helpers ----

    /// <summary>The corners of a length × width rectangle around a centre, length along the direction.</summary>
    public static Vector2[] rectangle(Vector3 center, Vector3 direction, float length, float width)
    {
        Vector2 c = PlanDrawing.of(center), along = PlanDrawing.of(direction);
        along = along.LengthSquared() > 0f ? Vector2.Normalize(along) : Vector2.UnitX;
        Vector2 across = new(-along.Y, along.X), a = along * length / 2f, b = across * width / 2f;
        return new[] { c - a - b, c + a - b, c + a + b, c - a + b };
    }
}
