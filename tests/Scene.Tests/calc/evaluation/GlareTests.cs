using System.Numerics;

/// <summary>Veiling luminance at an eye looking along +X: which luminaires count, and the threshold increment.</summary>
public sealed class GlareTests
{
    static readonly Vector3 EYE = new(0, 1.5f, 0);

    static double veiling(Vector3 light, bool screened = true) =>
        Glare.veilingLuminance(EYE, Vector2.UnitX, screened, new[] { light }, _ => 1000);

    public static TheoryData<string, Vector3, bool, bool> Luminaires => new()
    {
        // what, light centre, screened, counts
        { "ahead, 8.5 m up at 40 m (12 degrees)", new Vector3(40, 10, 0), true, true },
        { "above the 20 degree plane (40 degrees)", new Vector3(10, 10, 0), true, false },
        { "the same without screening", new Vector3(10, 10, 0), false, true },
        { "behind the eye", new Vector3(-40, 10, 0), true, false },
        { "beyond 500 m", new Vector3(501, 10, 0), true, false },
        { "more than 60 degrees off the line of sight", new Vector3(5, 1.5f, 20), false, false },
        { "on the line of sight (under 0.1 degree)", new Vector3(100, 1.5f - 100 * MathF.Tan(MathF.PI / 180), 0), true, false },
    };

    [Theory]
    [MemberData(nameof(Luminaires))]
    public void Only_luminaires_ahead_below_the_screening_plane_and_within_60_degrees_count(string what, Vector3 light,
        bool screened, bool counts) =>
        Assert.True(counts == veiling(light, screened) > 0, what);

    [Fact]
    public void Veiling_luminance_follows_the_glare_formula()
    {
        // 1000 cd at 40 m ahead, 8.5 m up: theta from the line 1 degree below the horizontal.
        var w = new Vector3(40, 8.5f, 0);
        double d2 = w.LengthSquared();
        double theta = Math.Acos((40 * Math.Cos(Math.PI / 180) - 8.5 * Math.Sin(Math.PI / 180)) / Math.Sqrt(d2)) * 180 / Math.PI;
        double e = 1000 * Math.Cos(theta * Math.PI / 180) / d2;
        double expected = 9.86 * (1 + Math.Pow(23 / 66.4, 4)) * e / (theta * theta);
        Assert.Equal(expected, veiling(new Vector3(40, 10, 0)), 9);
        // nothing over an unlit road is unbounded
        Assert.Equal(0, Glare.thresholdIncrement(0, 0));
        Assert.True(double.IsPositiveInfinity(Glare.thresholdIncrement(0.1, 0)));
    }

    [Theory]
    // veiling luminance, initial average luminance (cd/m2), fTI % by hand
    [InlineData(0.1, 1.0, 6.5)]                 // 65 Lv / L^0.8
    [InlineData(0.2, 4.0, 4.2884)]              // 65 * 0.2 / 4^0.8 = 13 / 3.0314
    [InlineData(0.5, 5.0, 8.9682)]              // at 5 cd/m2 still the dim-road formula: 32.5 / 3.6239
    [InlineData(0.5, 5.2, 8.4118)]              // above it 95 Lv / L^1.05: 47.5 / 5.6468
    [InlineData(0.3, 10.0, 2.5401)]             // 28.5 / 11.2202
    public void The_threshold_increment_takes_the_bright_road_formula_above_5_cd_per_m2(double veiling, double lav, double fti) =>
        Assert.Equal(fti, Glare.thresholdIncrement(veiling, lav), 3);
}
