using System.Globalization;
using Engine.Scene;
using System.Numerics;
using System.Text.Json;

/// <summary>The "energy_evaluation" event through the assembled scene and the real module: after the road evaluation, with the files' powers, on request, and dropped with the result.</summary>
public sealed class EnergyEventTests
{
    const string DROPPED = "{\"name\":\"energy_evaluation\",\"status\":\"False\"}";
    static readonly string FILE = Path.Combine(AppContext.BaseDirectory, "assets", "catalog", "lights", "files", "l-su60-080.ies");

    /// <summary>The input watts the file's second parameter line states (its third number), read from its text.</summary>
    static double wattsInFile(string path)
    {
        string[] lines = File.ReadAllLines(path);
        int tilt = Array.FindIndex(lines, l => l.StartsWith("TILT=", StringComparison.Ordinal));
        return double.Parse(lines[tilt + 2].Split(' ', StringSplitOptions.RemoveEmptyEntries)[2], CultureInfo.InvariantCulture);
    }

    /// <summary>A 90 m x 7 m C3 road with four poles of the file's luminaire.</summary>
    static CalcScene street(out string road, out List<string> lights)
    {
        var s = new CalcScene(new NativeCalcModule(), IlluminationScene.furnish);
        s.iesPaths["L1"] = FILE;
        road = s.addRoad(new Vector3(-45, 0, 0), new Vector3(45, 0, 0));
        var op = new EditLineRoadOperation(road, new Vector3(-45, 0, 0), new Vector3(45, 0, 0), 7f, RoadMarkType.None,
            new RoadLighting("C3", "R3", 2, LightingInputs.TWO_WAY));
        Assert.True(OperationManager.instance.run(op));
        lights = new List<string>();
        for (float x = -45; x <= 45; x += 30) lights.Add(s.addLight(new Vector3(x, 0, -5), direction: Vector3.UnitZ));
        s.take();
        return s;
    }

    static string name(string e) => e.StartsWith('{') ? JsonDocument.Parse(e).RootElement.GetProperty("name").GetString()! : e;
    static JsonElement json(string e) => JsonDocument.Parse(e).RootElement;
    static double number(JsonElement e, string key) => double.Parse(e.GetProperty(key).GetString()!, CultureInfo.CurrentCulture);

    [Fact]
    public void The_indicators_follow_the_road_evaluation_with_the_files_power_and_go_with_the_result()
    {
        using CalcScene s = street(out string road, out _);
        s.f.command("calculate_light");
        List<string> events = s.take();
        Assert.Equal(new[] { "light_data", "road_evaluation", "energy_evaluation" }, events.Select(name));
        JsonElement judged = json(events[1]).GetProperty("objects")[0], e = json(events[2]);

        double p = 4 * wattsInFile(FILE);
        Assert.Equal(p, number(e, "power"), 1);
        Assert.Equal(("4", 0), (e.GetProperty("luminaires").GetString(), e.GetProperty("missing_power").GetArrayLength()));
        JsonElement area = Assert.Single(e.GetProperty("areas").EnumerateArray());
        Assert.Equal((road, "C3", 630.0), (area.GetProperty("name").GetString(), area.GetProperty("class").GetString(), number(area, "area")));
        // The same maintained average as the road's Eav (shown there to the limit's tenths).
        double eav = number(area, "eav");
        Assert.InRange(eav, number(judged.GetProperty("criteria")[0], "value") - 0.051, number(judged.GetProperty("criteria")[0], "value") + 0.051);
        Assert.Equal(p / (eav * 630), number(e, "d_p"), 3);
        Assert.Equal(p * 4000 / 1000 / 630, number(e, "d_e"), 2);

        s.f.command("get_energy_evaluation");
        Assert.Equal(new[] { events[2] }, s.take());

        // Other operating hours report the same judgement again with their energy.
        s.f.command("{\"name\":\"operating_hours\",\"value\":\"2000\"}");
        JsonElement half = json(s.take().Single(t => name(t) == "energy_evaluation"));
        Assert.Equal((number(e, "annual_energy") / 2, number(e, "d_p")), (number(half, "annual_energy"), number(half, "d_p")));
        // A profile counts instead of the hours while it is set: 2000 h at full power and 4000 h at a quarter make 3000 full-power hours.
        s.f.command("{\"name\":\"operating_profile\",\"value\":\"2000:100;4000:25\"}");
        JsonElement dimmed = json(s.take().Single(t => name(t) == "energy_evaluation"));
        Assert.Equal(("6000", "2000:100;4000:25"), (dimmed.GetProperty("operating_hours").GetString(), dimmed.GetProperty("operating_profile").GetString()));
        Assert.Equal(number(e, "annual_energy") * 3 / 4, number(dimmed, "annual_energy"), 1);
        s.f.command("{\"name\":\"operating_profile\",\"value\":\"\"}");
        Assert.Equal(number(half, "annual_energy"), number(json(s.take().Single(t => name(t) == "energy_evaluation")), "annual_energy"));

        s.addLight(new Vector3(0, 0, 20));
        Assert.Contains(DROPPED, s.take());
        s.f.command("get_energy_evaluation");
        Assert.Equal(new[] { DROPPED }, s.take());
    }

    [Fact]
    public void A_luminaire_without_a_power_leaves_the_indicators_unknown_until_it_is_given_one()
    {
        using CalcScene s = street(out _, out List<string> lights);
        using var dir = new TempDir();
        // The same photometry with no input watts.
        string[] lines = File.ReadAllLines(FILE);
        int tilt = Array.FindIndex(lines, l => l.StartsWith("TILT=", StringComparison.Ordinal));
        lines[tilt + 2] = "1.0 1.0 0";
        string unrated = dir.file("unrated.ies", string.Join("\n", lines) + "\n");
        s.iesPaths["L2"] = unrated;
        string bare = s.addLight(new Vector3(0, 0, 8), id: "L2", direction: -Vector3.UnitZ);
        s.f.command("calculate_light");
        JsonElement e = json(s.take().Single(t => name(t) == "energy_evaluation"));
        Assert.Equal(new[] { bare }, e.GetProperty("missing_power").EnumerateArray().Select(m => m.GetProperty("name").GetString()));
        foreach (string key in new[] { "power", "d_p", "annual_energy", "d_e" }) Assert.Equal("", e.GetProperty(key).GetString());
        Assert.NotEqual("", e.GetProperty("area").GetString());

        // Its own figure counts instead; a set figure also wins over a file's.
        GameObject lamp(string n) => s.gm.LIGHT_ROOT.Transform.Children.Single(c => c.Name == n).GameObject;
        lamp(bare).GetComponent<LightingPoleController>()!.light.power = 55f;
        lamp(lights[0]).GetComponent<LightingPoleController>()!.light.power = 100f;
        s.f.command("calculate_light");
        JsonElement set = json(s.take().Last(t => name(t) == "energy_evaluation"));   // after the drop of the last one
        Assert.Equal(0, set.GetProperty("missing_power").GetArrayLength());
        Assert.Equal(55 + 100 + 3 * wattsInFile(FILE), number(set, "power"), 1);
    }

    [Fact]
    public void A_EULUMDAT_file_gives_its_lamp_sets_wattage_as_the_IES_twin_gives_its_input_watts()
    {
        using CalcScene s = street(out _, out _);
        s.iesPaths["L1"] = Path.ChangeExtension(FILE, ".ldt");
        s.f.command("calculate_light");
        JsonElement e = json(s.take().Last(t => name(t) == "energy_evaluation"));
        Assert.Equal(4 * wattsInFile(FILE), number(e, "power"), 1);
    }

    [Fact]
    public void A_luminaires_edit_tells_the_power_its_file_gives_and_another_catalog_luminaires()
    {
        using CalcScene s = street(out _, out List<string> lights);
        static string filePower(List<string> events) => json(events.Last(e => e.Contains("\"light_file_power\""))).GetProperty("value").GetString()!;
        GameObject pole = s.gm.LIGHT_ROOT.Transform.Children.Single(c => c.Name == lights[0]).GameObject;

        StateManager.manager.activate(new EditLightState(EditTarget.existing(pole)));
        s.f.step();
        Assert.Equal(wattsInFile(FILE), double.Parse(filePower(s.take()), CultureInfo.CurrentCulture), 1);

        // A luminaire of the catalog without a file has no figure: 0, as the host's field reads "none".
        s.f.command("{\"name\":\"set_light_data\",\"lightType\":\"X\",\"id\":\"L-none\"}");
        Assert.Equal("0", filePower(s.take()));
    }
}
