using System.Numerics;
using Engine.Scene;

public class RoadOutlineTests
{
    static Vector3 P(float x, float z) => new(x, 0f, z);

    // A road from (0, 0) to (10, 0), 4 m wide: X in [0, 10], Z in [-2, 2].
    [Theory]
    [InlineData(0f, 0f, true)]
    [InlineData(10f, 2f, true)]
    [InlineData(5f, -2f, true)]
    [InlineData(10.01f, 0f, false)]
    [InlineData(5f, 2.01f, false)]
    [InlineData(-0.01f, 0f, false)]
    public void A_straight_road_holds_its_boundary(float x, float z, bool inside) =>
        Assert.Equal(inside, RoadOutlines.fromAxis(P(0f, 0f), P(10f, 0f), 4f).isInside(P(x, z)));

    [Fact]
    public void A_grid_sample_on_a_road_edge_counts_despite_float_rounding()
    {
        // A 7 m road along X centred on z = -3.5: its far edge z = -7 is the grid row 86 of a
        // 0.2 m grid starting at z = 10.2, which single precision puts at -7.00000095.
        float z = 10.2f - 0.2f * 86;
        Assert.NotEqual(-7f, z);
        Primitive road = RoadOutlines.fromAxis(P(-10f, -3.5f), P(10f, -3.5f), 7f);
        Assert.True(road.isInside(P(0f, z)));
        Assert.False(road.isInside(P(0f, -7.01f)));
    }

    [Fact]
    public void A_road_with_both_axis_points_equal_holds_no_sample()
    {
        Primitive r = RoadOutlines.fromAxis(P(1f, 1f), P(1f, 1f), 4f);
        Assert.False(r.isInside(P(1f, 1f)));
        Assert.False(r.isInside(P(30f, -30f)));
    }

    [Theory]
    [InlineData(0f, 0f, true)]
    [InlineData(10f, 5f, true)]    // corner
    [InlineData(-10f, -5f, true)]  // opposite corner
    [InlineData(10.1f, 0f, false)]
    [InlineData(0f, 5.1f, false)]
    public void A_square_is_its_rectangle(float x, float z, bool inside)
    {
        var square = new GameObject("sq", new Engine.Scene.World()).AddComponent<SquareController>();
        (square.center, square.direction, square.length, square.width) = (Vector3.Zero, Vector3.UnitX, 20f, 10f);
        Assert.Equal(inside, RoadOutlines.fromSquare(square).isInside(P(x, z)));
    }

    [Fact]
    public void A_turned_square_follows_its_direction()
    {
        var square = new GameObject("sq", new Engine.Scene.World()).AddComponent<SquareController>();
        (square.center, square.direction, square.length, square.width) = (P(5f, 5f), Vector3.UnitZ, 20f, 2f);
        RoadRect r = RoadOutlines.fromSquare(square);
        Assert.True(r.isInside(P(5f, 14f)));
        Assert.False(r.isInside(P(14f, 5f)));
    }

    // A circle of diameter 20 at the origin with a 4 m ring: the hole has radius 6.
    [Theory]
    [InlineData(10f, 0f, 0f, true)]     // no hole when the ring reaches the centre: the centre counts
    [InlineData(4f, 9.99f, 0f, true)]
    [InlineData(4f, 10f, 0f, false)]    // the outer boundary itself is off the road
    [InlineData(4f, 0f, -10f, false)]
    [InlineData(4f, 6.5f, 6.5f, true)]  // radius 9.19
    [InlineData(10f, 0.5f, 0.5f, true)]
    [InlineData(12f, 0.5f, 0f, true)]   // a ring wider than the radius: still no hole
    public void An_ellipse_is_a_ring_whose_hole_may_vanish(float roadWidth, float x, float z, bool inside)
    {
        var e = ellipse(20f, 20f, roadWidth);
        Assert.Equal(inside, RoadOutlines.fromEllipse(e).isInside(P(x, z)));
    }

    [Theory]
    [InlineData(5.9f, 0f, false)]
    [InlineData(0f, 6.1f, true)]
    [InlineData(-3f, -3f, false)]
    public void An_ellipse_with_a_ring_has_a_hole(float x, float z, bool inside) =>
        Assert.Equal(inside, RoadOutlines.fromEllipse(ellipse(20f, 20f, 4f)).isInside(P(x, z)));

    [Fact]
    public void A_wide_ellipse_scales_its_hole_with_its_outline()
    {
        Ellipse e = RoadOutlines.fromEllipse(ellipse(40f, 20f, 5f));   // hole radii 15 along X, 7.5 along Z
        Assert.True(e.isInside(P(17f, 0f)));
        Assert.False(e.isInside(P(14f, 0f)));
        Assert.True(e.isInside(P(0f, 8.5f)));
        Assert.False(e.isInside(P(0f, 7f)));
    }

    static EllipseController ellipse(float length, float width, float roadWidth)
    {
        var e = new GameObject("el", new Engine.Scene.World()).AddComponent<EllipseController>();
        (e.center, e.direction, e.length, e.width, e.roadWidth) = (Vector3.Zero, Vector3.UnitX, length, width, roadWidth);
        return e;
    }

    // An arc around (0, 0) of radius 10 and width 2 from 270° through 90°: the quarter of
    // negative Z and positive X.
    [Theory]
    [InlineData(7.07f, -7.07f, true)]
    [InlineData(0.5f, -10f, true)]
    [InlineData(10.99f, 0f, true)]
    [InlineData(11.01f, 0f, false)]
    [InlineData(8.9f, -0.5f, false)]
    [InlineData(7.07f, 7.07f, false)]
    [InlineData(-7.07f, -7.07f, false)]
    [InlineData(-10f, 0f, false)]
    public void An_arc_starting_at_270_degrees_runs_from_minus_90(float x, float z, bool inside)
    {
        var arc = new GameObject("arc", new Engine.Scene.World()).AddComponent<ArcController>();
        (arc.arcCenter, arc.centerRadius, arc.roadWidth, arc.startAngle, arc.angle) = (Vector3.Zero, 10f, 2f, 270f, 90f);
        Arc a = RoadOutlines.fromArc(arc);
        Assert.Equal(-MathF.PI / 2f, a.startAngle, 5);
        Assert.Equal(inside, a.isInside(P(x, z)));
    }

    // Arcs of radius 10 and width 2 around (3, -4) from their start angle (degrees from +X towards
    // +Z, as saved) through their sweep; a point 10 m out at a given angle.
    [Theory]
    [InlineData(0f, 90f, 45f, true)]
    [InlineData(0f, 90f, 90f, true)]      // the end itself
    [InlineData(0f, 90f, 95f, false)]
    [InlineData(0f, 90f, -5f, false)]
    [InlineData(0f, 180f, 179f, true)]
    [InlineData(0f, 180f, 181f, false)]
    [InlineData(0f, 200f, 190f, true)]    // past a half circle
    [InlineData(0f, 200f, 205f, false)]
    [InlineData(30f, 270f, 200f, true)]
    [InlineData(30f, 270f, 299f, true)]   // 269° past the start
    [InlineData(30f, 270f, 301f, false)]
    [InlineData(30f, 270f, 20f, false)]   // just before the start
    [InlineData(300f, 300f, 10f, true)]   // a start past 180°, through 0°
    [InlineData(300f, 300f, 230f, true)]  // 290° past the start
    [InlineData(300f, 300f, 250f, false)]
    [InlineData(200f, 359.5f, 199f, true)]  // all but half a degree
    [InlineData(200f, 359.5f, 199.7f, false)]
    [InlineData(270f, 90f, 0f, true)]
    [InlineData(270f, 90f, 180f, false)]
    public void An_arc_holds_its_whole_sweep_up_to_a_full_circle(float start, float sweep, float at, bool inside)
    {
        var arc = new GameObject("arc", new Engine.Scene.World()).AddComponent<ArcController>();
        (arc.arcCenter, arc.centerRadius, arc.roadWidth) = (P(3f, -4f), 10f, 2f);
        arc.setStartAngle(start);
        arc.setAngle(sweep);
        Arc a = RoadOutlines.fromArc(arc);
        float r = at * MathF.PI / 180f;
        Assert.Equal(inside, a.isInside(P(3f + 10f * MathF.Cos(r), -4f + 10f * MathF.Sin(r))));
        // Off the band at the same angle: never.
        Assert.False(a.isInside(P(3f + 11.5f * MathF.Cos(r), -4f + 11.5f * MathF.Sin(r))));
    }

    [Fact]
    public void Road_statistics_count_each_sample_once_and_take_the_least()
    {
        // 4 × 3 grid, step 1, sample (j, k) at X = k, Z = -j; values j·4 + k + 1.
        var buffer = Enumerable.Range(1, 12).Select(i => (float)i).ToArray();
        var r = new CPP.CalculationResult { nx = 4, ny = 3, zeroPointX = 0f, zeroPointY = 0f };
        var outlines = new List<Primitive>
        {
            RoadOutlines.fromAxis(P(1f, -1f), P(2f, -1f), 2f),   // X 1..2, Z -2..0: six samples
            RoadOutlines.fromAxis(P(1f, -1f), P(3f, -1f), 0.5f), // overlaps, adds (3, -1) only
        };
        Calculator.roadStatistics(outlines, buffer, 1f, ref r);
        float[] on = { 2f, 3f, 6f, 7f, 10f, 11f, 8f };
        Assert.Equal((1, 7f, 2f), (r.hasRoads, r.roadPoints, r.minRoadIllum));
        Assert.Equal(on.Average(), r.averageRoadIllum, 4);

        var none = new CPP.CalculationResult { nx = 4, ny = 3 };
        Calculator.roadStatistics(new List<Primitive> { RoadOutlines.fromAxis(P(50f, 0f), P(60f, 0f), 1f) }, buffer, 1f, ref none);
        Assert.Equal((1, 0f, 0f, 0f), (none.hasRoads, none.roadPoints, none.minRoadIllum, none.averageRoadIllum));
    }

    [Fact]
    public void Road_statistics_agree_with_testing_every_sample_against_every_outline()
    {
        var random = new Random(3);
        float R(float min, float max) => min + (float)random.NextDouble() * (max - min);
        var world = new Engine.Scene.World();
        var outlines = new List<Primitive>();
        for (int i = 0; i < 12; i++)
        {
            Vector3 s = P(R(-20f, 20f), R(-20f, 20f));
            outlines.Add(RoadOutlines.fromAxis(s, s + Angles.fromAngle(R(-180f, 180f)) * R(1f, 30f), R(0.5f, 8f)));
            var sq = new GameObject("sq", world).AddComponent<SquareController>();
            (sq.center, sq.direction, sq.length, sq.width) = (P(R(-20f, 20f), R(-20f, 20f)), Angles.fromAngle(R(-180f, 180f)), R(1f, 10f), R(1f, 10f));
            outlines.Add(RoadOutlines.fromSquare(sq));
            var el = ellipse(R(4f, 20f), R(4f, 20f), R(1f, 4f));
            el.center = P(R(-20f, 20f), R(-20f, 20f));
            el.direction = Angles.fromAngle(R(-180f, 180f));
            outlines.Add(RoadOutlines.fromEllipse(el));
            outlines.Add(new Arc(P(R(-20f, 20f), R(-20f, 20f)), R(3f, 10f), R(-3.1f, 3.1f), R(0.1f, 6.28f), R(1f, 4f)));
        }
        // Step 0.5 over 61 x 81 samples, values all different.
        var r = new CPP.CalculationResult { nx = 61, ny = 81, zeroPointX = -15f, zeroPointY = 20f };
        float[] buffer = Enumerable.Range(0, 61 * 81).Select(i => 1000f - i * 0.1f).ToArray();
        Calculator.roadStatistics(outlines, buffer, 0.5f, ref r);

        var on = new List<float>();
        for (int j = 0; j < 81; j++)
            for (int k = 0; k < 61; k++)
                if (outlines.Any(o => o.isInside(P(-15f + 0.5f * k, 20f - 0.5f * j)))) on.Add(buffer[j * 61 + k]);
        Assert.True(on.Count > 100);
        Assert.Equal(on.Count, (int)r.roadPoints);
        Assert.Equal(on.Min(), r.minRoadIllum);
        Assert.Equal(on.Sum() / on.Count, r.averageRoadIllum, 2);
    }
}
