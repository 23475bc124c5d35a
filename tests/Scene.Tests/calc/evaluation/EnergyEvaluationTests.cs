using System.Numerics;
using System.Text.Json;

/// <summary>The energy indicators D_P and D_E: worked by hand, with unknown powers, and the areas and averages the evaluation hands them.</summary>
public sealed class EnergyEvaluationTests
{
    static EnergyEvaluation energy(double?[] watts, (double area, double? eav)[] areas, double hours) =>
        new(watts.Select((w, i) => new LuminairePower("light:" + i, "T", w, w == null ? PowerSource.NONE : PowerSource.FILE)).ToList(),
            areas.Select((a, i) => new EnergyArea("road:" + i, "LINE_ROAD", "C3", a.area, a.eav)).ToList(), hours);

    public static IEnumerable<object?[]> HandWorked()
    {
        // watts, (area m², Ē lx), hours -> P W, Σ Ē·A, D_P, annual kWh, D_E
        // One 100 m x 7 m road at 10 lx under four 50 W luminaires: 200 / 7000 = 0.02857; 200 W x 4000 h = 800 kWh over 700 m² = 1.143.
        yield return new object?[] { new double?[] { 50, 50, 50, 50 }, new[] { (700.0, (double?)10.0) }, 4000.0, "200.0", "7000", "0.029", "800.0", "1.14" };
        // A road (630 m² at 12 lx) and a footway (270 m² at 4 lx) under one installation: 300 / (7560 + 1080) = 0.0347; 900 kWh / 900 m².
        yield return new object?[] { new double?[] { 100, 100, 100 }, new[] { (630.0, (double?)12.0), (270.0, (double?)4.0) }, 3000.0, "300.0", "8640", "0.035", "900.0", "1.00" };
        // One luminaire without a power: P and everything made from it are unknown, never 0 W.
        yield return new object?[] { new double?[] { 100, null }, new[] { (700.0, (double?)10.0) }, 4000.0, "", "7000", "", "", "" };
        // No luminaire at all: no installation to judge.
        yield return new object?[] { Array.Empty<double?>(), new[] { (700.0, (double?)10.0) }, 4000.0, "", "7000", "", "", "" };
        // No light on the judged area: D_P has no denominator, D_E still counts the energy spent.
        yield return new object?[] { new double?[] { 70 }, new[] { (350.0, (double?)0.0) }, 1000.0, "70.0", "0", "", "70.0", "0.20" };
        // No judged object: neither indicator has an area.
        yield return new object?[] { new double?[] { 70 }, Array.Empty<(double, double?)>(), 4000.0, "70.0", "0", "", "280.0", "" };
    }

    [Theory]
    [MemberData(nameof(HandWorked))]
    public void Indicators_worked_by_hand(double?[] watts, (double area, double? eav)[] areas, double hours, string power, string sum,
        string dp, string annual, string de)
    {
        EnergyEvaluation e = energy(watts, areas, hours);
        JsonElement json = JsonDocument.Parse(EnergyEvaluation.eventText(e)).RootElement;
        Assert.Equal((power, sum, dp, annual, de), (json.GetProperty("power").GetString(), json.GetProperty("illuminance_area").GetString(),
            json.GetProperty("d_p").GetString(), json.GetProperty("annual_energy").GetString(), json.GetProperty("d_e").GetString()));
        Assert.Equal(watts.Count(w => w == null), json.GetProperty("missing_power").GetArrayLength());
        Assert.Equal(areas.Length, json.GetProperty("areas").GetArrayLength());
    }

    [Fact]
    public void A_dimmed_year_counts_each_step_at_its_share_of_the_power()
    {
        // Four 50 W luminaires, 2000 h at full power and 2000 h at half: 200 x 2000 + 100 x 2000 = 600 kWh over 700 m².
        var lights = Enumerable.Range(0, 4).Select(i => new LuminairePower("l" + i, "T", 50, PowerSource.FILE)).ToList();
        var areas = new[] { new EnergyArea("r", "LINE_ROAD", "M4", 700, 10) };
        var e = new EnergyEvaluation(lights, areas, OperatingProfile.parse("2000:100; 2000:50")!, profiled: true);
        JsonElement json = JsonDocument.Parse(EnergyEvaluation.eventText(e)).RootElement;
        Assert.Equal(("4000", "2000:100;2000:50", "600.0", "0.86", "0.029"), (json.GetProperty("operating_hours").GetString(),
            json.GetProperty("operating_profile").GetString(), json.GetProperty("annual_energy").GetString(), json.GetProperty("d_e").GetString(),
            json.GetProperty("d_p").GetString()));   // D_P is the full power's
        // Without a profile the field is empty and the hours run at full power.
        Assert.Equal("", JsonDocument.Parse(EnergyEvaluation.eventText(new EnergyEvaluation(lights, areas, 3000))).RootElement
            .GetProperty("operating_profile").GetString());
    }

    [Theory]
    // text -> its one form; null: no profile ("" stands for none)
    [InlineData("2000:100;2000:50", "2000:100;2000:50")]
    [InlineData(" 2000 : 100 ; 1500.5:37.5 ; ", "2000:100;1500.5:37.5")]
    [InlineData("4380:100;4380:0", "4380:100;4380:0")]      // a whole year, half of it switched off
    [InlineData("", "")]
    [InlineData(" ; ", "")]
    [InlineData("2000", null)]                              // a step needs its percent
    [InlineData("2000:120", null)]
    [InlineData("2000:-1", null)]
    [InlineData("0:100", null)]
    [InlineData("5000:100;5000:50", null)]                 // more than a year
    [InlineData("2000:100:50", null)]
    [InlineData("many:half", null)]
    [InlineData("NaN:100", null)]
    public void An_operating_profile_is_read_in_its_one_form_or_refused(string text, string? expected)
    {
        Assert.Equal(expected, OperatingProfile.normal(text));
    }

    [Fact]
    public void Without_an_evaluation_the_event_says_so()
    {
        Assert.Equal("{\"name\":\"energy_evaluation\",\"status\":\"False\"}", EnergyEvaluation.eventText(null));
    }

    /// <summary>Each point gets exactly e0 lx from the one luminaire: I = e0 · d³ / h toward it.</summary>
    static FakeIntensitySource even(double e0, Vector3 centre) => new(new[] { centre }, (c, p) =>
    {
        double h = c.Y - p.Y, d = Vector3.Distance(c, p);
        return (float)(e0 * d * d * d / h);
    });

    [Theory]
    // class: M roads get the horizontal average on the same illuminance points as C and P roads
    [InlineData("M4")]
    [InlineData("C3")]
    [InlineData("P2")]
    public void A_judged_road_hands_its_length_times_width_and_its_maintained_average(string cls)
    {
        var road = new StraightRoadInput("r", new Vector3(-45, 0, 0), new Vector3(45, 0, 0), 7f, LightingClass.find(cls)!, "R3", 2, false);
        ObjectEvaluation o = new StraightRoadEvaluator(even(10, new Vector3(0, 10, -5)), 0.8).evaluate(road);
        Assert.Equal(630, o.area, 3);
        Assert.Equal(8.0, o.averageIlluminance!.Value, 3);   // 10 lx initial x 0.8

        // 150 W over 630 m² at 8 lx: 150 / 5040 = 0.0298 W/(lx·m²); 600 kWh / 630 m² = 0.95.
        var evaluation = new RoadEvaluation(0.8f, new[] { o });
        EnergyEvaluation e = EnergyEvaluation.of(evaluation, new[] { new LuminairePower("l", "T", 150, PowerSource.SET) }, 4000);
        Assert.Equal(150 / 5040.0, e.powerDensity!.Value, 9);
        Assert.Equal(600 / 630.0, e.energyConsumption!.Value, 9);
    }

    [Fact]
    public void A_spacing_search_skips_the_horizontal_average_of_an_M_road()
    {
        var road = new StraightRoadInput("r", new Vector3(-45, 0, 0), new Vector3(45, 0, 0), 7f, LightingClass.find("M4")!, "R3", 2, false);
        ObjectEvaluation o = new StraightRoadEvaluator(even(10, new Vector3(0, 10, -5)), 0.8, horizontalAverage: false).evaluate(road);
        Assert.Null(o.averageIlluminance);
        Assert.DoesNotContain(o.criteria, c => c.id == "Eav");
    }

    [Fact]
    public void A_judged_area_hands_its_surface_and_its_maintained_average()
    {
        var outline = new RoadRect(new Vector3(-10, 0, -5), Vector3.UnitX / 20, Vector3.UnitZ / 10);
        var square = new AreaInput("a", "CROSS_4", outline, Vector3.Zero, Vector3.UnitX, 20, 10, LightingClass.find("C4")!);
        ObjectEvaluation o = new AreaEvaluator(even(5, new Vector3(0, 8, 0)), 0.7).evaluate(square);
        Assert.Equal(200, o.area, 3);
        Assert.Equal(3.5, o.averageIlluminance!.Value, 3);
    }

    public static IEnumerable<object[]> Outlines()
    {
        // A 20 x 10 m rectangle turned 30 degrees: 200 m².
        Vector3 u = Vector3.Normalize(new Vector3(MathF.Cos(0.5236f), 0, MathF.Sin(0.5236f))), v = new(u.Z, 0, -u.X);
        yield return new object[] { new RoadRect(Vector3.Zero, u / 20, v / 10), 200.0 };
        // The ellipse inscribed in 30 x 20 m, without a hole: π · 15 · 10.
        yield return new object[] { new Ellipse(Vector3.Zero, Vector3.UnitX / 30, Vector3.UnitZ / 20, 0f), Math.PI * 150 };
        // With a hole of half its radii (squared relative radius 0.25² = 0.0625): three quarters left.
        yield return new object[] { new Ellipse(Vector3.Zero, Vector3.UnitX / 30, Vector3.UnitZ / 20, 0.0625f), Math.PI * 150 * 0.75 };
        // A quarter arc of radius 20 m and width 6 m: π/2 · 20 · 6.
        yield return new object[] { new Arc(Vector3.Zero, 20, 0, MathF.PI / 2, 6), Math.PI * 60 };
        // A road wider than twice its radius has no hole: the half disc of radius 2 + 3 m.
        yield return new object[] { new Arc(Vector3.Zero, 2, 0, MathF.PI, 6), Math.PI / 2 * 25 };
        // A sweep beyond a full circle counts once.
        yield return new object[] { new Arc(Vector3.Zero, 20, 0, 10f, 6), 2 * Math.PI * 120 };
        yield return new object[] { NoSurface.instance, 0.0 };
    }

    [Theory]
    [MemberData(nameof(Outlines))]
    public void Each_outline_knows_its_plan_area(Primitive outline, double expected)
    {
        Assert.Equal(expected, outline.area(), 2);
    }
}
