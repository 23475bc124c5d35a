using System.Numerics;
using Engine.Scene;

public class CalculatorTests
{
    const string NO_RESULT = "{\"name\":\"light_data\",\"status\":\"False\"}";

    [Fact]
    public void Start_up_reports_one_empty_result()
    {
        using var host = new HostRecorder();
        var seams = new GameManagerSeams { createCalculator = () => new Calculator(new FakeCalcModule(), _ => "") };
        using var f = new SceneFixture(new SceneAssemblerOptions { seams = seams }, start: false);
        f.start(keepEvents: true);
        Assert.Single(f.host.events, e => e.Contains("light_data"));
        Assert.Contains(NO_RESULT, f.host.events);
    }

    [Fact]
    public void A_calculator_made_without_a_module_calls_its_worlds_module_the_native_one_by_default()
    {
        var world = new World();
        var module = new FakeCalcModule();
        world.Services.Set<ICalcModule>(module);
        using (world.Use()) Assert.Same(module, new Calculator().calcModule);
        using (new World().Use()) Assert.IsType<NativeCalcModule>(new Calculator().calcModule);
    }

    [Fact]
    public void No_luminaires_drops_the_result_without_calling_the_module_even_with_roads()
    {
        using var s = new CalcScene();
        s.addRoad(new Vector3(-20f, 0f, 0f), new Vector3(20f, 0f, 0f));
        s.take();
        s.calculator.calculate();
        Assert.Empty(s.module.calls);
        Assert.Null(s.calculator.result);
        Assert.Equal(new[] { NO_RESULT }, s.take());
    }

    [Fact]
    public void A_scene_without_roads_has_no_road_figures_but_a_result()
    {
        using var s = new CalcScene();
        s.addLight(Vector3.Zero);
        s.take();
        s.calculator.calculate();
        LightingData r = s.calculator.result!;
        Assert.False(r.hasRoads);
        Assert.Equal((0f, 0f, 0f), (r.minRoadIllum, r.averageRoadIllum, r.minRoadToAverage));
        // the light data, then the judgement of the objects with a class (none here) and its energy figures
        List<string> events = s.take();
        Assert.Equal(new[]
        {
            "{\"name\":\"light_data\",\"status\":\"True\",\"has_road\":\"False\",\"average\":\"2.5\",\"uniformity\":\"0.25\","
                + "\"max\":\"5\",\"min\":\"0\",\"average_road\":\"0\",\"min_road\":\"0\",\"min_to_average_road\":\"0\"}",
            "{\"name\":\"road_evaluation\",\"status\":\"True\",\"maintenance_factor\":\"0.8\",\"objects\":[]}",
        }, events.Take(2));
        Assert.StartsWith("{\"name\":\"energy_evaluation\",\"status\":\"True\",", Assert.Single(events.Skip(2)));
        Assert.Contains("nx=3, ny=2\nEav = 2.50000\nEmax = 5.00000\nEmin = 0.00000\nEuniform = 0.25000\nEMax/Eav = 2.00000\n"
            + "Emin/Eav = 0.00000\nzeroX=-1, zeroY=0.5\nEroadAv=0.00000\nEroadMin=0.000000000\nEroadCount=0", s.f.host.plainLines);
    }

    [Theory]
    [InlineData(100f, 50f, 0.5f, 203, 103)]
    [InlineData(5f, 5f, 0.1f, 53, 53)]
    [InlineData(100f, 100f, 1f, 103, 103)]
    [InlineData(1f, 300f, 0.1f, 13, 3003)]
    public void The_step_follows_the_shorter_side_with_a_floor(float w, float h, float step, int nx, int ny)
    {
        using var s = new CalcScene();
        Parameter.WORK_AREA_WIDTH.set(w, false, false);
        Parameter.WORK_AREA_HEIGHT.set(h, false, false);
        s.addLight(Vector3.Zero);
        s.calculator.calculate();
        var call = Assert.Single(s.module.calls);
        Assert.Equal((w, h, step), (call.sizeX, call.sizeY, call.step));
        Assert.Equal((nx + 2) * (ny + 2), call.bufferLength);
        Assert.True(s.f.host.logged($"Expected nx={nx}, ny={ny}"));
    }

    [Fact]
    public void The_luminaires_reach_the_module_in_child_order_with_their_catalog_paths()
    {
        using var s = new CalcScene();
        s.addLight(new Vector3(1f, 0f, 2f));
        s.addLight(new Vector3(-3f, 0f, 4f), id: "missing", kind: ObjectType.LIGHT_MAST, direction: -Vector3.UnitZ);
        s.f.host.clearLog();
        s.calculator.calculate();
        var call = Assert.Single(s.module.calls);
        Assert.Equal(new[] { "/lights/L1.ies", "" }, call.ies);
        Assert.Equal(2, call.lights.Length);
        Assert.Equal(1f + 2f, call.lights[0].x, 4);   // default pole overhang 2 along +X
        Assert.Equal(2f, call.lights[0].y, 4);
        Assert.Equal(-90f, call.lights[1].turn, 3);
        Assert.True(s.f.host.logged("No IES file for light missing"));
    }

    [Fact]
    public void A_module_failure_code_is_logged_and_drops_the_result()
    {
        using var s = new CalcScene();
        s.addLight(Vector3.Zero);
        s.calculator.calculate();
        Assert.NotNull(s.calculator.result);
        s.take();
        s.module.answer = (_, _, _, _, r) => r[0].error = 7;
        s.calculator.calculate();
        Assert.Null(s.calculator.result);
        Assert.True(s.f.host.logged("Calculation error: 7"));
        Assert.Equal(new[] { NO_RESULT, "{\"name\":\"road_evaluation\",\"status\":\"False\"}", "{\"name\":\"energy_evaluation\",\"status\":\"False\"}" }, s.take());
    }

    public static TheoryData<string, Action<CalcScene>> Failures => new()
    {
        { "Unable to load calcmodule", s => s.module.toThrow = new DllNotFoundException("Unable to load calcmodule") },
        { "Calculation module returned an invalid grid", s => s.module.answer = (_, _, _, d, r) => { r[0].nx = d.Length; r[0].ny = 2; } },
        { "Calculation module returned an invalid grid", s => s.module.answer = (_, _, _, _, r) => r[0].nx = 0 },
        { "Object bare has no LightingPoleController", s => _ = new GameObject("bare", s.gm.LIGHT_ROOT.Transform) },
        { "Object plain has no ArcController", s => _ = new GameObject("plain", s.gm.ARC_ROOT.Transform) },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Other_failures_keep_the_previous_result_and_publish_nothing(string logged, Action<CalcScene> fail)
    {
        using var s = new CalcScene();
        s.addLight(Vector3.Zero);
        s.calculator.calculate();
        LightingData before = s.calculator.result!;
        s.take();
        int published = 0;
        using var sub = s.calculator.recalculated.Subscribe(_ => published++);
        fail(s);
        s.calculator.calculate();
        Assert.Same(before, s.calculator.result);
        Assert.Equal(1, published);   // only the replay on subscribing
        Assert.Empty(s.take());
        Assert.True(s.f.host.logged(logged));
    }

    [Fact]
    public void A_result_is_dropped_by_a_working_area_change_and_by_changes_of_lit_kinds_only()
    {
        using var s = new CalcScene();
        s.addLight(Vector3.Zero);
        foreach ((Action change, bool drops) in new (Action, bool)[]
        {
            (() => s.gm.objectChanged.OnNext(ObjectType.HOUSE_1), false),
            (() => Parameter.ROAD_WIDTH.set(9f, true, false), false),
            (() => s.gm.objectChanged.OnNext(ObjectType.ARC), true),
            (() => s.gm.objectChanged.OnNext(ObjectType.LIGHT_TORCHERE), true),
            (() => Parameter.WORK_AREA_WIDTH.set(80f, true, false), true),
            (() => Parameter.WORK_AREA_HEIGHT.set(60f, true, false), true),
        })
        {
            s.calculator.calculate();
            s.take();
            change();
            Assert.Equal(drops, s.calculator.result == null);
            Assert.Equal(drops ? new[] { NO_RESULT } : Array.Empty<string>(), s.take().Where(e => e.Contains("light_data")));
        }
    }

    [Fact]
    public void Without_a_result_each_change_of_a_lit_kind_still_reports_no_result_and_clears_a_live_picture()
    {
        using var s = new CalcScene();
        s.addLight(Vector3.Zero);
        var seen = new List<ILightmapResult?>();
        using var sub = s.gm.subscribeLightUpdate(seen.Add);
        s.take();
        s.gm.objectChanged.OnNext(ObjectType.LIGHT);
        s.gm.objectChanged.OnNext(ObjectType.LINE_ROAD);
        Assert.Equal(new[] { NO_RESULT, NO_RESULT }, s.take().Where(e => e.Contains("light_data")));

        s.calculator.calculate();
        LightingData live = s.calculator.result!;
        s.calculator.setResult(null);
        s.calculator.showLive(live);                    // a live picture while no result is held
        Assert.Same(live, seen[^1]);
        s.take();
        s.gm.objectChanged.OnNext(ObjectType.LIGHT);
        Assert.Null(seen[^1]);
        Assert.Equal(new[] { NO_RESULT }, s.take().Where(e => e.Contains("light_data")));
    }

    [Fact]
    public void Get_lighting_data_repeats_the_current_result_and_moving_a_luminaire_drops_it()
    {
        using var s = new CalcScene();
        string light = s.addLight(Vector3.Zero);
        s.addRoad(new Vector3(-20f, 0f, 0f), new Vector3(20f, 0f, 0f));
        s.take();
        s.f.command("calculate_light");
        string sent = Assert.Single(s.take(), e => e.Contains("light_data"));
        Assert.Contains("\"has_road\":\"True\"", sent);
        s.f.command("{\"name\":\"get_lighting_data\"}");
        Assert.Equal(new[] { sent }, s.take().Where(e => e.Contains("light_data")));

        GameObject moved = s.placeholder(ObjectType.LIGHT);
        moved.GetComponent<LightingPoleController>()!.copyFrom(s.gm.findInactiveLight(light)!.GetComponent<LightingPoleController>()!);
        moved.GetComponent<LightingPoleController>()!.startPosition = new Vector3(5f, 0f, 0f);
        Assert.True(OperationManager.instance.run(new EditLightOperation(light, moved)));
        Assert.Contains(NO_RESULT, s.take());
        Assert.Null(s.calculator.result);
    }

    [Fact]
    public void The_shader_inputs_follow_each_result_and_each_working_area_change_at_once()
    {
        using var s = new CalcScene();
        s.addLight(Vector3.Zero);
        s.calculator.calculate();
        var globals = s.f.world.ShaderGlobals;
        Assert.Same(s.calculator.result!.texture, globals.GetGlobalTexture("_LightmapTex"));
        Assert.Same(s.calculator.result.ramp, globals.GetGlobalTexture("_RampTex"));
        Parameter.WORK_AREA_WIDTH.set(60f, true, false);
        Assert.Equal(new Vector4(-30f, -50f, 60f, 100f), globals.GetGlobalVector("_LmpParams"));
        Assert.Equal(new Vector4(30f, 50f, 0f, 0f), globals.GetGlobalVector("_Clip"));
        Assert.Null(globals.GetGlobalTexture("_LightmapTex"));
        Assert.Null(globals.GetGlobalTexture("_RampTex"));
    }

    [Fact]
    public void A_new_subscriber_gets_the_current_result_first()
    {
        using var s = new CalcScene();
        s.addLight(Vector3.Zero);
        s.calculator.calculate();
        var seen = new List<ILightmapResult?>();
        using var sub = s.gm.subscribeLightUpdate(seen.Add);
        Assert.Same(s.calculator.result, Assert.Single(seen));
        Assert.True(ObjectHost.hasLightMap());
    }

    [Fact]
    public void The_lightmap_puts_row_zero_at_the_top_and_the_maximum_at_white()
    {
        Engine.Rendering.Texture2D t = Calculator.toTexture(new float[] { 0f, 1f, 2f, 3f, 4f, 5f, 99f }, 3, 2, 5f);
        Assert.Equal((3, 2), (t.Width, t.Height));
        // Texture rows count from the bottom: data row 0 (largest Z) is texture row 1.
        Assert.Equal(new byte[] { 0, 51, 102, 153, 204, 255 }, new[] { 3, 4, 5, 0, 1, 2 }.Select(i => t.Pixels[i].R).ToArray());
        Assert.All(t.Pixels, p => Assert.True(p.R == p.G && p.G == p.B && p.A == 255));
    }

    [Theory]
    [InlineData(5f, 0f, 0)]
    [InlineData(2.5f, 5f, 127)]
    [InlineData(float.NaN, 5f, 0)]
    [InlineData(-1f, 5f, 205)]   // low 8 bits of -51
    public void Grey_levels_truncate_and_keep_the_low_byte(float value, float max, int level) =>
        Assert.Equal(level, Calculator.greyLevel(value, max));
}
