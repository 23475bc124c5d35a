// StraightRoadGrid: the points at which a straight road is judged, in the road's own frame
// (t along the axis from the start, s to the right of the axis looking from start to end) and
// in the world: the luminance points (3 per lane), the illuminance points across the whole
// width, the edge strips, the observers and the glare eyes.
using System.Numerics;

namespace Scene.Calc.Evaluation;

public sealed class StraightRoadGrid
{
    public const float EYE_HEIGHT = 1.5f;
    public const double OBSERVER_DISTANCE = 60;
    public const double STRIP_WIDTH = 5;

    public readonly StraightRoadInput road;
    public readonly RoadField field;
    public readonly Vector2 a, dir, right;
    public readonly double length;
    public readonly double laneWidth;

    public StraightRoadGrid(StraightRoadInput road, IEnumerable<Vector3> lightCentres)
    {
        this.road = road;
        a = new Vector2(road.start.X, road.start.Z);
        Vector2 d = new Vector2(road.end.X, road.end.Z) - a;
        length = d.Length();
        dir = length > 0 ? d / (float)length : Vector2.UnitX;
        right = new Vector2(dir.Y, -dir.X);
        laneWidth = road.width / (double)road.lanes;
        field = RoadField.choose(length, road.width, lightCentres.Select(c => (along(c), across(c), (double)c.Y)));
    }

    public double along(Vector3 p) => Vector2.Dot(new Vector2(p.X, p.Z) - a, dir);
    public double across(Vector3 p) => Vector2.Dot(new Vector2(p.X, p.Z) - a, right);

    /// <summary>The world point at (t, s) of the road's frame, at height y.</summary>
    public Vector3 world(double t, double s, float y = 0f)
    {
        Vector2 p = a + dir * (float)t + right * (float)s;
        return new Vector3(p.X, y, p.Y);
    }

    /// <summary>Offset across the axis of the centre of lane k (lanes counted from the left edge).</summary>
    public double laneCentre(int lane) => -road.width / 2.0 + (lane + 0.5) * laneWidth;

    /// <summary>Luminance points: index (lane · 3 + row) · N + i, rows at WL/6, WL/2 and 5WL/6 of each lane.</summary>
    public List<Vector3> luminancePoints()
    {
        var list = new List<Vector3>();
        for (int lane = 0; lane < road.lanes; lane++)
            foreach (double f in THIRDS)
                for (int i = 0; i < field.count; i++)
                    list.Add(world(field.position(i), -road.width / 2.0 + (lane + f) * laneWidth));
        return list;
    }

    static readonly double[] THIRDS = { 1 / 6.0, 0.5, 5 / 6.0 };

    /// <summary>Illuminance points: max(3, ceil(W / 1.5)) across at half a step from the edges, by the field's N positions.</summary>
    public List<Vector3> illuminancePoints()
    {
        int across = Math.Max(3, (int)Math.Ceiling(road.width / 1.5 - 1e-9));
        double d = road.width / across;
        var list = new List<Vector3>();
        for (int m = 0; m < across; m++)
            for (int i = 0; i < field.count; i++)
                list.Add(world(field.position(i), -road.width / 2.0 + (m + 0.5) * d));
        return list;
    }

    /// <summary>
    /// Edge strips of width min(5 m, W/2), three rows each at ws/6, ws/2 and 5ws/6 from the edge:
    /// [side][inside = 0, outside = 1], side 0 the left edge and 1 the right.
    /// </summary>
    public List<Vector3>[,] stripPoints()
    {
        double ws = Math.Min(STRIP_WIDTH, road.width / 2.0);
        var strips = new List<Vector3>[2, 2];
        for (int side = 0; side < 2; side++)
        {
            double sign = side == 0 ? -1 : 1, edge = sign * road.width / 2.0;
            for (int outside = 0; outside < 2; outside++)
            {
                var list = new List<Vector3>();
                double outward = outside == 1 ? sign : -sign;
                foreach (double f in THIRDS)
                    for (int i = 0; i < field.count; i++) list.Add(world(field.position(i), edge + outward * ws * f));
                strips[side, outside] = list;
            }
        }
        return strips;
    }

    /// <summary>The viewing directions: start to end always, end to start for two-way traffic.</summary>
    public IEnumerable<bool> directions() => road.oneWay ? new[] { true } : new[] { true, false };

    /// <summary>The luminance observer of a lane: 60 m before the field, or beyond it looking back.</summary>
    public Vector3 observer(int lane, bool forward) =>
        world(forward ? field.start - OBSERVER_DISTANCE : field.end + OBSERVER_DISTANCE, laneCentre(lane), EYE_HEIGHT);

    /// <summary>The plan direction an observer looks in.</summary>
    public Vector2 viewDirection(bool forward) => forward ? dir : -dir;

    /// <summary>Mounting height that sets the glare eye's first position: the field's first luminaire in that direction.</summary>
    public double glareHeight(bool forward) => forward ? field.startHeight : field.endHeight;

    /// <summary>Whether the screening plane applies (not for luminaires at 2 m or lower).</summary>
    public bool screened(bool forward) => glareHeight(forward) > 2;

    /// <summary>The N eye positions of a lane's glare observer, from 2.75 (H - 1.5) m (60 m for H up to 2 m) before the field toward it.</summary>
    public List<Vector3> eyes(int lane, bool forward)
    {
        double h = glareHeight(forward);
        double back = h > 2 ? 2.75 * (h - EYE_HEIGHT) : OBSERVER_DISTANCE;
        var list = new List<Vector3>();
        for (int i = 0; i < field.count; i++)
        {
            double t = forward ? field.start - back + i * field.spacing : field.end + back - i * field.spacing;
            list.Add(world(t, laneCentre(lane), EYE_HEIGHT));
        }
        return list;
    }

    /// <summary>Every point at which the road is judged: the luminance points for M classes, the illuminance points otherwise.</summary>
    public IReadOnlyList<Vector3> gridPoints() =>
        road.lightingClass.family == ClassFamily.M ? luminancePoints() : illuminancePoints();
}
