using System.Numerics;

/// <summary>The points at which a straight road is judged, in the world.</summary>
public sealed class StraightRoadGridTests
{
    // A road from (0, 0) to (0, 100) along +Z (up the plan), 7 m wide, two lanes counted from the
    // left edge (-X), luminaires on the left every 30 m at 10 m: the field runs from 30 to 60 m.
    static StraightRoadGrid grid(bool oneWay = false, float height = 10) => new(
        new StraightRoadInput("r", Vector3.Zero, new Vector3(0, 0, 100), 7, LightingClass.find("M3")!, "R3", 2, oneWay),
        new[] { 0f, 30f, 60f, 90f }.Select(z => new Vector3(-4, height, z)));

    [Fact]
    public void Observers_stand_60_m_before_the_field_in_each_lane_and_beyond_it_looking_back()
    {
        StraightRoadGrid g = grid();
        Assert.Equal(30, g.field.start, 6);
        Assert.Equal(new Vector3(-1.75f, 1.5f, -30), g.observer(0, true));   // left lane, looking along +Z
        Assert.Equal(new Vector3(1.75f, 1.5f, -30), g.observer(1, true));
        Assert.Equal(new Vector3(-1.75f, 1.5f, 120), g.observer(0, false));  // looking back from beyond the field
        Assert.Equal(new[] { true, false }, g.directions());
        Assert.Equal(new[] { true }, grid(oneWay: true).directions());
        Assert.Equal(new Vector2(0, -1), g.viewDirection(false));
    }

    [Theory]
    // mounting height, distance of the first eye before the field, screening plane
    [InlineData(10f, 23.375, true)]  // 2.75 (10 - 1.5)
    [InlineData(2f, 60.0, false)]    // low luminaires: 60 m and no screening
    public void Glare_eyes_start_2_75_H_before_the_field_and_move_toward_it(float height, double back, bool screened)
    {
        StraightRoadGrid g = grid(height: height);
        List<Vector3> forward = g.eyes(1, true), backward = g.eyes(1, false);
        Assert.Equal(10, forward.Count);
        Assert.Equal(30 - back, forward[0].Z, 4);
        Assert.Equal(30 - back + 9 * 3, forward[9].Z, 4);
        Assert.Equal(60 + back, backward[0].Z, 4);
        Assert.Equal(60 + back - 9 * 3, backward[9].Z, 4);
        Assert.All(forward.Concat(backward), e => Assert.Equal((1.75f, 1.5f), (e.X, e.Y)));
        Assert.Equal(screened, g.screened(true));
    }

    [Fact]
    public void Luminance_points_are_three_per_lane_and_illuminance_points_span_the_width()
    {
        StraightRoadGrid g = grid();
        List<Vector3> l = g.luminancePoints();
        Assert.Equal(2 * 3 * 10, l.Count);
        // across: WL/6, WL/2, 5WL/6 of each 3.5 m lane, from the left edge at X = -3.5
        Assert.Equal(new[] { -3.5f + 3.5f / 6, -1.75f, -3.5f + 3.5f * 5 / 6, 3.5f / 6, 1.75f, 3.5f * 5 / 6 },
            Enumerable.Range(0, 6).Select(row => l[row * 10].X), new FloatTolerance(1e-5f));
        Assert.Equal(31.5f, l[0].Z, 4);
        // ceil(7 / 1.5) = 5 points across, 1.4 m apart
        List<Vector3> e = g.illuminancePoints();
        Assert.Equal(50, e.Count);
        Assert.Equal(new[] { -2.8f, -1.4f, 0f, 1.4f, 2.8f }, Enumerable.Range(0, 5).Select(m => e[m * 10].X), new FloatTolerance(1e-5f));
        // the strips: 3.5 m wide on each side, inside and outside the kerb
        List<Vector3>[,] s = g.stripPoints();
        Assert.Equal(-3.5f + 3.5f / 6, s[0, 0][0].X, 4);
        Assert.Equal(-3.5f - 3.5f * 5 / 6, s[0, 1][20].X, 4);
        Assert.Equal(3.5f + 3.5f / 6, s[1, 1][0].X, 4);
    }

    [Theory]
    // heading of the road (degrees), pole spacing (m), longitudinal points
    [InlineData(0.0, 30.0, 10)]
    [InlineData(30.0, 30.0, 10)]
    [InlineData(37.0, 30.0, 10)]
    [InlineData(61.0, 45.0, 15)]
    [InlineData(113.0, 36.0, 12)]
    public void Poles_placed_along_a_slanted_road_give_the_grid_of_their_spacing(double heading, float spacing, int count)
    {
        // Single precision positions put the poles a few micrometres off their spacing; the grid
        // must still be the one of the spacing an engineer placed them at.
        float a = (float)(heading * Math.PI / 180);
        var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
        var right = new Vector3(dir.Z, 0, -dir.X);
        var start = new Vector3(1234.5f, 0, -987.25f);
        var poles = Enumerable.Range(0, 11).Select(i => start + dir * (i * spacing) + right * 4.5f + new Vector3(0, 10, 0));
        var road = new StraightRoadInput("r", start, start + dir * (10 * spacing), 7, LightingClass.find("M3")!, "R3", 2, false);
        RoadField f = new StraightRoadGrid(road, poles).field;
        Assert.Equal((count, spacing), (f.count, (float)Math.Round(f.length, 3)));
    }

    sealed class FloatTolerance(float tolerance) : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => Math.Abs(a - b) <= tolerance;
        public int GetHashCode(float f) => 0;
    }
}
