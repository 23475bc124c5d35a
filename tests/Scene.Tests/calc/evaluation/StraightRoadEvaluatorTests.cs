using System.Numerics;

/// <summary>Whole-road figures on made-up light: uniform light, light that stops at the kerb, and the classes' criteria.</summary>
public sealed class StraightRoadEvaluatorTests
{
    // A 7 m road along +X from 0 to 120, poles on the right (-Z) every 30 m at 10 m.
    static readonly Vector3[] POLES = Enumerable.Range(0, 5).Select(i => new Vector3(i * 30, 10, -4)).ToArray();

    static StraightRoadInput road(string cls, bool oneWay = false) =>
        new("road", Vector3.Zero, new Vector3(120, 0, 0), 7, LightingClass.find(cls)!, "R3", 2, oneWay);

    // Intensity that gives the same horizontal illuminance E at every ground point: I = E d^3 / h.
    static float uniform(Vector3 light, Vector3 p, float e)
    {
        float d = Vector3.Distance(light, p), h = light.Y - p.Y;
        return p.Y == 0f ? e * d * d * d / h : 100f;
    }

    [Fact]
    public void Uniform_light_gives_an_edge_ratio_of_one_and_no_light_beyond_the_kerb_gives_zero()
    {
        var even = new FakeIntensitySource(POLES, (l, p) => uniform(l, p, 5));
        var kerb = new FakeIntensitySource(POLES, (l, p) => Math.Abs(p.Z) <= 3.5f ? uniform(l, p, 5) : 0f);
        Dictionary<string, double> a = new StraightRoadEvaluator(even, 0.8).figures(road("M4"), out _);
        Dictionary<string, double> b = new StraightRoadEvaluator(kerb, 0.8).figures(road("M4"), out _);
        Assert.Equal(1, a["REI"], 6);
        Assert.Equal(0, b["REI"], 6);
        Assert.Equal(1, even.requests);  // one request for every point of the road
    }

    [Fact]
    public void Illuminance_classes_use_maintained_values_and_a_diffuse_road_for_glare()
    {
        // five poles of 4 lx each: 20 lx initial, 16 lx maintained
        var even = new FakeIntensitySource(POLES, (l, p) => uniform(l, p, 4));
        var twice = new FakeIntensitySource(POLES, (l, p) => uniform(l, p, 8));
        Dictionary<string, double> c = new StraightRoadEvaluator(even, 0.8).figures(road("C2"), out _);
        Assert.Equal(16, c["Eav"], 4);
        Assert.Equal(1, c["Uo"], 6);
        // The same glare (100 cd toward every eye) over twice the light: fTI falls by 2^0.8, as
        // the road's luminance is taken as 0.2 Eav / pi of the initial illuminance.
        double ratio = c["fTI"] / new StraightRoadEvaluator(twice, 0.8).figures(road("C2"), out _)["fTI"];
        Assert.True(c["fTI"] > 0);
        Assert.Equal(Math.Pow(2, 0.8), ratio, 6);
        ObjectEvaluation p = new StraightRoadEvaluator(even, 0.8).evaluate(road("P1"));
        Assert.Equal(new[] { "Eav", "Emin", "Eav_max" }, p.criteria.Select(k => k.id));
        Assert.Equal(new[] { true, true, true }, p.criteria.Select(k => k.pass));  // 16 lx: within 15 .. 22.5
        Assert.Equal(new[] { true, true, false }, new StraightRoadEvaluator(twice, 0.8).evaluate(road("P1")).criteria.Select(k => k.pass));
    }

    [Fact]
    public void Luminance_is_judged_for_every_observer_and_the_worst_is_reported()
    {
        // Isotropic 2000 cd: the observers looking each way see different reflections; one-way
        // traffic keeps only those looking along the road, so its figures are never worse.
        var light = FakeIntensitySource.isotropic(2000, POLES);
        var evaluator = new StraightRoadEvaluator(light, 0.8);
        Dictionary<string, double> both = evaluator.figures(road("M3"), out StraightRoadGrid grid);
        Dictionary<string, double> one = evaluator.figures(road("M3", oneWay: true), out _);
        Assert.Equal(30, grid.field.length, 6);
        foreach (string id in new[] { "Lav", "Uo", "Ul" }) Assert.True(one[id] >= both[id] - 1e-12, id);
        Assert.True(both["Lav"] > 0 && both["Uo"] is > 0 and <= 1 && both["Ul"] is > 0 and <= 1);
        ObjectEvaluation e = evaluator.evaluate(road("M3"));
        Assert.Equal(new[] { "Lav", "Uo", "Ul", "fTI", "REI" }, e.criteria.Select(k => k.id));
        Assert.Equal(("LINE_ROAD", "R3", 2), (e.kind, e.surface, e.lanes));
    }
}
