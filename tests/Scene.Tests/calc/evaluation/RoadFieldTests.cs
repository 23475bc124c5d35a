/// <summary>Where a straight road is judged: the field between luminaires and the longitudinal points.</summary>
public sealed class RoadFieldTests
{
    // A 300 m road, 7 m wide: rows of luminaires given as (t, s) with s > 0 on the right.
    static RoadField field(params (double t, double s)[] lights) => RoadField.choose(300, 7, lights.Select(l => (l.t, l.s, 10.0)));

    static (double t, double s)[] row(double first, double spacing, double s, double to = 300)
    {
        var list = new List<(double, double)>();
        for (double t = first; t <= to + 1e-9; t += spacing) list.Add((t, s));
        return list.ToArray();
    }

    public static TheoryData<string, (double t, double s)[], double, double> Layouts => new()
    {
        // single-sided on the left: the pair whose midpoint is nearest to 150 (135..165)
        { "single-sided", row(15, 30, -5), 135, 30 },
        // opposite rows tie: the right side's pair, the same spacing
        { "opposite", row(0, 30, -5).Concat(row(0, 30, 5)).ToArray(), 120, 30 },
        // staggered rows tie: the right side's own spacing, not the half spacing between the rows
        { "staggered", row(15, 30, -5).Concat(row(0, 30, 5)).ToArray(), 120, 30 },
        // more luminaires on the left win over the right side
        { "left majority", row(0, 40, -3).Concat(new[] { (10.0, 3.0), (50.0, 3.0) }).ToArray(), 120, 40 },
        // luminaires beyond 15 m from the kerb, or off the road's ends, do not belong to the road
        { "far ones ignored", new[] { (100.0, 4.0), (130.0, 4.0), (140.0, 19.0), (150.0, 19.0), (-10.0, 1.0), (310.0, 1.0) }, 100, 30 },
        // one luminaire on the chosen side: the whole road
        { "one luminaire", new[] { (140.0, 4.0) }, 0, 300 },
        { "none", Array.Empty<(double, double)>(), 0, 300 },
        // two on one spot bound no field
        { "one spot", new[] { (140.0, 4.0), (140.0, 5.0) }, 0, 300 },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void The_field_lies_between_the_middle_pair_of_the_busier_side(string layout, (double t, double s)[] lights,
        double start, double length)
    {
        RoadField f = field(lights);
        Assert.True(Math.Abs(f.start - start) < 1e-9 && Math.Abs(f.length - length) < 1e-9,
            $"{layout}: field {f.start}..{f.end}, expected {start}..{start + length}");
    }

    [Theory]
    [InlineData(12.0, 10)]
    [InlineData(30.0, 10)]
    [InlineData(30.5, 11)]
    [InlineData(33.0, 11)]
    [InlineData(33.01, 12)]
    [InlineData(45.0, 15)]
    [InlineData(100.0, 34)]
    [InlineData(1000.0, 334)]
    public void Ten_points_up_to_30_m_then_at_most_3_m_apart(double length, int n)
    {
        var f = new RoadField(5, length, 10, 10);
        Assert.Equal(n, f.count);
        Assert.Equal(5 + f.spacing / 2, f.position(0), 9);
        Assert.Equal(5 + length - f.spacing / 2, f.position(n - 1), 9);
    }
}
