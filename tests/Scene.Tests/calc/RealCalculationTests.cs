using System.Numerics;

/// <summary>The calculator on the native module built beside the tests and a luminaire of the shipped catalog.</summary>
public class RealCalculationTests
{
    static readonly string IES = Path.Combine(AppContext.BaseDirectory, "assets", "catalog", "lights", "files", "l-pr200-n.ies");

    [Fact]
    public void A_pole_beside_a_straight_road_lights_the_road_most_on_its_street_side()
    {
        Assert.True(File.Exists(IES), IES);
        using var s = new CalcScene(new NativeCalcModule());
        s.iesPaths["L1"] = IES;
        // The pole stands 5 m south of the road's axis and reaches 2 m over it, towards +Z.
        s.addLight(new Vector3(0f, 0f, -5f), direction: Vector3.UnitZ);
        s.addRoad(new Vector3(-50f, 0f, 0f), new Vector3(50f, 0f, 0f), 7f);
        s.take();
        s.f.command("calculate_light");

        LightingData r = Assert.IsType<LightingData>(s.calculator.result);
        Assert.True(r.hasRoads);
        Assert.True(r.averageIllum > 0f && r.maxIllum > r.averageIllum, $"average {r.averageIllum}, max {r.maxIllum}");
        Assert.InRange(r.averageRoadIllum, r.averageIllum, r.maxIllum);
        Assert.InRange(r.minRoadToAverage, 0f, 1f);
        Assert.Equal((103, 103), (r.nx, r.ny));
        Assert.Contains(s.take(), e => e.StartsWith("{\"name\":\"light_data\",\"status\":\"True\",\"has_road\":\"True\"", StringComparison.Ordinal));

        // Grey level of the sample nearest a ground point.
        int level(float x, float z)
        {
            int k = (int)MathF.Round((x - r.zeroPointX) / 1f), j = (int)MathF.Round((r.zeroPointY - z) / 1f);
            return r.texture!.Pixels[(r.ny - 1 - j) * r.nx + k].R;
        }
        Assert.True(level(0f, -2f) > level(0f, -12f), "under the head brighter than behind the pole");
        Assert.True(level(0f, 0f) > level(0f, -8f), "street side brighter than the back");
        Assert.True(level(0f, -2f) > level(30f, -2f), "brightest near the luminaire");
    }
}
