// LightRowLayout: where the poles of a row of luminaires along a road stand and which way
// their arms point. Spacing is measured along the road's middle line and is the distance
// between neighbouring poles of one side; the first pole of a side stands the first distance
// from the road's start, and no pole stands beyond the road's end. Poles stand the offset
// beyond the road's edge, their arms reaching across the road at right angles, as a pole
// placed by hand beside the road is turned. Arrangements, as road lighting names them: one
// side (left or right, seen from the start), both sides opposite each other, or both sides
// staggered (the right side half a spacing after the left one).
//
// Centred, a row on a straight road or an arc leaves equal margins at both ends: it has as many
// poles as fit at the spacing, and its first pole stands half of what is left over from the
// start (the first distance is not used). Around a ring road, which has no ends, the poles of a
// side stand at the spacing from the first distance on, round the ring, the last one short of
// the first (the gap before it closes the ring and is shorter when the ring's length is no
// whole number of spacings); centred, they share the ring evenly instead: as many as keep every
// gap within the spacing, each gap the ring's length over their number.
using System.Numerics;

namespace Scene.Objects;

public enum LightRowArrangement { LEFT, RIGHT, OPPOSITE, STAGGERED }

/// <summary>
/// What the user chose for a row: spacing, arrangement, offset beyond the road's edge and the
/// first pole's distance from the start, all in metres; centred for equal margins at both ends
/// (around a ring road: equal gaps).
/// </summary>
public readonly record struct LightRowSettings(float spacing, LightRowArrangement arrangement, float offset, float first, bool centred = false);

/// <summary>One pole of a row: its foot on the ground, the arm's horizontal direction, its distance along the road and its side.</summary>
public readonly record struct PolePlace(Vector3 foot, Vector3 direction, float along, bool onLeft);

/// <summary>Why a row cannot be placed: a short reason word (the setting at fault) and a sentence for the log.</summary>
public readonly record struct LightRowProblem(string reason, string message);

public static class LightRowLayout
{
    /// <summary>The most poles one row may place; a larger row is almost certainly a typing error, and would take long to build.</summary>
    public const int MAX_POLES = 2000;
    public const float MIN_SPACING = 1f;
    public const float MAX_OFFSET = 50f;

    /// <summary>A pole this close beyond the road's end (rounding of the spacing sum) still counts as on the road.</summary>
    const double END_TOLERANCE = 1e-4;

    public static readonly IReadOnlyDictionary<string, LightRowArrangement> arrangements =
        new Dictionary<string, LightRowArrangement>(StringComparer.OrdinalIgnoreCase)
        {
            ["left"] = LightRowArrangement.LEFT,
            ["right"] = LightRowArrangement.RIGHT,
            ["opposite"] = LightRowArrangement.OPPOSITE,
            ["staggered"] = LightRowArrangement.STAGGERED,
        };

    /// <summary>The rows of one arrangement: the side and the distance of its first pole from the start, for a first pole at <paramref name="first"/> and this spacing.</summary>
    static IEnumerable<(bool left, double start)> sides(LightRowArrangement arrangement, double first, double spacing) => arrangement switch
    {
        LightRowArrangement.LEFT => new[] { (true, first) },
        LightRowArrangement.RIGHT => new[] { (false, first) },
        LightRowArrangement.OPPOSITE => new[] { (true, first), (false, first) },
        _ => new[] { (true, first), (false, first + spacing / 2.0) },
    };

    static long countFrom(double start, double length, double spacing) =>
        start > length + END_TOLERANCE ? 0 : (long)Math.Floor((length - start) / spacing + END_TOLERANCE / spacing) + 1;

    /// <summary>How one row is laid out along its axis: the spacing its poles keep, where the first stands and how many each side has.</summary>
    readonly record struct Plan(double spacing, IReadOnlyList<(bool left, double start, long count)> rows);

    static Plan plan(RoadAxis axis, LightRowSettings s)
    {
        double length = axis.length, spacing = s.spacing, first = s.first;
        if (axis.closed)
        {
            // Round the ring: the poles of a side that stand before the line comes back to its first one.
            long n = (long)Math.Ceiling((length - END_TOLERANCE) / spacing);
            if (n < 1) n = 1;
            if (s.centred) spacing = length / n;
            return new Plan(spacing, sides(s.arrangement, first, spacing).Select(r => (r.left, r.start, n)).ToArray());
        }
        if (s.centred)
        {
            // The poles of both sides together stand a step apart: a spacing, or half of one when staggered.
            double step = s.arrangement == LightRowArrangement.STAGGERED ? spacing / 2.0 : spacing;
            long poles = (long)Math.Floor(length / step + END_TOLERANCE / step) + 1;
            first = Math.Max(0.0, (length - (poles - 1) * step) / 2.0);
        }
        return new Plan(spacing, sides(s.arrangement, first, spacing).Select(r => (r.left, r.start, countFrom(r.start, length, spacing))).ToArray());
    }

    /// <summary>What is wrong with placing a row with these settings along the axis; null when it can be placed.</summary>
    public static LightRowProblem? check(RoadAxis axis, LightRowSettings s)
    {
        float length = axis.length;
        if (!float.IsFinite(s.spacing) || s.spacing < MIN_SPACING)
            return new("spacing", "The spacing " + s.spacing + " m is not a number of at least " + MIN_SPACING + " m");
        if (!float.IsFinite(s.offset) || s.offset < 0f || s.offset > MAX_OFFSET)
            return new("offset", "The offset " + s.offset + " m is not between 0 and " + MAX_OFFSET + " m");
        foreach (var (left, _) in sides(s.arrangement, 0.0, s.spacing))
            if (axis.width / 2f + s.offset >= axis.reach(left))
                return new("offset", "The offset " + s.offset + " m puts the inner poles beyond the arc's centre");
        // A centred row on a road with ends places its first pole itself.
        if ((axis.closed || !s.centred) && (!float.IsFinite(s.first) || s.first < 0f || s.first > length))
            return new("first", "The first pole's distance " + s.first + " m is not between 0 and the road's length " + length + " m");
        long n = count(axis, s);
        if (n > MAX_POLES)
            return new("count", "The row would have " + n + " poles, more than " + MAX_POLES);
        return null;
    }

    /// <summary>How many poles the row has (the settings must pass the spacing check).</summary>
    public static long count(RoadAxis axis, LightRowSettings s) => plan(axis, s).rows.Sum(r => r.count);

    /// <summary>The poles of the row in order along the road (left before right at the same distance); checked settings only.</summary>
    public static List<PolePlace> places(RoadAxis axis, LightRowSettings s)
    {
        var result = new List<PolePlace>();
        float length = axis.length;
        float fromAxis = axis.width / 2f + s.offset;
        Plan laid = plan(axis, s);
        foreach (var (left, start, n) in laid.rows)
            for (long k = 0; k < n; k++)
            {
                double at = start + k * laid.spacing;
                // Round a ring the distances wrap past its start; on a road with ends rounding never carries a pole past its end.
                float along = axis.closed ? (float)(at % length) : (float)Math.Min(at, length);
                Vector3 across = axis.left(along) * (left ? 1f : -1f);
                result.Add(new PolePlace(axis.point(along) + across * fromAxis, -across, along, left));
            }
        result.Sort((a, b) => a.along != b.along ? a.along.CompareTo(b.along) : b.onLeft.CompareTo(a.onLeft));
        return result;
    }
}
