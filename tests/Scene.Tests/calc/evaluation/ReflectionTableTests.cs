/// <summary>The road-surface tables: interpolation, empty cells, folding, the end of the table, and the luminance of a point.</summary>
public sealed class ReflectionTableTests
{
    [Theory]
    // surface, beta, tan eps, r x 10^4 (hand-read from the published tables)
    [InlineData("R3", 0.0, 0.0, 294)]        // first row: the same for every beta
    [InlineData("R3", 120.0, 0.0, 294)]
    [InlineData("R3", 0.0, 1.0, 362)]        // a cell
    [InlineData("R3", 7.5, 1.0, 339)]        // halfway between beta 5 (352) and 10 (326)
    [InlineData("R3", 0.0, 2.25, 307.5)]     // halfway between tan eps 2 (326) and 2.5 (289)
    [InlineData("R3", 20.0, 2.25, 82.5)]     // both: (100 + 65) / 2 at beta 20
    [InlineData("R3", 90.0, 6.0, 5.1)]       // empty cells hold the last value of the row
    [InlineData("R3", 180.0, 12.0, 1.8)]
    [InlineData("R3", 200.0, 1.0, 100)]      // beta beyond 180 folds back to 160
    [InlineData("R3", -10.0, 1.0, 326)]      // a negative beta is its mirror
    [InlineData("R3", 0.0, 12.01, 0)]        // beyond the table: no reflection
    [InlineData("R1", 0.0, 0.0, 655)]
    [InlineData("R4", 0.0, 0.0, 264)]
    public void Coefficients_are_interpolated_from_the_table(string surface, double beta, double tanEps, double expected) =>
        Assert.Equal(expected * 1e-4, ReflectionTable.standard(surface)!.at(beta, tanEps), 9);

    [Theory]
    [InlineData("r2", true)]
    [InlineData("R5", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Only_the_four_standard_surfaces_have_tables(string? surface, bool known) =>
        Assert.Equal(known, ReflectionTable.standard(surface) != null);

    [Fact]
    public void A_table_without_angles_in_order_is_refused() =>
        Assert.Throws<FormatException>(() => ReflectionTable.parse("X", "tan_eps,0,10,5\n0,1,1,1\n1,1,1,1\n"));

    [Fact]
    public void Luminance_of_a_single_luminaire_is_computed_by_hand()
    {
        // 1000 cd from 10 m: straight over the point r = 294e-4 (R3), so L = 1000 * 0.0294 / 100;
        // 10 m beyond the point as the observer sees it (tan eps 1, beta 0) r = 362e-4; 10 m to the
        // side (beta 90) r = 100e-4.
        ReflectionTable r3 = ReflectionTable.standard("R3")!;
        var observer = new System.Numerics.Vector3(-60, 1.5f, 0);
        var point = System.Numerics.Vector3.Zero;
        (float x, float z, double expected)[] cases = { (0, 0, 0.294), (10, 0, 0.362), (0, 10, 0.100), (-10, 0, 1000 * 0.0100 / 100) };
        foreach ((float x, float z, double expected) in cases)
            Assert.Equal(expected, PointLight.luminance(point, observer, new[] { new System.Numerics.Vector3(x, 10, z) }, _ => 1000, r3), 6);
    }
}
