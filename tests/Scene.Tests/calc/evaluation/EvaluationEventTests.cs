using System.Numerics;
using System.Text.Json;

/// <summary>The "road_evaluation" event through the assembled scene and the real module: after the light data, on request, and dropped with the result.</summary>
public sealed class EvaluationEventTests
{
    const string DROPPED = "{\"name\":\"road_evaluation\",\"status\":\"False\"}";

    static CalcScene street(out string road, string lightingClass = "M5")
    {
        var s = new CalcScene(new NativeCalcModule(), IlluminationScene.furnish);
        s.iesPaths["L1"] = Path.Combine(AppContext.BaseDirectory, "assets", "catalog", "lights", "files", "l-su60-080.ies");
        road = s.addRoad(new Vector3(-45, 0, 0), new Vector3(45, 0, 0));
        var op = new EditLineRoadOperation(road, new Vector3(-45, 0, 0), new Vector3(45, 0, 0), 7f, RoadMarkType.None,
            new RoadLighting(lightingClass, "R3", 2, LightingInputs.TWO_WAY));
        Assert.True(OperationManager.instance.run(op));
        for (float x = -45; x <= 45; x += 30) s.addLight(new Vector3(x, 0, -5), direction: Vector3.UnitZ);
        s.take();
        return s;
    }

    [Fact]
    public void The_evaluation_follows_the_light_data_repeats_on_request_and_goes_with_the_result()
    {
        using CalcScene s = street(out string road);
        s.f.command("calculate_light");
        List<string> events = s.take();
        Assert.Equal(new[] { "light_data", "road_evaluation", "energy_evaluation" }, events.Select(e => JsonDocument.Parse(e).RootElement.GetProperty("name").GetString()));
        JsonElement e = JsonDocument.Parse(events[1]).RootElement;
        Assert.Equal(("True", "0.8"), (e.GetProperty("status").GetString(), e.GetProperty("maintenance_factor").GetString()));
        JsonElement o = Assert.Single(e.GetProperty("objects").EnumerateArray());
        Assert.Equal((road, "LINE_ROAD", "M5", "R3", "2", "30"), (o.GetProperty("name").GetString(), o.GetProperty("kind").GetString(),
            o.GetProperty("class").GetString(), o.GetProperty("surface").GetString(), o.GetProperty("lanes").GetString(),
            o.GetProperty("field_length").GetString()));
        Assert.Equal(new[] { "Lav", "Uo", "Ul", "fTI", "REI" }, o.GetProperty("criteria").EnumerateArray().Select(c => c.GetProperty("id").GetString()));
        Assert.Equal(">=0.50", o.GetProperty("criteria")[0].GetProperty("required").GetString());

        s.f.command("get_road_evaluation");
        Assert.Equal(new[] { events[1] }, s.take());

        // A lower maintenance factor judges the same result again, with lower luminance.
        s.f.command("{\"name\":\"maintenance_factor\",\"value\":\"0.5\"}");
        string again = s.take().Single(t => t.Contains("road_evaluation"));
        double lav(string text) => double.Parse(JsonDocument.Parse(text).RootElement.GetProperty("objects")[0].GetProperty("criteria")[0]
            .GetProperty("value").GetString()!, System.Globalization.CultureInfo.CurrentCulture);
        Assert.InRange(lav(again), lav(events[1]) * 0.5 / 0.8 - 0.011, lav(events[1]) * 0.5 / 0.8 + 0.011);  // both shown to 0.01

        // Any change that drops the lighting result drops the evaluation too, once.
        s.addLight(new Vector3(0, 0, 20));
        Assert.Contains(DROPPED, s.take());
        s.f.command("get_road_evaluation");
        Assert.Equal(new[] { DROPPED }, s.take());
        s.addLight(new Vector3(10, 0, 20));
        Assert.DoesNotContain(DROPPED, s.take());
    }

    [Theory]
    // class, met by the street's poles: a green badge, or a red one
    [InlineData("M5", true)]
    [InlineData("M1", false)]
    public void Each_judged_object_shows_its_class_on_the_plan_until_the_result_goes(string lightingClass, bool pass)
    {
        using CalcScene s = street(out _, lightingClass);
        EvaluationMarks marks = s.f.world.FindObjectsOfType<EvaluationMarks>(true).Single();
        Assert.Empty(marks.shown);
        s.f.command("calculate_light");
        s.f.step();
        Assert.Equal(new[] { (lightingClass, pass, true) }, marks.shown);

        s.f.command("3d_mode");
        s.f.step();
        Assert.Equal(new[] { (lightingClass, pass, false) }, marks.shown);   // the plan's marks stay on the plan
        s.f.command("2d_mode");
        s.addLight(new Vector3(0, 0, 20));
        s.f.step();
        Assert.Empty(marks.shown);
    }
}
