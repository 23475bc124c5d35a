using System.Numerics;

/// <summary>
/// Where a row's poles stand: a 100 m straight road along +X (7 m wide) and a quarter arc of
/// radius 20 around the origin (6 m wide, 31.4 m long), each arrangement. The expected distances
/// along the road and the anchor feet are worked out by hand; every pole is also checked to stand
/// the offset beyond the edge with its arm reaching back across the road at right angles. A ring
/// road of 120 m around its middle circle (radius 60/π, 7 m wide) takes rows round it from its
/// start east of the centre; centred rows leave equal margins at both ends, or equal gaps round a ring.
/// </summary>
public class LightRowLayoutTests
{
    static readonly RoadAxis street = new RoadAxis.Straight(new Vector3(0, 0, 0), new Vector3(100, 0, 0), 7f);
    static readonly RoadAxis quarter = new RoadAxis.Arc(Vector3.Zero, 20f, 0f, 90f, 6f);

    static readonly RoadAxis ring = new RoadAxis.Ring(new Vector3(5, 0, -5), 60f / MathF.PI, 7f);

    static RoadAxis axis(string name) => name switch { "street" => street, "ring" => ring, _ => quarter };

    public static TheoryData<string, LightRowArrangement, float, float, float[], float[]> Rows => new()
    {
        // road, arrangement, spacing, first, distances of the left poles, of the right ones
        { "street", LightRowArrangement.LEFT, 30f, 10f, new[] { 10f, 40f, 70f, 100f }, new float[0] },     // the last pole exactly at the end
        { "street", LightRowArrangement.RIGHT, 30f, 0f, new float[0], new[] { 0f, 30f, 60f, 90f } },
        { "street", LightRowArrangement.OPPOSITE, 25f, 0f, new[] { 0f, 25f, 50f, 75f, 100f }, new[] { 0f, 25f, 50f, 75f, 100f } },
        { "street", LightRowArrangement.STAGGERED, 30f, 10f, new[] { 10f, 40f, 70f, 100f }, new[] { 25f, 55f, 85f } },
        { "street", LightRowArrangement.RIGHT, 100f, 100f, new float[0], new[] { 100f } },                  // one pole at the very end
        { "street", LightRowArrangement.STAGGERED, 190f, 5f, new[] { 5f }, new[] { 100f } },                  // half a spacing later lands on the end
        { "street", LightRowArrangement.STAGGERED, 200f, 5f, new[] { 5f }, new float[0] },                   // and one metre more is past it
        { "quarter", LightRowArrangement.LEFT, 10f, 0f, new[] { 0f, 10f, 20f, 30f }, new float[0] },
        { "quarter", LightRowArrangement.STAGGERED, 10f, 0f, new[] { 0f, 10f, 20f, 30f }, new[] { 5f, 15f, 25f } },
        { "quarter", LightRowArrangement.OPPOSITE, 40f, 2f, new[] { 2f }, new[] { 2f } },                     // spacing longer than the arc
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void Poles_stand_at_the_spacing_beyond_the_edge_facing_across_the_road(
        string road, LightRowArrangement arrangement, float spacing, float first, float[] left, float[] right) =>
        checkRow(axis(road), new LightRowSettings(spacing, arrangement, 1f, first), left, right);

    public static TheoryData<string, LightRowArrangement, float, float, bool, float[], float[]> RingAndCentredRows => new()
    {
        // road, arrangement, spacing, first, centred, distances of the left poles, of the right ones
        { "ring", LightRowArrangement.RIGHT, 30f, 0f, false, new float[0], new[] { 0f, 30f, 60f, 90f } },        // four spacings close the ring: no pole on the start again
        { "ring", LightRowArrangement.RIGHT, 35f, 10f, false, new float[0], new[] { 10f, 45f, 80f, 115f } },     // the last gap, back to 10, is 15 m
        { "ring", LightRowArrangement.STAGGERED, 40f, 0f, false, new[] { 0f, 40f, 80f }, new[] { 20f, 60f, 100f } },
        { "ring", LightRowArrangement.LEFT, 50f, 100f, false, new[] { 30f, 80f, 100f }, new float[0] },           // 150 and 200 m round are 30 and 80
        { "ring", LightRowArrangement.RIGHT, 200f, 0f, false, new float[0], new[] { 0f } },                       // a spacing longer than the ring: one pole
        { "ring", LightRowArrangement.RIGHT, 35f, 0f, true, new float[0], new[] { 0f, 30f, 60f, 90f } },          // evenly: four gaps of 30 m, none over 35
        { "ring", LightRowArrangement.OPPOSITE, 50f, 5f, true, new[] { 5f, 45f, 85f }, new[] { 5f, 45f, 85f } },  // three gaps of 40 m
        { "ring", LightRowArrangement.STAGGERED, 60f, 0f, true, new[] { 0f, 60f }, new[] { 30f, 90f } },
        { "street", LightRowArrangement.LEFT, 30f, 999f, true, new[] { 5f, 35f, 65f, 95f }, new float[0] },      // 10 m left over, 5 m at each end; first unused
        { "street", LightRowArrangement.OPPOSITE, 25f, 0f, true, new[] { 0f, 25f, 50f, 75f, 100f }, new[] { 0f, 25f, 50f, 75f, 100f } }, // whole spacings: no margin
        { "street", LightRowArrangement.STAGGERED, 30f, 0f, true, new[] { 5f, 35f, 65f, 95f }, new[] { 20f, 50f, 80f } }, // poles every 15 m, 90 m from first to last
        { "street", LightRowArrangement.RIGHT, 150f, 0f, true, new float[0], new[] { 50f } },                    // one pole, in the middle
        { "quarter", LightRowArrangement.LEFT, 10f, 0f, true, new[] { 0.708f, 10.708f, 20.708f, 30.708f }, new float[0] }, // 31.416 m: 0.708 m at each end
    };

    [Theory]
    [MemberData(nameof(RingAndCentredRows))]
    public void Rows_go_round_a_ring_and_centred_rows_leave_equal_margins(
        string road, LightRowArrangement arrangement, float spacing, float first, bool centred, float[] left, float[] right) =>
        checkRow(axis(road), new LightRowSettings(spacing, arrangement, 1f, first, centred), left, right);

    static void checkRow(RoadAxis a, LightRowSettings settings, float[] left, float[] right)
    {
        Assert.Null(LightRowLayout.check(a, settings));
        List<PolePlace> poles = LightRowLayout.places(a, settings);

        Assert.Equal(left, poles.Where(p => p.onLeft).Select(p => p.along), new FloatTolerance(1e-3f));
        Assert.Equal(right, poles.Where(p => !p.onLeft).Select(p => p.along), new FloatTolerance(1e-3f));
        Assert.Equal(left.Length + right.Length, LightRowLayout.count(a, settings));
        Assert.Equal(poles.Select(p => p.along).Order(), poles.Select(p => p.along));
        float fromAxis = a.width / 2f + 1f;
        foreach (PolePlace p in poles)
        {
            Assert.InRange(p.along, 0f, a.length);
            Assert.Equal(0f, p.foot.Y);
            Assert.Equal(1f, p.direction.Length(), 4);
            // The arm reaches straight back to the middle line, at the pole's own distance along it.
            Assert.Equal(a.point(p.along), p.foot + p.direction * fromAxis, new VectorTolerance(1e-3f));
            // And it points across the road: to the right when the pole stands on the left.
            Assert.Equal(p.onLeft ? -1f : 1f, Vector3.Dot(p.direction, a.left(p.along)), 4);
        }
    }

    [Fact]
    public void Anchor_feet_worked_out_by_hand()
    {
        var street = LightRowLayout.places(LightRowLayoutTests.street, new LightRowSettings(30f, LightRowArrangement.STAGGERED, 1.5f, 15f));
        // Seen from the start (+X), the left is +Z; 3.5 m half width plus 1.5 m offset.
        Assert.Equal(new Vector3(15, 0, 5), street[0].foot, new VectorTolerance(1e-4f));
        Assert.Equal(-Vector3.UnitZ, street[0].direction, new VectorTolerance(1e-6f));
        Assert.Equal(new Vector3(30, 0, -5), street[1].foot, new VectorTolerance(1e-4f));
        Assert.Equal(Vector3.UnitZ, street[1].direction, new VectorTolerance(1e-6f));

        var arc = LightRowLayout.places(quarter, new LightRowSettings(10f, LightRowArrangement.OPPOSITE, 1f, 10f));
        // 10 m along a radius-20 arc is half a radian; the inner poles at radius 16 face out, the outer at 24 face in.
        float c = MathF.Cos(0.5f), s = MathF.Sin(0.5f);
        Assert.Equal(new Vector3(16 * c, 0, 16 * s), arc[0].foot, new VectorTolerance(1e-3f));
        Assert.Equal(new Vector3(c, 0, s), arc[0].direction, new VectorTolerance(1e-4f));
        Assert.Equal(new Vector3(24 * c, 0, 24 * s), arc[1].foot, new VectorTolerance(1e-3f));
        Assert.Equal(new Vector3(-c, 0, -s), arc[1].direction, new VectorTolerance(1e-4f));
    }

    [Fact]
    public void Ring_feet_worked_out_by_hand()
    {
        // A ring of radius 20 around (0, 0), 6 m wide: 125.66 m round. At 32 m four poles fit within
        // the spacing; centred they stand a quarter round apart, at 0°, 90°, 180° and 270°.
        var r20 = new RoadAxis.Ring(Vector3.Zero, 20f, 6f);
        var outer = LightRowLayout.places(r20, new LightRowSettings(32f, LightRowArrangement.RIGHT, 1f, 0f, centred: true));
        // The outer side, radius 24, arms reaching in toward the centre.
        Assert.Equal(new[] { new Vector3(24, 0, 0), new Vector3(0, 0, 24), new Vector3(-24, 0, 0), new Vector3(0, 0, -24) },
            outer.Select(p => p.foot), new VectorTolerance(1e-3f));
        Assert.Equal(new[] { -Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitX, Vector3.UnitZ }, outer.Select(p => p.direction), new VectorTolerance(1e-4f));

        // The inner side (the left, as the ring runs toward increasing angles): radius 16, arms reaching out.
        var inner = LightRowLayout.places(r20, new LightRowSettings(32f, LightRowArrangement.LEFT, 1f, 10f * MathF.PI));
        // From 31.4 m round (a quarter, at 90°) every 32 m: 31.416, 63.416, 95.416 and 127.416, which is 1.752 m past the start (40π = 125.664 m round).
        Assert.Equal(new[] { 1.752f, 31.416f, 63.416f, 95.416f }, inner.Select(p => p.along), new FloatTolerance(1e-3f));
        Assert.Equal(new Vector3(0, 0, 16), inner[1].foot, new VectorTolerance(1e-3f));
        Assert.Equal(Vector3.UnitZ, inner[1].direction, new VectorTolerance(1e-4f));
    }

    public static TheoryData<string, LightRowArrangement, float, float, float, string> Refused => new()
    {
        // road, arrangement, spacing, offset, first, the setting at fault
        { "street", LightRowArrangement.LEFT, 0f, 1f, 0f, "spacing" },
        { "street", LightRowArrangement.LEFT, -30f, 1f, 0f, "spacing" },
        { "street", LightRowArrangement.LEFT, 0.5f, 1f, 0f, "spacing" },               // below 1 m
        { "street", LightRowArrangement.LEFT, float.NaN, 1f, 0f, "spacing" },
        { "street", LightRowArrangement.LEFT, float.PositiveInfinity, 1f, 0f, "spacing" },
        { "street", LightRowArrangement.LEFT, 30f, -0.5f, 0f, "offset" },
        { "street", LightRowArrangement.LEFT, 30f, 50.5f, 0f, "offset" },
        { "street", LightRowArrangement.LEFT, 30f, float.NaN, 0f, "offset" },
        { "street", LightRowArrangement.LEFT, 30f, 1f, -1f, "first" },
        { "street", LightRowArrangement.LEFT, 30f, 1f, 100.5f, "first" },              // beyond the road's end
        { "street", LightRowArrangement.LEFT, 30f, 1f, float.NaN, "first" },
        { "quarter", LightRowArrangement.LEFT, 10f, 17f, 0f, "offset" },               // 3 + 17 m reaches the arc's centre
        { "quarter", LightRowArrangement.STAGGERED, 10f, 17f, 0f, "offset" },
        { "ring", LightRowArrangement.LEFT, 30f, 16f, 0f, "offset" },                  // 3.5 + 16 m passes the ring's centre (radius 19.1)
        { "ring", LightRowArrangement.RIGHT, 30f, 1f, 120.5f, "first" },               // more than once round
        { "ring", LightRowArrangement.RIGHT, 0.5f, 1f, 0f, "spacing" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Settings_that_cannot_be_placed_are_refused_naming_the_setting(
        string road, LightRowArrangement arrangement, float spacing, float offset, float first, string reason)
    {
        LightRowProblem? problem = LightRowLayout.check(axis(road), new LightRowSettings(spacing, arrangement, offset, first));
        Assert.Equal(reason, problem?.reason);
        Assert.False(string.IsNullOrWhiteSpace(problem?.message));
    }

    [Fact]
    public void The_outer_side_of_an_arc_takes_any_offset_and_a_row_of_at_most_the_limit_is_placed()
    {
        Assert.Null(LightRowLayout.check(quarter, new LightRowSettings(10f, LightRowArrangement.RIGHT, 17f, 0f)));

        // 1000 m at 1 m on both sides: 2002 poles, two above the limit; one metre shorter is 2000.
        var longRoad = new RoadAxis.Straight(Vector3.Zero, new Vector3(1000, 0, 0), 7f);
        var tooMany = LightRowLayout.check(longRoad, new LightRowSettings(1f, LightRowArrangement.OPPOSITE, 1f, 0f));
        Assert.Equal("count", tooMany?.reason);
        var limit = new RoadAxis.Straight(Vector3.Zero, new Vector3(999, 0, 0), 7f);
        Assert.Null(LightRowLayout.check(limit, new LightRowSettings(1f, LightRowArrangement.OPPOSITE, 1f, 0f)));
        Assert.Equal(LightRowLayout.MAX_POLES, LightRowLayout.places(limit, new LightRowSettings(1f, LightRowArrangement.OPPOSITE, 1f, 0f)).Count);
    }
}
