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

    // A road along +X, 30 m long (N = 10, D = 3 m), lit by one luminaire 100 km up over its middle:
    // tan eps stays under 0.0002, so r is the first row of the table (R3: 294e-4) for every beta and
    // the intensity toward each point sets its luminance. Every point has 1 cd/m2 except the ones
    // listed as (lane, row across the lane, position along, luminance).
    public static TheoryData<string, int, (int lane, int row, int i, double l)[], double, double, double> LuminanceFields => new()
    {
        // what, lanes, points off 1 cd/m2, Lav, Uo, Ul
        { "two lanes: the first lane's middle line is uneven, the second lane holds the minimum", 2,
            new[] { (0, 1, 0, 2.0), (0, 1, 1, 2.0), (0, 1, 2, 2.0), (0, 1, 3, 2.0), (0, 1, 4, 2.0), (1, 2, 0, 0.4) },
            64.4 / 60, 0.4 / (64.4 / 60), 0.5 },
        { "three lanes: the middle lane's middle line", 3, new[] { (1, 1, 9, 0.25) }, 89.25 / 90, 0.25 / (89.25 / 90), 0.25 },
        { "one lane: an edge row does not count for Ul", 1, new[] { (0, 1, 0, 0.8), (0, 0, 3, 0.5) },
            29.3 / 30, 0.5 / (29.3 / 30), 0.8 },
    };

    [Theory]
    [MemberData(nameof(LuminanceFields))]
    public void Lav_and_Uo_cover_the_whole_carriageway_and_Ul_the_middle_line_of_the_observers_lane(string what, int lanes,
        (int lane, int row, int i, double l)[] points, double lav, double uo, double ul)
    {
        const float height = 100000, laneWidth = 3.5f;
        const double mf = 0.8, r0 = 294e-4;
        float width = lanes * laneWidth;
        double luminance(Vector3 p)
        {
            double s = -p.Z + width / 2.0;  // from the left edge, looking along +X
            int lane = (int)Math.Floor(s / laneWidth), row = (int)Math.Floor((s / laneWidth - lane) * 3), i = (int)Math.Floor(p.X / 3);
            foreach ((int lane, int row, int i, double l) q in points)
                if ((q.lane, q.row, q.i) == (lane, row, i)) return q.l;
            return 1;
        }
        var light = new FakeIntensitySource(new[] { new Vector3(15, height, 0) },
            (l, p) => p.Y == 0 ? (float)(luminance(p) * height * height / (mf * r0)) : 0f);
        var road = new StraightRoadInput("r", Vector3.Zero, new Vector3(30, 0, 0), width, LightingClass.find("M3")!, "R3", lanes, false);
        Dictionary<string, double> f = new StraightRoadEvaluator(light, mf).figures(road, out _);
        Assert.True(Math.Abs(f["Lav"] - lav) < 1e-3 * lav && Math.Abs(f["Uo"] - uo) < 1e-3 && Math.Abs(f["Ul"] - ul) < 1e-3,
            $"{what}: Lav {f["Lav"]}, Uo {f["Uo"]}, Ul {f["Ul"]}; expected {lav}, {uo}, {ul}");
    }
}
