using System.Numerics;
using System.Xml;

/// <summary>Projects through the assembled scene: real roots, templates and controllers.</summary>
public class LiveSceneProjectTests
{
    sealed class Live : IDisposable
    {
        public readonly AppPathsScope paths = new();
        public readonly TempDir work = new();
        public readonly SceneFixture f;

        public Live(string? project = null, bool calculator = false)
        {
            DB.ensureDefaultCatalog();
            RoadOrderManager.reset();
            // The assembled scene brings the real object templates and its road order manager.
            var seams = new GameManagerSeams();
            if (calculator) seams.createCalculator = () => new Calculator(new NativeCalcModule());
            f = new SceneFixture(new SceneAssemblerOptions { seams = seams }, start: false);
            f.host.currentProject = project;
            f.start(keepEvents: true);
            settle();
        }

        /// <summary>Frames until every worker job is back and its follow-ups have run.</summary>
        public void settle()
        {
            f.stepUntilIdle();
            f.host.flush();
        }

        public void Dispose()
        {
            RoadOrderManager.reset();
            f.Dispose();
            work.Dispose();
            paths.Dispose();
        }
    }

    static string names(IEnumerable<string> events) => string.Join(" ", events
        .Select(e => e.StartsWith('{') ? System.Text.Json.JsonDocument.Parse(e).RootElement.GetProperty("name").GetString() : e)
        .Where(n => n != "parameter"));

    const string Objects =
        "<roads>" +
        "<LineRoad width=\"7\" markType=\"Strip\" zOrder=\"0\"><points><Vector3><x>-40</x><y>0</y><z>0</z></Vector3><Vector3><x>40</x><y>0</y><z>0</z></Vector3></points></LineRoad>" +
        "<LineRoad width=\"6\" markType=\"Double\" zOrder=\"2\"><points><Vector3><x>0</x><y>0</y><z>-40</z></Vector3><Vector3><x>0</x><y>0</y><z>40</z></Vector3></points></LineRoad>" +
        "</roads>" +
        "<lights>" +
        "<LightingPole height=\"10\" overhang=\"1.5\" tilt=\"10\" id=\"L-SU60-080\" slope=\"60\" turnAngle=\"0\" topConstraint=\"true\" lightType=\"СУ-60-80\" formType=\"PYLONE\" objectType=\"LIGHT\">" +
        "<startPosition><x>-20</x><y>0</y><z>-5</z></startPosition><direction><x>0</x><y>0</y><z>1</z></direction></LightingPole>" +
        "<LightingPole height=\"12\" overhang=\"2\" tilt=\"0\" id=\"L-SU90-100\" slope=\"45\" turnAngle=\"30\" topConstraint=\"true\" lightType=\"СУ-90-100\" formType=\"MAST\" objectType=\"LIGHT_MAST\">" +
        "<startPosition><x>20</x><y>0</y><z>5</z></startPosition><direction><x>0</x><y>0</y><z>-1</z></direction></LightingPole>" +
        "</lights>" +
        "<decors><Decoration><center><x>15</x><y>0</y><z>20</z></center><direction><x>1</x><y>0</y><z>0</z></direction><objectType>HOUSE_1</objectType><length>0</length><width>0</width></Decoration></decors>" +
        "<squares><Squares markType=\"Double\"><center><x>0</x><y>0</y><z>0</z></center><direction><x>1</x><y>0</y><z>0</z></direction><objectType>CROSS_4</objectType><length>8</length><width>9</width><zOrder>4</zOrder></Squares></squares>" +
        "<ellipses><Ellipses markType=\"Strip\" roadWidth=\"6\"><center><x>-25</x><y>0</y><z>25</z></center><direction><x>1</x><y>0</y><z>0</z></direction><objectType>ELLIPSE</objectType><length>30</length><width>20</width><zOrder>6</zOrder></Ellipses></ellipses>" +
        "<arcs><Arcs markType=\"None\" radius=\"15\" startAngle=\"0\" angle=\"90\" roadWidth=\"7\" zOrder=\"8\"><center><x>25</x><y>0</y><z>-25</z></center></Arcs></arcs>" +
        "<parameters><ParameterItem name=\"ROAD_WIDTH\" value=\"6.5\"/><ParameterItem name=\"WORK_AREA_WIDTH\" value=\"120\"/></parameters>";

    static string[] sections(string path)
    {
        var doc = new XmlDocument();
        doc.Load(path);
        XmlElement root = doc.DocumentElement!;
        return new[] { "roads", "lights", "decors", "squares", "ellipses", "arcs" }.Select(n => root[n]!.OuterXml).ToArray();
    }

    [Fact]
    public void A_project_with_every_kind_loads_into_the_scene_and_saves_back_the_same()
    {
        // Stacking orders as the road order numbers them (stride 2), so the round trip keeps them.
        using var live = new Live();
        string first = live.work.file("first.xml", "<SceneDTO version=\"1.0\">" + Objects + "</SceneDTO>");
        // Normalise the hand-written file through the writer, so both sides have the same form.
        string written = live.work.path + "written.xml";
        ProjectFile.save(written, ProjectFile.read(first)!);

        live.f.take();
        live.f.command("{\"name\":\"load\",\"value\":\"" + written + "\"}");
        live.settle();
        Assert.EndsWith("unblock_operation", names(live.f.take()));
        GameManager gm = live.f.gm;
        Assert.Equal(2, gm.ROAD_ROOT.Transform.ChildCount);
        Assert.Equal(2, gm.LIGHT_ROOT.Transform.ChildCount);
        Assert.All(gm.LIGHT_ROOT.Transform.Children, c => Assert.StartsWith("light:", c.GameObject.Name));
        Assert.Equal(6.5f, Parameter.ROAD_WIDTH.get());
        Assert.Equal(120f, Parameter.WORK_AREA_WIDTH.get());

        string second = live.work.path + "second.xml";
        live.f.command("{\"name\":\"save\",\"value\":\"" + second + "\"}");
        string[] a = sections(written), b = sections(second);
        for (int i = 0; i < a.Length; i++) Assert.Equal(a[i], b[i]);
        Assert.Contains("\"is_modified\":\"False\"", live.f.take().Last(e => e.Contains("project_status")));
        var saved = ProjectFile.read(second)!;
        Assert.Equal(new[] { "L-SU60-080", "L-SU90-100" }, saved.lightRoot!.lightDescrs.Select(d => d.id).OrderBy(x => x));
        Assert.Equal(2, saved.files!.files.Count(f => f.name!.EndsWith(".ies") && f.bytes!.Length > 0));
    }

    /// <summary>
    /// Loads the file with the given share of a frame for the build, frame by frame; gives the
    /// events from the command to its unblock (with the objects' unique names masked), the number
    /// of luminaires after each frame of it, the last frame that told the host of a loaded project,
    /// and the file the loaded scene saves to. <paramref name="earlyInEachFrame"/> runs early in every frame.
    /// </summary>
    /// <summary>
    /// Loads the file frame by frame, as a session does: frames, each followed by the main-thread
    /// jobs. The file read comes back in a chosen place, at a frame's start or between two frames
    /// (where it is handed back by the jobs after a frame), instead of wherever the worker happens to finish.
    /// </summary>
    static (List<string> events, List<int> lights, int loadedAt, string saved) loadFrameByFrame(string file, TimeSpan share,
        Action? earlyInEachFrame = null, bool readBackBetweenFrames = false)
    {
        using var live = new Live();
        Engine.Scene.World.Current.Services.Set(new BuildBudget(share));
        using IDisposable? early = earlyInEachFrame is null ? null : live.f.world.AddEarlyUpdate(earlyInEachFrame);
        using var held = new HeldRead();
        void readBack()
        {
            Assert.True(held.reading.Wait(TimeSpan.FromSeconds(30)));
            held.release.Set();
            Assert.True(SpinWait.SpinUntil(() => live.f.world.Dispatcher.PendingCount > 0, TimeSpan.FromSeconds(30)));
        }
        live.f.take();
        live.f.command("{\"name\":\"load\",\"value\":\"" + file + "\"}");
        var events = new List<string>();
        var lights = new List<int>();
        int loadedAt = -1;
        for (int i = 0; i < 5000 && !events.Any(e => e.Contains("unblock_operation")); i++)
        {
            if (i == 1 && !readBackBetweenFrames) readBack();
            live.f.step();
            lights.Add(live.f.gm.LIGHT_ROOT.Transform.ChildCount);
            if (i == 1 && readBackBetweenFrames) readBack();
            List<string> frame = live.f.take();
            // The empty project is told first, the built one last.
            if (frame.Any(e => e.Contains("\"project_loaded\""))) loadedAt = i;
            events.AddRange(frame);
            if (live.f.world.Workers.Pending > 0) Thread.Sleep(1);
        }
        live.settle();
        events.AddRange(live.f.take());
        string saved = live.work.path + "saved.xml";
        live.f.command("{\"name\":\"save\",\"value\":\"" + saved + "\"}");
        live.settle();
        var unique = new System.Text.RegularExpressions.Regex("[0-9]+:[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}");
        // Each run has folders of its own (under the temporary folder).
        var folder = new System.Text.RegularExpressions.Regex(System.Text.RegularExpressions.Regex.Escape(Path.GetTempPath()) + "[^/\"]+");
        string mask(string e) => unique.Replace(folder.Replace(e, "TEMP"), "NAME");
        return (events.Select(mask).ToList(), lights, loadedAt, File.ReadAllText(saved));
    }

    [Fact]
    public void A_load_over_a_loaded_project_removes_the_old_objects_a_step_each()
    {
        using var live = new Live();
        string file = live.work.file("p.xml", "<SceneDTO version=\"1.0\">" + Objects + "</SceneDTO>");
        live.f.command("{\"name\":\"load\",\"value\":\"" + file + "\"}");
        live.settle();
        Assert.Equal(2, live.f.gm.LIGHT_ROOT.Transform.ChildCount);

        // No share at all: every step waits for a frame of its own.
        Engine.Scene.World.Current.Services.Set(new BuildBudget(TimeSpan.Zero));
        live.f.take();
        live.f.command("{\"name\":\"load\",\"value\":\"" + file + "\"}");
        var lights = new List<int>();
        for (int i = 0; i < 5000 && !live.f.take().Any(e => e.Contains("unblock_operation")); i++)
        {
            live.f.step();
            lights.Add(live.f.gm.LIGHT_ROOT.Transform.ChildCount);
            if (live.f.world.Workers.Pending > 0) Thread.Sleep(1);
        }

        // The old luminaires went one a frame (in one step with the empty project they all went at once), then the new ones came.
        int emptied = lights.IndexOf(0);
        Assert.True(emptied > 0 && lights[emptied - 1] == 1, string.Join(" ", lights));
        Assert.Equal(2, lights.Last());
    }

    [Fact]
    public void A_load_built_over_many_frames_ends_in_the_same_scene_and_events_as_one_built_in_a_single_frame()
    {
        // Every kind four times over, so the build has many steps.
        using var work = new TempDir();
        SceneDTO one = ProjectFile.read(work.file("one.xml", "<SceneDTO version=\"1.0\">" + Objects + "</SceneDTO>"))!;
        var many = ProjectFile.read(work.file("many.xml", "<SceneDTO version=\"1.0\">" + Objects + "</SceneDTO>"))!;
        for (int i = 0; i < 3; i++) many.addObjects(one);
        string file = work.path + "project.xml";
        ProjectFile.save(file, many);

        var (whole, wholeLights, wholeLoadedAt, wholeSaved) = loadFrameByFrame(file, TimeSpan.FromHours(1));
        var (between, betweenLights, betweenLoadedAt, _) = loadFrameByFrame(file, TimeSpan.FromHours(1), readBackBetweenFrames: true);
        // No share at all: every object waits for a frame of its own.
        var (sliced, slicedLights, _, slicedSaved) = loadFrameByFrame(file, TimeSpan.Zero);

        Assert.Equal(whole, sliced);
        Assert.Equal(wholeSaved, slicedSaved);
        Assert.Equal(8, slicedLights.Last());
        // The luminaires appeared a few per frame while the host was blocked; in one frame otherwise.
        Assert.True(slicedLights.Distinct().Count() >= 8, string.Join(" ", slicedLights));
        Assert.DoesNotContain(wholeLights, n => n > 0 && n < 8);
        Assert.Contains(whole, e => e.Contains("block_operation"));
        // The finished project is told in a frame after the one that built the last objects, also
        // when the file read came back between two frames.
        Assert.Equal(whole, between);
        Assert.Equal(wholeLights.IndexOf(8) + 1, wholeLoadedAt);
        Assert.Equal(betweenLights.IndexOf(8) + 1, betweenLoadedAt);
    }

    [Fact]
    public void The_share_of_a_frame_for_the_build_counts_what_ran_before_it_in_the_frame()
    {
        using var work = new TempDir();
        string file = work.file("p.xml", "<SceneDTO version=\"1.0\">" + Objects + "</SceneDTO>");
        // Each frame spends more than the share before the rebuild runs: one step a frame.
        var (_, lights, _, _) = loadFrameByFrame(file, TimeSpan.FromMilliseconds(50), () => Thread.Sleep(60), readBackBetweenFrames: true);
        Assert.Contains(1, lights);
        Assert.Equal(2, lights.Last());
    }

    [Fact]
    public void What_a_load_builds_is_held_from_drawing_object_by_object_until_the_frame_that_tells_the_host()
    {
        using var live = new Live();
        Engine.Scene.World.Current.Services.Set(new BuildBudget(TimeSpan.Zero));
        string file = live.work.file("p.xml", "<SceneDTO version=\"1.0\">" + Objects + "</SceneDTO>");
        live.f.take();
        live.f.command("{\"name\":\"load\",\"value\":\"" + file + "\"}");
        var held = new List<bool>();
        for (bool unblocked = false; held.Count < 2000 && !unblocked;)
        {
            live.f.step();
            held.Add(live.f.world.Services.Get<Engine.Rendering.DrawingHold>()?.Held == true);
            // The empty project is told first; the built one comes with the unblock, in one frame.
            unblocked = live.f.take().Any(e => e.Contains("unblock_operation"));
            if (live.f.world.Workers.Pending > 0) Thread.Sleep(1);
        }
        // Held in the frames that built the objects (one each); the frame that tells the host of
        // the loaded project draws it without the hold.
        Assert.True(held.Count(h => h) >= 8, string.Join(" ", held));
        Assert.False(held.Last());
        Assert.False(SceneLoader.building);
    }

    [Fact]
    public void A_command_sent_while_the_project_is_built_waits_for_the_whole_scene_and_then_runs()
    {
        using var live = new Live();
        Engine.Scene.World.Current.Services.Set(new BuildBudget(TimeSpan.Zero));
        string file = live.work.file("p.xml", "<SceneDTO version=\"1.0\">" + Objects + "</SceneDTO>");
        live.f.command("{\"name\":\"load\",\"value\":\"" + file + "\"}");
        for (int i = 0; i < 2000 && !SceneLoader.building; i++)
        {
            live.f.step();
            if (live.f.world.Workers.Pending > 0) Thread.Sleep(1);
        }
        Assert.True(SceneLoader.building);

        live.f.command("{\"name\":\"maintenance_factor\",\"value\":\"0.5\"}");
        Assert.True(live.f.host.logged("Held back until the project is built"));
        Assert.NotEqual(0.5f, Parameter.MAINTENANCE_FACTOR.get());
        live.settle();

        Assert.Equal(0.5f, Parameter.MAINTENANCE_FACTOR.get());
        Assert.Equal(2, live.f.gm.LIGHT_ROOT.Transform.ChildCount);
    }

    /// <summary>A finger held at the middle of the plan long enough to be a long touch, then lifted.</summary>
    static void longTouch(Live live)
    {
        var at = new Vector2(live.f.world.Screen.Width / 2f, live.f.world.Screen.Height / 2f);
        live.f.world.InputQueue.Push(new Engine.Input.TouchEvent(0, Engine.Input.TouchPhase.Began, at));
        live.f.step(8);
        live.f.world.InputQueue.Push(new Engine.Input.TouchEvent(0, Engine.Input.TouchPhase.Ended, at));
        live.f.step(2);
    }

    /// <summary>Keeps a project's file read (on its worker) waiting until released, so the host stays blocked as long as a test needs.</summary>
    sealed class HeldRead : Engine.Logging.ILogHandler, IDisposable
    {
        readonly Engine.Logging.ILogHandler inner = Engine.Logging.Log.Handler;
        public readonly ManualResetEventSlim reading = new(), release = new();

        public HeldRead() => Engine.Logging.Log.Handler = this;

        public void LogFormat(Engine.Logging.LogType type, object? context, string format, params object?[] args)
        {
            inner.LogFormat(type, context, format, args);
            if (!Engine.Logging.LogText.Format(format, args).StartsWith("Loading project: ")) return;
            reading.Set();
            release.Wait(TimeSpan.FromSeconds(30));
        }

        public void LogException(Exception exception, object? context) => inner.LogException(exception, context);

        public void Dispose()
        {
            release.Set();
            Engine.Logging.Log.Handler = inner;
        }
    }

    [Fact]
    public void A_long_touch_while_a_load_blocks_the_host_starts_nothing_and_one_after_the_unblock_does()
    {
        using var live = new Live();
        string file = live.work.file("p.xml", "<SceneDTO version=\"1.0\">" + Objects + "</SceneDTO>");
        string mast = "{\"name\":\"select_mode\",\"value\":\"light_mast\"}";
        live.f.command(mast);
        live.f.step();
        string edits = "placeholder_added ios_edit_light";
        using (var held = new HeldRead())
        {
            live.f.command("{\"name\":\"load\",\"value\":\"" + file + "\"}");
            Assert.True(held.reading.Wait(TimeSpan.FromSeconds(30)));
            live.f.take();
            longTouch(live);
            // The read is still out: the whole touch, lift included, fell inside the block.
            Assert.Equal(1, live.f.world.Workers.Pending);
            // Nothing reached the scene: no luminaire started, not even the held finger's notice.
            Assert.Equal("", names(live.f.take()));
        }
        live.settle();
        Assert.Equal(2, live.f.gm.LIGHT_ROOT.Transform.ChildCount);
        string saved = live.work.path + "saved.xml";
        live.f.command("{\"name\":\"save\",\"value\":\"" + saved + "\"}");
        live.settle();
        Assert.Equal(2, ProjectFile.read(saved)!.lights.Count);

        // Once unblocked, the same touch starts a mast.
        live.f.command(mast);
        live.f.step();
        live.f.take();
        longTouch(live);
        Assert.Contains(names(live.f.take()).Split(' '), n => edits.Contains(n));
    }

    [Fact]
    public void A_finger_that_went_down_before_a_load_is_let_go_at_its_block_and_opens_nothing_however_long_it_is_held()
    {
        using var live = new Live();
        string file = live.work.file("p.xml", "<SceneDTO version=\"1.0\">" + Objects + "</SceneDTO>");
        live.f.command("{\"name\":\"select_mode\",\"value\":\"light_mast\"}");
        live.f.step();
        var at = new Vector2(live.f.world.Screen.Width / 2f, live.f.world.Screen.Height / 2f);
        live.f.world.InputQueue.Push(new Engine.Input.TouchEvent(0, Engine.Input.TouchPhase.Began, at));
        live.f.step();
        using (var held = new HeldRead())
        {
            live.f.command("{\"name\":\"load\",\"value\":\"" + file + "\"}");
            Assert.True(held.reading.Wait(TimeSpan.FromSeconds(30)));
            live.f.take();
            // Held well past a long touch inside the block, moved a little, then lifted.
            live.f.step(8);
            live.f.world.InputQueue.Push(new Engine.Input.TouchEvent(0, Engine.Input.TouchPhase.Moved, at + Vector2.One));
            live.f.step(2);
            Assert.Equal(1, live.f.world.Workers.Pending);
            Assert.Equal("", names(live.f.take()));
        }
        live.settle();
        live.f.step(8);
        live.f.world.InputQueue.Push(new Engine.Input.TouchEvent(0, Engine.Input.TouchPhase.Ended, at));
        live.f.step(2);
        Assert.DoesNotContain(names(live.f.take()).Split(' '), n => n is "placeholder_added" or "ios_edit_light");
        Assert.Equal(2, live.f.gm.LIGHT_ROOT.Transform.ChildCount);
    }

    const string Classed =
        "<roads><LineRoad width=\"10.5\" markType=\"Strip\" zOrder=\"0\"><points><Vector3><x>-40</x><y>0</y><z>0</z></Vector3><Vector3><x>40</x><y>0</y><z>0</z></Vector3></points>" +
        "<lightingClass>M4</lightingClass><surface>R2</surface><lanes>3</lanes><traffic>one_way</traffic></LineRoad>" +
        "<LineRoad width=\"10.5\" markType=\"Strip\" zOrder=\"2\"><points><Vector3><x>0</x><y>0</y><z>-40</z></Vector3><Vector3><x>0</x><y>0</y><z>40</z></Vector3></points>" +
        "<lightingClass>M9</lightingClass><lanes>12</lanes></LineRoad></roads>" +
        "<squares><Squares markType=\"Double\"><center><x>0</x><y>0</y><z>0</z></center><direction><x>1</x><y>0</y><z>0</z></direction><objectType>CROSS_4</objectType><length>8</length><width>9</width><zOrder>4</zOrder><lightingClass>C2</lightingClass></Squares></squares>" +
        "<arcs><Arcs markType=\"None\" radius=\"15\" startAngle=\"0\" angle=\"90\" roadWidth=\"7\" zOrder=\"6\"><center><x>25</x><y>0</y><z>-25</z></center><lightingClass>M3</lightingClass></Arcs></arcs>" +
        "<parameters><ParameterItem name=\"MAINTENANCE_FACTOR\" value=\"0.7\"/></parameters>";

    [Fact]
    public void Lighting_inputs_load_from_their_optional_elements_and_save_back_and_an_old_file_has_none()
    {
        using var live = new Live();
        string path = live.work.file("classed.xml", "<SceneDTO version=\"1.0\">" + Classed + "</SceneDTO>");
        live.f.command("{\"name\":\"load\",\"value\":\"" + path + "\"}");
        live.settle();
        GameManager gm = live.f.gm;
        var roads = gm.ROAD_ROOT.GetComponentsInChildren<LineRoadController>().OrderBy(r => r.points[0].X).ToArray();
        // A readable set is taken as it is; unreadable values fall back to the defaults (lanes from the width: 3 for 10.5 m).
        Assert.Equal(new RoadLighting("M4", "R2", 3, "one_way"), roads[0].lighting);
        Assert.Equal(RoadLighting.DEFAULT, roads[1].lighting);
        Assert.Equal(3, roads[1].lighting.lanesFor(roads[1].width));
        Assert.Equal("C2", gm.SQUARE_ROOT.GetComponentInChildren<SquareController>()!.lightingClass);
        Assert.Equal("", gm.ARC_ROOT.GetComponentInChildren<ArcController>()!.lightingClass);  // M classes are for roads only
        Assert.Equal(0.7f, Parameter.MAINTENANCE_FACTOR.get());

        string saved = live.work.path + "saved.xml";
        live.f.command("{\"name\":\"save\",\"value\":\"" + saved + "\"}");
        SceneDTO back = ProjectFile.read(saved)!;
        LineRoadDTO m4 = back.roads.Single(r => r.lightingClass != null);
        Assert.Equal(("M4", "R2", 3, "one_way"), (m4.lightingClass, m4.surface, m4.lanes, m4.traffic));
        Assert.Equal("C2", back.squares[0].lightingClass);
        Assert.Null(back.arcs[0].lightingClass);
        LineRoadDTO plain = back.roads.Single(r => r != m4);
        Assert.Equal((null, null, false, null), (plain.lightingClass, plain.surface, plain.lanesSpecified, plain.traffic));

        // A file of an older build: no class anywhere, lanes from the width, the default factor.
        string old = live.work.file("old.xml", "<SceneDTO version=\"1.0\">" + Objects + "</SceneDTO>");
        live.f.command("{\"name\":\"load\",\"value\":\"" + old + "\"}");
        live.settle();
        Assert.All(gm.ROAD_ROOT.GetComponentsInChildren<LineRoadController>(), r => Assert.Equal(RoadLighting.DEFAULT, r.lighting));
        Assert.Equal(2, gm.ROAD_ROOT.GetComponentsInChildren<LineRoadController>().First().lighting.lanesFor(7f));
        Assert.All(gm.SQUARE_ROOT.GetComponentsInChildren<BaseSquareController>().Concat(gm.ELLIPSE_ROOT.GetComponentsInChildren<BaseSquareController>()),
            a => Assert.Equal("", a.lightingClass));
        Assert.Equal(RoadEvaluation.DEFAULT_MAINTENANCE_FACTOR, Parameter.MAINTENANCE_FACTOR.get());
    }

    const string PoweredLights =
        "<lights>" +
        "<LightingPole height=\"10\" overhang=\"1.5\" tilt=\"10\" id=\"L-SU60-080\" slope=\"60\" turnAngle=\"0\" topConstraint=\"true\" lightType=\"A\" formType=\"PYLONE\" objectType=\"LIGHT\">" +
        "<startPosition><x>-20</x><y>0</y><z>-5</z></startPosition><direction><x>0</x><y>0</y><z>1</z></direction><power>87.5</power></LightingPole>" +
        "<LightingPole height=\"10\" overhang=\"1.5\" tilt=\"10\" id=\"L-SU60-080\" slope=\"60\" turnAngle=\"0\" topConstraint=\"true\" lightType=\"B\" formType=\"PYLONE\" objectType=\"LIGHT\">" +
        "<startPosition><x>0</x><y>0</y><z>-5</z></startPosition><direction><x>0</x><y>0</y><z>1</z></direction></LightingPole>" +
        "<LightingPole height=\"10\" overhang=\"1.5\" tilt=\"10\" id=\"L-SU60-080\" slope=\"60\" turnAngle=\"0\" topConstraint=\"true\" lightType=\"C\" formType=\"PYLONE\" objectType=\"LIGHT\">" +
        "<startPosition><x>20</x><y>0</y><z>-5</z></startPosition><direction><x>0</x><y>0</y><z>1</z></direction><power>-3</power></LightingPole>" +
        "</lights><parameters><ParameterItem name=\"OPERATING_HOURS\" value=\"3650\"/></parameters>";

    [Fact]
    public void A_luminaires_own_power_and_the_operating_hours_load_and_save_back_and_an_old_file_has_neither()
    {
        using var live = new Live();
        string path = live.work.file("powered.xml", "<SceneDTO version=\"1.0\">" + PoweredLights + "</SceneDTO>");
        live.f.command("{\"name\":\"load\",\"value\":\"" + path + "\"}");
        live.settle();
        // A power that cannot be one leaves its luminaire out, told as a loss.
        Assert.Contains("{ \"name\":\"project_loaded_with_losses\",\"value\":\"1\"}", live.f.take());
        var powers = live.f.gm.LIGHT_ROOT.GetComponentsInChildren<LightingPoleController>().ToDictionary(p => p.lightType, p => p.light.power);
        Assert.Equal(new Dictionary<string, float> { ["A"] = 87.5f, ["B"] = 0f }, powers);
        Assert.Equal(3650f, Parameter.OPERATING_HOURS.get());

        string saved = live.work.path + "saved.xml";
        live.f.command("{\"name\":\"save\",\"value\":\"" + saved + "\"}");
        string text = File.ReadAllText(saved);
        Assert.Single(System.Text.RegularExpressions.Regex.Matches(text, "<power>87.5</power>"));
        Assert.DoesNotContain("<power>0</power>", text);
        Assert.Equal(3650f, ProjectFile.read(saved)!.parameters.Single(p => p.name == "OPERATING_HOURS").value is { } v
            ? float.Parse(v, System.Globalization.CultureInfo.CurrentCulture) : 0f);

        // A file of an older build: no power of its own anywhere, the default hours.
        string old = live.work.file("old.xml", "<SceneDTO version=\"1.0\">" + Objects + "</SceneDTO>");
        live.f.command("{\"name\":\"load\",\"value\":\"" + old + "\"}");
        live.settle();
        Assert.All(live.f.gm.LIGHT_ROOT.GetComponentsInChildren<LightingPoleController>(), p => Assert.Equal(0f, p.light.power));
        Assert.Equal(EnergyEvaluation.DEFAULT_OPERATING_HOURS, Parameter.OPERATING_HOURS.get());
    }

    [Theory]
    [InlineData(40, 30)]
    // Equal live numbers keep the objects' places in the scene: the square's root comes before the arc's.
    [InlineData(30, 30)]
    public void Save_load_save_writes_the_same_file_when_the_live_stacking_numbers_have_gaps(int arcOrder, int squareOrder)
    {
        // Deleted roads keep their places in the live order; a loaded project numbers its roads
        // afresh. The file carries each road's place, so the numbers read back as written.
        using var live = new Live();
        string first = live.work.file("first.xml", "<SceneDTO version=\"1.0\">" + Objects + "</SceneDTO>");
        live.f.command("{\"name\":\"load\",\"value\":\"" + first + "\"}");
        live.settle();
        live.f.gm.ARC_ROOT.Transform.GetChild(0).GameObject.GetComponent<ArcController>()!.setZOrder(arcOrder);
        live.f.gm.SQUARE_ROOT.Transform.GetChild(0).GameObject.GetComponent<BaseSquareController>()!.setZOrder(squareOrder);

        string a = live.work.path + "a.xml", b = live.work.path + "b.xml";
        live.f.command("{\"name\":\"save\",\"value\":\"" + a + "\"}");
        live.f.command("{\"name\":\"load\",\"value\":\"" + a + "\"}");
        live.settle();
        live.f.command("{\"name\":\"save\",\"value\":\"" + b + "\"}");

        Assert.Equal(File.ReadAllBytes(a), File.ReadAllBytes(b));
        SceneDTO saved = ProjectFile.read(a)!;
        // Places in the live order: the two roads, the ellipse, then the square and the arc moved above it.
        Assert.Equal(new[] { 0, 2, 4, 6, 8 }, saved.roads.Select(r => r.zOrder)
            .Concat(saved.ellipses.Select(e => e.zOrder)).Concat(saved.squares.Select(q => q.zOrder)).Concat(saved.arcs.Select(r => r.zOrder)));
    }

    [Fact]
    public void Loaded_roads_with_equal_orders_enter_the_stacking_order_in_scene_order()
    {
        using var live = new Live();
        string path = live.work.file("p.xml", "<SceneDTO version=\"1.0\"><roads>" +
            "<LineRoad width=\"7\" zOrder=\"2\"><points><Vector3/><Vector3><x>10</x></Vector3></points></LineRoad>" +
            "<LineRoad width=\"6\" zOrder=\"2\"><points><Vector3/><Vector3><z>10</z></Vector3></points></LineRoad>" +
            "<LineRoad width=\"5\" zOrder=\"0\"><points><Vector3/><Vector3><z>-10</z></Vector3></points></LineRoad>" +
            "</roads><arcs><Arcs radius=\"15\" angle=\"90\" roadWidth=\"8\" zOrder=\"2\"><center/></Arcs></arcs></SceneDTO>");
        live.f.command("{\"name\":\"load\",\"value\":\"" + path + "\"}");
        live.settle();

        Assert.Equal(new[] { "LineRoadController:5", "LineRoadController:7", "LineRoadController:6", "ArcController:8" },
            RoadOrderManager.instance!.roadControllers.Select(l => l.GetType().Name + ":" + (l is LineRoadController r ? r.width : ((ArcController)l).roadWidth)));
    }

    [Fact]
    public void Loaded_roads_enter_the_stacking_order_by_their_orders()
    {
        using var live = new Live();
        string path = live.work.file("p.xml", "<SceneDTO version=\"1.0\"><roads>" +
            "<LineRoad width=\"7\" zOrder=\"5\"><points><Vector3/><Vector3><x>10</x></Vector3><Vector3><x>30</x></Vector3></points></LineRoad>" +
            "<LineRoad width=\"6\" zOrder=\"1\"><points><Vector3/><Vector3><z>10</z></Vector3></points></LineRoad>" +
            "</roads><arcs><Arcs radius=\"15\" angle=\"90\" roadWidth=\"7\" zOrder=\"3\"><center/></Arcs></arcs></SceneDTO>");
        live.f.command("{\"name\":\"load\",\"value\":\"" + path + "\"}");
        live.settle();

        var order = RoadOrderManager.instance!.roadControllers;
        Assert.Equal(new[] { "LineRoadController:6", "ArcController:7", "LineRoadController:7" },
            order.Select(l => l.GetType().Name + ":" + (l is LineRoadController r ? r.width : ((ArcController)l).roadWidth)));
        Assert.Equal(order.Select(l => l.getZOrder()).OrderBy(z => z), order.Select(l => l.getZOrder()));

        string saved = live.work.path + "saved.xml";
        live.f.command("{\"name\":\"save\",\"value\":\"" + saved + "\"}");
        SceneDTO back = ProjectFile.read(saved)!;
        Assert.True(back.roads.Single(r => r.width == 6).zOrder < back.arcs[0].zOrder);
        Assert.True(back.arcs[0].zOrder < back.roads.Single(r => r.width == 7).zOrder);
        // A road read with three points is built from its first two.
        Assert.Equal(new[] { Vector3.Zero, new Vector3(10, 0, 0) }, back.roads.Single(r => r.width == 7).points);
    }

    [Theory]
    [MemberData(nameof(TemplateProjectsTests.templateFiles), MemberType = typeof(TemplateProjectsTests))]
    public void Each_template_project_builds_in_the_scene(string fileName)
    {
        using var live = new Live();
        string path = Path.Combine(AppContext.BaseDirectory, "assets", "catalog", "projects", "files", fileName);
        SceneDTO t = ProjectFile.read(path)!;
        live.f.command("{\"name\":\"load\",\"value\":\"" + path + "\"}");
        live.settle();
        GameManager gm = live.f.gm;
        Assert.Equal(t.roads.Count, gm.ROAD_ROOT.Transform.ChildCount);
        Assert.Equal(t.lights.Count, gm.LIGHT_ROOT.GetComponentsInChildren<LightingPoleController>().Count());
        Assert.Equal(t.decors.Count, gm.DECORATION_ROOT.Transform.ChildCount);
        Assert.Equal(t.squares.Count, gm.SQUARE_ROOT.Transform.ChildCount);
        // Every luminaire finds its IES file in the catalog.
        Assert.All(gm.LIGHT_ROOT.GetComponentsInChildren<LightingPoleController>(),
            p => Assert.True(File.Exists(gm.catalog!.getIesPath(p.getLight().id!)), p.getLight().id));
        Assert.DoesNotContain(live.f.take(), e => e.Contains("qorra_error"));
    }

    [Fact]
    public void Start_up_without_a_project_sends_the_catalog()
    {
        using var live = new Live();
        string events = names(live.f.host.events);
        Assert.EndsWith("light_db", events);
        Assert.DoesNotContain("qorra_error", events);
    }

    [Fact]
    public void Start_up_with_an_existing_project_loads_it()
    {
        using var work = new TempDir();
        string path = work.file("p.xml", "<SceneDTO version=\"1.0\">" + Objects + "</SceneDTO>");
        using var live = new Live(path);
        Assert.Equal(2, live.f.gm.LIGHT_ROOT.Transform.ChildCount);
        string events = names(live.f.host.events);
        Assert.Contains("light_db", events);
        Assert.DoesNotContain("qorra_error", events);
    }

    [Fact]
    public void Load_of_a_missing_file_keeps_the_scene_and_reports_not_found()
    {
        using var live = new Live();
        live.f.take();
        live.f.command("{\"name\":\"load\",\"value\":\"" + live.work.path + "none.xml\"}");
        live.settle();
        Assert.Equal("block_operation unblock_operation qorra_error", names(live.f.take()));
    }

    [Fact]
    public void Records_of_a_wrong_kind_or_with_a_bad_value_are_skipped_by_name_and_the_host_hears_of_the_losses()
    {
        using var live = new Live();
        const string at = "<center><x>0</x><y>0</y><z>0</z></center><direction><x>1</x><y>0</y><z>0</z></direction>";
        string path = live.work.file("lossy.xml", "<SceneDTO version=\"1.0\">" + Objects.Replace("</roads>",
                "<LineRoad width=\"7\" markType=\"Evil\"/></roads>").Replace("</lights>",
                "<LightingPole height=\"10\" objectType=\"HOUSE_1\"/><LightingPole height=\"ten\" objectType=\"LIGHT\"/></lights>")
            .Replace("</decors>", "<Decoration>" + at + "<objectType>LIGHT</objectType></Decoration></decors>")
            .Replace("</squares>", "<Squares markType=\"Double\">" + at + "<objectType>ELLIPSE</objectType><length>8</length><width>8</width></Squares></squares>")
            .Replace("</ellipses>", "<Ellipses markType=\"Strip\" roadWidth=\"6\">" + at + "<objectType>CROSS_4</objectType><length>30</length><width>20</width></Ellipses></ellipses>") +
            "</SceneDTO>");
        live.f.take();
        live.f.host.clearLog();

        live.f.command("{\"name\":\"load\",\"value\":\"" + path + "\"}");
        live.settle();

        // Everything that could be read and built is there, as from the file without the bad records.
        GameManager gm = live.f.gm;
        Assert.Equal(new[] { 2, 2, 1, 1, 1, 1 }, new[] { gm.ROAD_ROOT, gm.LIGHT_ROOT, gm.DECORATION_ROOT, gm.SQUARE_ROOT, gm.ELLIPSE_ROOT, gm.ARC_ROOT }
            .Select(r => r.Transform.ChildCount));
        Assert.IsType<EllipseController>(gm.ELLIPSE_ROOT.Transform.GetChild(0).GameObject.GetComponent<BaseSquareController>());
        foreach (string skipped in new[] { "roads item 2", "lights item 3", "light record 2", "decoration record 1", "square record 1", "ellipse record 1" })
            Assert.True(live.f.host.plainLines.Any(l => l.Contains(skipped)), skipped + " is not named in the log");
        List<string> events = live.f.take();
        Assert.EndsWith("project_status project_loaded project_loaded_with_losses unblock_operation",
            names(events.Where(e => !e.Contains("calculator_enabled"))));
        Assert.Contains(ClientMessages.formatValue("project_loaded_with_losses", 6), events);
    }

    // A project whose own catalog entries name EULUMDAT files: one shipped twin, one hostile
    // (counts far beyond its text). The good one lights the road, the hostile one gives no light
    // and is logged, and saving again carries both files on as attached files (read from the
    // folder the project's files went to, since the local catalog lacks these luminaires).
    [Fact]
    public void Luminaires_with_attached_eulumdat_files_calculate_and_save_their_files()
    {
        using var live = new Live(calculator: true);
        byte[] good = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "assets", "catalog", "lights", "files", "l-su90-100.ldt"));
        byte[] hostile = System.Text.Encoding.ASCII.GetBytes(string.Join("\r\n",
            new[] { "x", "3", "0", "99999", "0", "99999", "0" }.Concat(Enumerable.Repeat("1", 40))));
        static string pole(string id, float x) =>
            $"<LightingPole height=\"10\" overhang=\"1.5\" tilt=\"0\" id=\"{id}\" slope=\"60\" turnAngle=\"0\" topConstraint=\"true\" lightType=\"{id}\" formType=\"PYLONE\" objectType=\"LIGHT\">" +
            $"<startPosition><x>{x}</x><y>0</y><z>-5</z></startPosition><direction><x>0</x><y>0</y><z>1</z></direction></LightingPole>";
        static string mod(string id) => $"<luminaire_m><id>{id}</id><name>{id}</name><ies>{id.ToLowerInvariant()}.ldt</ies></luminaire_m>";
        static string file(string id, byte[] bytes) =>
            $"<FileData><path>files/</path><name>{id.ToLowerInvariant()}.ldt</name><bytes>{Convert.ToBase64String(bytes)}</bytes></FileData>";
        string path = live.work.file("ldt.xml", "<SceneDTO version=\"1.0\">" +
            "<roads><LineRoad width=\"7\" markType=\"Strip\" zOrder=\"0\"><points><Vector3><x>-40</x><y>0</y><z>0</z></Vector3><Vector3><x>40</x><y>0</y><z>0</z></Vector3></points></LineRoad></roads>" +
            "<lights>" + pole("L-LDT-GOOD", -10) + pole("L-LDT-HOSTILE", 10) + "</lights>" +
            "<lightRoot>" + mod("L-LDT-GOOD") + mod("L-LDT-HOSTILE") + "</lightRoot>" +
            "<lightGroupRoot><luminaire><id>G-LDT</id><name>LDT</name><modifications><id>L-LDT-GOOD</id><id>L-LDT-HOSTILE</id></modifications></luminaire></lightGroupRoot>" +
            "<files><files>" + file("L-LDT-GOOD", good) + file("L-LDT-HOSTILE", hostile) + "</files></files></SceneDTO>");
        using var log = new LogCapture();
        live.f.command("{\"name\":\"load\",\"value\":\"" + path + "\"}");
        live.settle();
        live.f.take();
        live.f.command("calculate_light");
        live.settle();

        var events = live.f.take();
        string data = events.Single(e => e.Contains("\"light_data\""));
        Assert.Contains("\"status\":\"True\"", data);
        LightingData r = Assert.IsType<LightingData>(live.f.gm.getLightMap());
        Assert.True(r.averageRoadIllum > 1f, data);
        Assert.Contains(log.lines, l => l.Contains("l-ldt-hostile.ldt") && l.Contains("cannot use photometric file"));

        string saved = live.work.path + "saved.xml";
        live.f.command("{\"name\":\"save\",\"value\":\"" + saved + "\"}");
        var files = ProjectFile.read(saved)!.files!.files;
        Assert.Equal(good, files.Single(f => f.name == "l-ldt-good.ldt").bytes);
        Assert.Equal(hostile, files.Single(f => f.name == "l-ldt-hostile.ldt").bytes);
    }

    [Theory]
    [InlineData("template_street.xml")]
    [InlineData("template_crossroads.xml")]
    public void A_shipped_template_meets_every_lighting_class_on_its_first_calculation(string template)
    {
        // The templates are a newcomer's examples of good design: their layouts must keep
        // meeting their classes with the catalog optics they carry.
        using var live = new Live(calculator: true);
        string path = Path.Combine(AppContext.BaseDirectory, "assets", "catalog", "projects", "files", template);
        live.f.command("{\"name\":\"load\",\"value\":\"" + path + "\"}");
        live.settle();
        live.f.take();
        live.f.command("calculate_light");
        live.settle();

        string evaluation = live.f.take().Single(e => e.Contains("\"road_evaluation\""));
        var objects = System.Text.Json.JsonDocument.Parse(evaluation).RootElement.GetProperty("objects").EnumerateArray().ToList();
        Assert.NotEmpty(objects);
        foreach (var o in objects)
            Assert.True(o.GetProperty("pass").GetString() == "True", o.ToString());
    }
}
