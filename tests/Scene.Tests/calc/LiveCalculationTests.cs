// The live calculation of edits: off by default (an edit calls nothing and the host hears what it
// always heard); switched on, a luminaire's edit is calculated on a worker with the placeholder's
// values, at most every 100 ms, shown as the lightmap without "light_data"; a result for a scene
// that changed meanwhile is dropped; the end of the edit sets the scene's result as
// "calculate_light" does.
using System.Numerics;
using Engine.Scene;

public sealed class LiveCalculationTests : IDisposable
{
    /// <summary>The fake module's answers, held back while <see cref="hold"/> is set.</summary>
    sealed class HeldModule : ICalcModule
    {
        public readonly FakeCalcModule inner = new();
        public readonly ManualResetEventSlim open = new(true);
        public readonly List<CPP.Light[]> calls = new();

        public void hold() => open.Reset();
        public void release() => open.Set();

        public void calculateLight(float sizeX, float sizeY, float step, CPP.Light[] lights, IReadOnlyList<string> iesFiles,
            float[] data, ref CPP.CalculationResult result)
        {
            lock (calls) calls.Add(lights);
            open.Wait(TimeSpan.FromSeconds(20));
            inner.calculateLight(sizeX, sizeY, step, lights, iesFiles, data, ref result);
        }

        public float[] intensitiesTowardPoints(CPP.Light[] lights, IReadOnlyList<string> iesFiles, IReadOnlyList<Vector3> points) =>
            new float[lights.Length * points.Count];

        public int count { get { lock (calls) return calls.Count; } }
        public CPP.Light[] last { get { lock (calls) return calls[^1]; } }
    }

    readonly HeldModule module = new();
    readonly EditingScene s;
    readonly Calculator calculator;
    readonly LiveCalculation live;
    readonly GameObject pole;

    public LiveCalculationTests()
    {
        Calculator? made = null;
        var seams = new GameManagerSeams { createCalculator = () => made = new Calculator(module, _ => "/lights/L1.ies") };
        s = new EditingScene(new SceneAssemblerOptions { seams = seams, furnish = scene => scene.gameManager.GameObject.AddComponent<LiveCalculation>() });
        calculator = made!;
        live = s.gm.GameObject.GetComponent<LiveCalculation>()!;
        s.command("{\"name\":\"select_mode\",\"value\":\"light\"}");
        s.longTouch(EditingScene.screenOf(0, 0));
        s.command("finish_operation");
        pole = s.objects(s.gm.LIGHT_ROOT).Single();
        s.f.stepUntilIdle();
        s.take();
    }

    public void Dispose() => s.Dispose();

    /// <summary>Starts an edit of the pole and returns its placeholder.</summary>
    GameObject edit()
    {
        s.command("edit_light");
        s.longTouch(EditingScene.screenOf(pole.Transform.Position.X, pole.Transform.Position.Z));
        Assert.NotNull(s.editor?.placeholder);
        return s.editor!.placeholder!;
    }

    /// <summary>What a drag of the placeholder does: a new foot, the pole rebuilt there.</summary>
    static void move(GameObject placeholder, float dx)
    {
        var c = placeholder.GetComponent<LightingPoleController>()!;
        c.startPosition += new Vector3(dx, 0, 0);
        c.updateSize();
    }

    List<string> lightDataEvents() => s.take().Where(e => e.Contains("\"light_data\"")).ToList();

    [Fact]
    public void Off_by_default_an_edit_calculates_nothing_and_bad_values_change_nothing()
    {
        foreach (string bad in new[] { "\"maybe\"", "null", "\"\"" })
        {
            s.command("{\"name\":\"live_calculation\",\"value\":" + bad + "}");
            Assert.False(live.switchedOn);
        }
        GameObject placeholder = edit();
        move(placeholder, 3);
        s.f.stepUntilIdle();
        s.command("finish_operation");
        s.f.stepUntilIdle();
        Assert.Equal(0, module.count);
        Assert.Null(calculator.recalculated.Value);
    }

    [Fact]
    public void A_dragged_luminaire_is_calculated_with_its_edited_place_and_light_data_comes_when_the_edit_ends()
    {
        s.command("{\"name\":\"live_calculation\",\"value\":\"true\"}");
        GameObject placeholder = edit();
        s.f.stepUntilIdle();
        Assert.Equal(1, module.count);
        // The placeholder stands in for the hidden original: one luminaire, at the placeholder.
        float x0 = Assert.Single(module.last).x;

        // A drag: the placeholder moves in every frame for a second of the clock.
        int before = module.count;
        for (int frame = 0; frame < 30; frame++)
        {
            move(placeholder, 0.2f);
            s.f.step();
            s.f.settle();
        }
        s.f.stepUntilIdle();
        Assert.InRange(module.count - before, 2, 11);                 // at most one every 100 ms
        Assert.Equal(x0 + 6f, module.last[0].x, 3);
        Assert.NotNull(calculator.recalculated.Value);                 // shown as the lightmap
        Assert.Null(calculator.result);                                // but not the calculator's result
        // The host hears of no live result (the edit itself reports the dropped result, as it always did).
        Assert.DoesNotContain(lightDataEvents(), e => e.Contains("\"status\":\"True\""));

        s.command("finish_operation");
        s.f.stepUntilIdle();
        Assert.NotNull(calculator.result);
        Assert.Equal(x0 + 6f, module.last[0].x, 3);                    // the saved pole, where the drag left it
        List<string> events = lightDataEvents();
        Assert.Contains("\"status\":\"True\"", events.Last());
    }

    [Theory]
    [InlineData("LINE_ROAD")]
    [InlineData("CROSS_4")]
    [InlineData("ELLIPSE")]
    [InlineData("ARC")]
    public void A_road_or_area_being_placed_counts_as_road_surface_while_it_is_edited(string type)
    {
        s.command("{\"name\":\"live_calculation\",\"value\":\"true\"}");
        s.command("{\"name\":\"select_mode\",\"value\":\"" + type + "\"}");
        bool twoEnds = type is "LINE_ROAD" or "ARC";
        s.longTouch(EditingScene.screenOf(twoEnds ? -10 : 0, 15));
        if (twoEnds) s.tap(EditingScene.screenOf(10, 15));
        Assert.NotNull(s.editor?.placeholder);
        // The object saved as it was placed is hidden while edited: the placeholder is the only road surface.
        Assert.All(s.objects(s.gm.rootOf(ObjectKinds.of(ObjectType.fromString(type))!)), o => Assert.False(o.ActiveInHierarchy));
        s.f.stepUntilIdle();
        Assert.True(calculator.recalculated.Value!.hasRoads);
    }

    [Theory]
    [InlineData("ARC")]
    [InlineData("ELLIPSE")]
    public void An_area_whose_surface_changes_inside_the_same_plan_box_is_calculated_again(string type)
    {
        s.command("{\"name\":\"live_calculation\",\"value\":\"true\"}");
        s.command("{\"name\":\"select_mode\",\"value\":\"" + type + "\"}");
        s.longTouch(EditingScene.screenOf(-10, 15));
        if (type == "ARC") s.tap(EditingScene.screenOf(10, 15));
        s.f.stepUntilIdle();
        int before = module.count;
        Assert.True(before > 0);
        // A shorter sweep of the arc about the same centre; a wider road of the ring within the same outer edge.
        if (s.editor!.getPlaceholderController() is ArcController arc) arc.angle -= 20f;
        if (s.editor!.getPlaceholderController() is EllipseController ring) ring.roadWidth += 2f;
        ((SolidObjectController)s.editor!.getPlaceholderController()!).updateModel();
        s.f.step(4);
        s.f.stepUntilIdle();
        Assert.Equal(before + 1, module.count);
    }

    [Fact]
    public void A_result_for_a_scene_that_changed_meanwhile_is_dropped()
    {
        s.command("{\"name\":\"live_calculation\",\"value\":\"1\"}");
        module.hold();
        GameObject placeholder = edit();
        SpinWait.SpinUntil(() => module.count == 1, TimeSpan.FromSeconds(10));
        float x0 = module.last[0].x;
        move(placeholder, 4);      // moved while the module works
        s.f.step();
        module.release();
        s.f.settle();
        s.f.step();
        // The first answer was for the old place: not shown.
        Assert.Null(calculator.recalculated.Value);
        s.f.stepUntilIdle();
        Assert.Equal(2, module.count);
        Assert.Equal(x0 + 4f, module.last[0].x, 3);
        Assert.NotNull(calculator.recalculated.Value);
    }
}
