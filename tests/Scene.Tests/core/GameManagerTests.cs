using System.Numerics;
using Engine.Input;
using Engine.Maths;
using Engine.Physics;
using Engine.Rendering;
using Engine.Scene;

public class GameManagerTests
{
    static readonly string[] DEFAULTS =
    {
        "road_width:7.5", "min_overhang:1", "max_overhang:5", "light_overhang:-1", "light_tilt:30", "light_height:10",
        "light_angle:0", "light_type:", "current_light_id:", "light_top:True", "light_slope:60", "light_turn_angle:0",
        "light_form_type:PYLONE", "road_mark_type:Strip", "square_mark_type:Double", "square_length:10", "square_angle:0",
        "square_width:10", "ellipse_length:10", "ellipse_angle:0", "ellipse_width:10", "road_texture:road1",
        "ground_texture:ground2", "rule_step:1", "calculation_step:1", "work_area_width:100", "work_area_height:100",
        "enable_grid:True", "enable_rules:True", "ies_show_lines:True", "ies_show_solid:True", "ies_show_axis:True",
        "ies_show_lamp:True", "ies_show_in_scene:False", "photometry_light_id:",
    };

    static IEnumerable<string> defaultEvents() => DEFAULTS.Select(d =>
    {
        string[] p = d.Split(':');
        return "{ \"name\":\"parameter\",\"pname\":\"" + p[0] + "\",\"value\":\"" + p[1] + "\"}";
    });

    const string CALCULATOR_OFF = "{ \"name\":\"calculator_enabled\",\"type\":\"false\"}";
    const string STATUS_CLEAN = "{ \"name\":\"project_status\",\"is_modified\":\"False\",\"can_undo\":\"False\",\"can_redo\":\"False\" }";
    const string NO_LIGHT_DATA = "{\"name\":\"light_data\",\"status\":\"False\"}";

    [Fact]
    public void Startup_without_a_calculator_sends_the_defaults_then_the_calculator_switch_then_the_status()
    {
        using var f = new SceneFixture(keepStartupEvents: true);
        Assert.Equal(defaultEvents().Append(CALCULATOR_OFF).Append(STATUS_CLEAN), f.host.events);
    }

    [Fact]
    public void Startup_runs_its_seams_in_order_and_loads_data_only_after_the_updater()
    {
        var calls = new List<string>();
        var calculator = new FakeCalculator();
        Action? updaterDone = null;
        var seams = new GameManagerSeams
        {
            createDatabase = () => { calls.Add("database"); return new DB(); },
            clearReportFolder = () => calls.Add("report folder"),
            createCalculator = () => { calls.Add("calculator"); return calculator; },
            startUpdater = done => { calls.Add("updater"); updaterDone = done; },
            dataLoading = _ => SceneTestExtensions.routine(() => calls.Add("data loaded")),
        };
        using var f = new SceneFixture(new SceneAssemblerOptions { seams = seams }, keepStartupEvents: true);

        // The calculator drops its empty result when it first sees the current LIGHT kind.
        Assert.Equal(defaultEvents().Append(NO_LIGHT_DATA).Append(CALCULATOR_OFF).Append(STATUS_CLEAN), f.host.events);
        Assert.Equal(new[] { "database", "report folder", "calculator", "updater" }, calls);
        Assert.Equal(new[] { "init Application" }, calculator.calls);
        Assert.NotNull(f.gm.db);

        f.step(2);
        Assert.DoesNotContain("data loaded", calls);
        updaterDone!();
        f.step();
        Assert.Equal("data loaded", calls.Last());
    }

    [Fact]
    public void Start_up_switches_the_stack_after_plain_log_lines_off()
    {
        // In a scope of this test's own, so that switching the stacks on reaches no other test.
        using var log = new LogCapture();
        Engine.Logging.Log.SetStackTrace(Engine.Logging.LogType.Log, true);
        using var f = new SceneFixture();
        Assert.False(Engine.Logging.Log.HasStackTrace(Engine.Logging.LogType.Log));
    }

    [Fact]
    public void A_failing_start_up_piece_is_logged_and_the_rest_still_runs()
    {
        var seams = new GameManagerSeams { createDatabase = () => throw new IOException("disk gone") };
        using var f = new SceneFixture(new SceneAssemblerOptions { seams = seams }, keepStartupEvents: true);
        Assert.True(f.host.logged("Start-up: catalog database failed: disk gone"));
        Assert.Equal(defaultEvents().Append(CALCULATOR_OFF).Append(STATUS_CLEAN), f.host.events);
        Assert.IsType<Mode2DState>(StateManager.manager.currentState);
    }

    [Fact]
    public void Without_a_calculator_the_lighting_data_reports_no_result()
    {
        using var f = new SceneFixture();
        f.command("get_lighting_data");
        f.command("calculate_light");
        Assert.Equal(new[] { NO_LIGHT_DATA }, f.take());
        Assert.True(f.host.logged("No illumination calculator in this scene"));
    }

    [Fact]
    public void Calculate_light_returns_to_the_plan_and_runs_the_calculator()
    {
        var calculator = new FakeCalculator();
        using var f = new SceneFixture(new SceneAssemblerOptions { seams = new GameManagerSeams { createCalculator = () => calculator } });
        f.command("3d_mode");
        f.command("calculate_light");
        Assert.IsType<Mode2DState>(StateManager.manager.currentState);
        Assert.Equal("calculate", calculator.calls.Last());
    }

    [Fact]
    public void Calculator_switch_follows_luminaire_changes_only()
    {
        using var f = new SceneFixture();
        _ = new GameObject("pole", f.gm.LIGHT_ROOT.Transform);

        f.gm.objectChanged.OnNext(ObjectType.HOUSE_1);
        f.gm.objectChanged.OnNext(ObjectType.CROSS_CIRC);
        Assert.Empty(f.take());

        f.gm.objectChanged.OnNext(ObjectType.LIGHT_MAST);
        Assert.Equal(new[] { "{ \"name\":\"calculator_enabled\",\"type\":\"true\"}" }, f.take());
    }

    [Fact]
    public void Decoration_is_a_tagged_holder_with_the_model_centred_on_the_ground()
    {
        // A model deliberately off centre and below the ground.
        Func<GameObject> model = () =>
        {
            var root = SimpleShapes.part("house", SimpleShapes.box(new Vector3(4, 2, 6), new Vector3(3, -5, -2)), SimpleShapes.material(Color.Gray, "m"), null);
            root.Transform.Position = new Vector3(10, 0, 10);
            return root;
        };
        using var f = new SceneFixture(new SceneAssemblerOptions { objectTemplate = k => k == ObjectType.HOUSE_1 ? model : null });

        GameObject holder = f.gm.instantiateTemplate(ObjectType.HOUSE_1)!;
        Assert.Equal("HOUSE_1", holder.Tag);
        Assert.Same(f.scene.application.Transform, holder.Transform.Parent);
        Assert.Equal(1, holder.Transform.ChildCount);
        Assert.NotNull(holder.GetComponent<DecorationController>());

        Bounds modelBounds = holder.Transform.GetChild(0).GameObject.GetComponent<MeshRenderer>()!.Bounds;
        Assert.Equal(0f, modelBounds.Center.X, 4);
        Assert.Equal(0f, modelBounds.Center.Z, 4);
        Assert.Equal(0f, modelBounds.Min.Y, 4);

        Bounds box = holder.GetComponent<BoxCollider>()!.Bounds;
        Assert.Equal(0f, box.Min.Y, 4);
        Assert.Equal(new Vector3(4, 2, 6), box.Size);
        Assert.Equal(Vector3.Zero, new Vector3(box.Center.X, 0, box.Center.Z));
    }

    [Fact]
    public void Roads_and_luminaires_are_returned_as_built_and_other_kinds_live_under_the_root()
    {
        using var f = new SceneFixture();

        foreach (ObjectType kind in new[] { ObjectType.LINE_ROAD, ObjectType.LIGHT_TORCHERE })
        {
            // Nothing is added or moved: the object is exactly what its template builds.
            GameObject plain = f.gm.instantiateTemplate(kind)!;
            GameObject template = f.world.Templates.Instantiate(kind.getTag())!;
            Assert.Equal(kind.getTag(), plain.Tag);
            Assert.Null(plain.Transform.Parent);
            Assert.Equal(template.GetComponents<BoxCollider>().Length, plain.GetComponents<BoxCollider>().Length);
            Assert.Equal(template.Transform.Position, plain.Transform.Position);
        }

        GameObject square = f.gm.instantiateTemplate(ObjectType.CROSS_4)!;
        Assert.Equal("CROSS_4", square.Tag);
        Assert.Same(f.scene.application.Transform, square.Transform.Parent);
        Assert.Single(square.GetComponents<BoxCollider>());
        Assert.Equal(0f, square.GetComponent<BoxCollider>()!.Bounds.Min.Y, 4);
    }

    [Fact]
    public void A_kind_without_a_template_is_logged_and_built_from_the_first()
    {
        using var f = new SceneFixture();
        GameObject obj = f.gm.instantiateTemplate(ObjectType.UNKNOWN)!;
        Assert.True(f.host.logged("Could not find type: UNKNOWN"));
        Assert.Equal(f.gm.templates[0], obj.Name);
        Assert.Equal("UNKNOWN", obj.Tag);
    }

    [Fact]
    public void Objects_are_found_by_name_one_level_under_each_root_active_or_not()
    {
        using var f = new SceneFixture();
        var road = new GameObject("road 1", f.gm.ROAD_ROOT.Transform);
        road.SetActive(false);
        var deleted = new GameObject("house 1", f.gm.DELETED_ROOT.Transform);
        deleted.SetActive(false);
        _ = new GameObject("deeper", deleted.Transform);

        Assert.Same(road, f.gm.findInactiveRoad("road 1"));
        Assert.Null(f.gm.findInactiveLight("road 1"));
        Assert.Same(road, f.gm.findInactiveObject("road 1"));
        Assert.Same(deleted, f.gm.findInactiveObject("house 1"));
        Assert.Null(f.gm.findInactiveObject("deeper"));
        Assert.Null(f.gm.findInactiveObject("missing"));
    }

    sealed class Edit : VardelOperation
    {
        public bool run() => true;
        public void undo() { }
    }

    [Fact]
    public void New_project_empties_every_root_the_history_and_the_settings()
    {
        using var f = new SceneFixture();
        var orbit = f.scene.orbitCamera.GameObject.AddComponent<OrbitResetProbe>();
        GameObject[] roots = { f.gm.LIGHT_ROOT, f.gm.ROAD_ROOT, f.gm.DELETED_ROOT, f.gm.DECORATION_ROOT, f.gm.SQUARE_ROOT, f.gm.ELLIPSE_ROOT, f.gm.ARC_ROOT };
        foreach (GameObject root in roots) new GameObject("old", root.Transform).SetActive(false);
        OperationManager.instance.run(new Edit());
        Parameter.RULE_STEP.set(5f, true, true);
        f.command("3d_mode");
        f.scene.planCamera.Transform.Position = new Vector3(30, SceneAssembler.CAM_HEIGHT, 30);
        f.take();

        f.gm.createProject();
        f.step(30);

        Assert.All(roots, r => Assert.Equal(0, r.Transform.ChildCount));
        Assert.False(OperationManager.instance.canUndo());
        Assert.Equal(1f, Parameter.RULE_STEP.getFloat());
        Assert.IsType<Mode2DState>(StateManager.manager.currentState);
        Assert.Equal(1, orbit.resets);
        Assert.Equal(new Vector3(0, SceneAssembler.CAM_HEIGHT, 0), f.scene.planCamera.Transform.Position);
        var expected = new[] { CALCULATOR_OFF }.Concat(defaultEvents()).Append(STATUS_CLEAN).Append("{ \"name\":\"project_loaded\"}");
        Assert.Equal(expected, f.take());
    }

    [Fact]
    public void Create_project_command_forgets_the_last_project_path()
    {
        using var f = new SceneFixture();
        f.gm.setLastLoadedProject("/projects/a.xml");
        Assert.Equal("/projects/a.xml", f.world.Preferences.GetString(GameManager.LAST_PROJECT_PATH));

        f.command("create_project");
        Assert.Equal("", f.world.Preferences.GetString(GameManager.LAST_PROJECT_PATH));
        Assert.True(f.host.logged("CreateProject: set path to empty"));
        Assert.Contains("{ \"name\":\"project_loaded\"}", f.take());
    }

    [Fact]
    public void Lightmap_inputs_follow_the_working_area_and_the_current_result()
    {
        var calculator = new FakeCalculator();
        using var f = new SceneFixture(new SceneAssemblerOptions { seams = new GameManagerSeams { createCalculator = () => calculator } });
        ShaderGlobals globals = f.world.ShaderGlobals;
        Assert.Equal(new Vector4(50, 50, 0, 0), globals.GetGlobalVector("_Clip"));

        f.command("{\"name\":\"working_area\",\"width\":60,\"height\":40}");
        var lightmap = new Texture2D(4, 4);
        var ramp = new Texture2D(256, 1);
        calculator.publish(new FakeCalculator.Result(lightmap, ramp));

        Assert.Equal(new Vector4(30, 20, 0, 0), globals.GetGlobalVector("_Clip"));
        Assert.Equal(new Vector4(-30, -20, 60, 40), globals.GetGlobalVector("_LmpParams"));
        Assert.Same(lightmap, globals.GetGlobalTexture("_LightmapTex"));
        Assert.Same(ramp, globals.GetGlobalTexture("_RampTex"));

        f.take();
        f.command("get_lighting_data");
        Assert.Equal(new[] { "light data" }, f.take());

        calculator.clearResult();
        Assert.Null(globals.GetGlobalTexture("_LightmapTex"));
        Assert.Null(globals.GetGlobalTexture("_RampTex"));
        f.take();
        f.command("{\"name\":\"get_lighting_data\",\"value\":\"x\"}");
        Assert.Equal(new[] { NO_LIGHT_DATA }, f.take());
    }

    [Fact]
    public void Education_mode_movement_and_the_touch_override_are_set_by_command()
    {
        using var f = new SceneFixture();

        f.command("{\"name\":\"set_touch_position\",\"x\":12,\"y\":34}");
        Assert.Equal(new Vector2(12, 34), TouchWrapper.overridePosition);
        f.command("{\"name\":\"education_mode\",\"value\":true}");
        Assert.Null(TouchWrapper.overridePosition);
        f.command("{\"name\":\"set_touch_position\",\"x\":1,\"y\":2}");
        f.command("remove_touch_position");
        Assert.Null(TouchWrapper.overridePosition);

        f.command("{\"name\":\"enable_movement_2d\",\"value\":false}");
        Assert.True(f.gm.educationMode);
        Assert.True(f.gm.isInstructorMode);
        Assert.False(f.gm.enableMovement2D);
        Assert.True(f.host.logged("Set education mode to True and reset position"));
    }

    [Fact]
    public void Zoom_commands_reach_the_zoomer_of_the_active_view()
    {
        using var f = new SceneFixture();
        var orbit = f.scene.orbitCamera.GameObject.AddComponent<OrbitZoomProbe>();

        f.command("zoom_in");
        f.command("3d_mode");
        f.command("zoom_out");

        Assert.Equal(40f, f.scene.planCamera.OrthographicSize, 4);
        Assert.Equal(new[] { "out" }, orbit.zooms);
    }

    sealed class TouchUser : Engine.Components.Component
    {
        public readonly List<bool> seen = new();

        protected override void Update()
        {
            seen.Add(EventManager.instance.touchProcessed);
            TouchSource.touchProcessed();
        }
    }

    [Fact]
    public void Touch_used_flag_is_fresh_in_every_frame()
    {
        using var f = new SceneFixture();
        var user = new GameObject("user").AddComponent<TouchUser>();
        f.step(3);
        Assert.Equal(new[] { false, false, false }, user.seen);
        Assert.True(EventManager.instance.touchProcessed);
        Assert.Same(f.scene.eventManager, EventManager.instance);
    }

    [Fact]
    public void Touch_notice_goes_out_once_per_frame_while_a_finger_is_down()
    {
        using var f = new SceneFixture();
        f.world.InputQueue.Push(new TouchEvent(0, TouchPhase.Began, new Vector2(10, 10)));
        f.step(3);
        Assert.Equal(Enumerable.Repeat("touch_event", 3), f.take());

        f.world.InputQueue.Push(new TouchEvent(0, TouchPhase.Ended, new Vector2(10, 10)));
        f.step();
        f.take();
        f.step(2);
        Assert.Empty(f.take());
    }
}
