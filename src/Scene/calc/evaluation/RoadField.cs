// RoadField: where a straight road is judged. The luminaires of the road are those whose light
// centre lies within W/2 + 15 m of the axis and whose projection falls on it; of the side with
// more of them (a tie: the right side looking from start to end) the two consecutive ones whose
// midpoint is nearest to the road's middle bound the field. With fewer than two on that side the
// field is the whole road. Along the field N = 10 positions up to 30 m and otherwise the fewest
// that keep the spacing at most 3 m, at D/2, 3D/2, ... from the field's start.
namespace Scene.Calc.Evaluation;

public sealed class RoadField
{
    /// <summary>Distance from the axis beyond the road's half width within which a luminaire belongs to the road.</summary>
    public const float REACH = 15f;

    public readonly double start;
    public readonly double length;
    public readonly int count;
    public readonly double spacing;
    /// <summary>Mounting heights of the luminaires at the field's start and end (0 without one).</summary>
    public readonly double startHeight, endHeight;

    public RoadField(double start, double length, double startHeight, double endHeight)
    {
        this.start = start;
        this.length = length;
        count = pointCount(length);
        spacing = length / count;
        this.startHeight = startHeight;
        this.endHeight = endHeight;
    }

    public double end => start + length;

    /// <summary>Distance from the road's start of longitudinal position i (0 .. count - 1).</summary>
    public double position(int i) => start + (i + 0.5) * spacing;

    /// <summary>
    /// Lengths within this of a limit count as on it: luminaire positions are single precision, so
    /// poles placed 30 m apart along a slanted road lie some micrometres more or less apart.
    /// </summary>
    public const double LENGTH_TOLERANCE = 1e-3;

    /// <summary>N = 10 for a field up to 30 m, else the smallest N with S / N at most 3 m.</summary>
    public static int pointCount(double length)
    {
        if (!(length > 30 + LENGTH_TOLERANCE)) return 10;
        return (int)Math.Ceiling((length - LENGTH_TOLERANCE) / 3);
    }

    /// <param name="lights">Each luminaire as (t along the axis from the start, s to the right of the axis, mounting height).</param>
    public static RoadField choose(double roadLength, double width, IEnumerable<(double t, double s, double h)> lights)
    {
        var road = lights.Where(l => l.t >= 0 && l.t <= roadLength && Math.Abs(l.s) <= width / 2 + REACH).ToList();
        var right = road.Where(l => l.s >= 0).OrderBy(l => l.t).ToList();
        var left = road.Where(l => l.s < 0).OrderBy(l => l.t).ToList();
        var side = left.Count > right.Count ? left : right;
        (double t, double s, double h)? a = null, b = null;
        double best = double.PositiveInfinity;
        for (int i = 0; i + 1 < side.Count; i++)
        {
            if (!(side[i + 1].t > side[i].t)) continue;  // two on one spot bound nothing
            double distance = Math.Abs((side[i].t + side[i + 1].t) / 2 - roadLength / 2);
            if (distance < best) (best, a, b) = (distance, side[i], side[i + 1]);
        }
        if (a is { } first && b is { } second) return new RoadField(first.t, second.t - first.t, first.h, second.h);
        return new RoadField(0, roadLength, side.Count > 0 ? side[0].h : 0, side.Count > 0 ? side[^1].h : 0);
    }
}
