// Main-thread time of single edit actions on a loaded project, as the host and the touches drive
// them: the assembled headless scene loads the district (or a part of it) with the "load"
// command, then every action is sent and the frames stepped until it is done. An action's cost
// is what its frames took beyond the same number of idle frames in the state it started in;
// the figure is the median over several repeats on different objects. The events the host heard
// and the saved file's hash are printed too, so that two builds can be checked to behave alike.
using System.Diagnostics;
using System.Numerics;
using System.Security.Cryptography;
using Engine.Input;
using Engine.Scene;

static class EditActions
{
    const double FRAME = 1.0 / 30.0;

    sealed class Host : IQorraBridge
    {
        public readonly List<string> events = new();
        public void onQorraMessageReceived(string message) => events.Add(message);
        public void onReceiveTexture(string lightId, string name, int width, int height, byte[] bytes, int size) { }
        public string? getCurrentProject() => null;
    }

    /// <summary>Loads FILE into a fresh assembled scene and measures every action REPEATS times; returns the medians by action.</summary>
    public static Dictionary<string, double> run(string file, string work, int repeats, TextWriter trace)
    {
        var host = new Host();
        QorraBridge.provider = () => host;
        World.ResetCurrent();
        World world = World.Current;
        world.ThrowExceptions = true;
        // As the program assembles it: the calculator on the native module, the plan's result
        // overlays and the evaluation marks.
        SceneAssembler.build(world, new SceneAssemblerOptions
        {
            seams = Scene.Calc.IlluminationScene.withCalculator(new GameManagerSeams()),
            furnish = Scene.Calc.IlluminationScene.furnish,
        });
        var s = new Stepper(world);
        s.untilIdle();
        s.command("{\"name\":\"load\",\"value\":\"" + file + "\"}");
        s.untilIdle();
        GameManager gm = GameManager.gameManager;
        // The view reset after the load moves the camera over a second of the clock: let it end.
        s.step(60);
        // Close enough that a luminaire's collider is a few pixels wide: 8 pixels a metre.
        Engine.Cameras.Camera camera = world.MainCamera!;
        camera.OrthographicSize = 50f;
        s.step(3);

        var lights = gm.LIGHT_ROOT.Transform.Children.Select(c => c.GameObject).ToList();
        var roads = gm.ROAD_ROOT.Transform.Children.Select(c => c.GameObject).ToList();
        trace.WriteLine($"# {lights.Count} luminaires, {roads.Count} roads, {gm.SQUARE_ROOT.Transform.ChildCount + gm.ELLIPSE_ROOT.Transform.ChildCount + gm.ARC_ROOT.Transform.ChildCount} areas, {gm.DECORATION_ROOT.Transform.ChildCount} decorations");
        string loaded = Path.Combine(work, "loaded.xml");
        s.command("{\"name\":\"save\",\"value\":\"" + loaded + "\"}");
        s.step();
        trace.WriteLine("# saved after the load, sha256 " + Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(loaded))));
        host.events.Clear();

        var times = new Dictionary<string, List<double>>();
        void add(string name, double ms) => (times.TryGetValue(name, out var l) ? l : times[name] = new()).Add(ms);

        for (int r = 0; r < repeats; r++)
        {
            GameObject light = lights[(r * 37 + 11) % lights.Count];
            GameObject road = roads[(r * 13 + 5) % roads.Count];
            look(camera, light.Transform.Position);
            s.step(2);

            add("select mode (luminaires)", s.action(() => s.command("{\"name\":\"select_mode\",\"value\":\"light\"}"), 1));
            // Not an action: a whole frame while every luminaire is outlined, nothing else happening.
            add("idle frame in the select mode (luminaires), whole", s.idle());
            Vector2 at = screen(camera, light.Transform.Position);
            add("long touch opens a luminaire", s.longTouch(at));
            expect(light, "luminaire");
            SelectionEditor editor = ((EditorState)StateManager.manager.currentState!).editor!;
            Vector2 handle = screen(camera, editor.renderer!.getPoi(Pivot.START)!.position);
            s.push(TouchPhase.Began, handle);
            s.step(2);
            add("drag step, luminaire", s.action(() => s.push(TouchPhase.Moved, handle + new Vector2(8, 0)), 1));
            add("drag step, luminaire (2)", s.action(() => s.push(TouchPhase.Moved, handle + new Vector2(16, 0)), 1));
            s.push(TouchPhase.Ended, handle + new Vector2(16, 0));
            s.step(2);
            add("end edit (finish_operation)", s.action(() => s.command("finish_operation"), 1));
            add("undo the move", s.action(() => s.command("undo"), 1));
            add("redo the move", s.action(() => s.command("redo"), 1));

            look(camera, road.Transform.Position);
            s.step(2);
            add("select mode (roads)", s.action(() => s.command("{\"name\":\"select_mode\",\"value\":\"line_road\"}"), 1));
            var points = road.GetComponent<LineRoadController>()!.points;
            Vector3 middle = Vector3.Lerp(points[0], points[1], 0.2f); // clear of the area on the piece's middle
            add("long touch opens a road", s.longTouch(screen(camera, middle)));
            expect(road, "road");
            editor = ((EditorState)StateManager.manager.currentState!).editor!;
            handle = screen(camera, editor.renderer!.getPoi(Pivot.END)!.position);
            s.push(TouchPhase.Began, handle);
            s.step(2);
            add("drag step, road end", s.action(() => s.push(TouchPhase.Moved, handle + new Vector2(0, 8)), 1));
            s.push(TouchPhase.Ended, handle + new Vector2(0, 8));
            s.step(2);
            add("end road edit (with stacking order)", s.action(() => s.command("finish_operation"), 1));

            GameObject victim = lights[(r * 53 + 23) % lights.Count];
            look(camera, victim.Transform.Position);
            s.step(2);
            s.command("{\"name\":\"select_mode\",\"value\":\"light\"}");
            s.step(2);
            s.longTouch(screen(camera, victim.Transform.Position));
            expect(victim, "luminaire to delete");
            add("delete", s.action(() => s.command("delete"), 1));
            add("undo the delete", s.action(() => s.command("undo"), 1));

            look(camera, new Vector3(-480 + r * 3, 0, -470));
            s.step(2);
            s.command("{\"name\":\"select_mode\",\"value\":\"light\"}");
            s.step(2);
            add("long touch adds a luminaire", s.longTouch(screen(camera, new Vector3(-480 + r * 3, 0, -470))));
            add("end edit of the new luminaire", s.action(() => s.command("finish_operation"), 1));

            string saved = Path.Combine(work, "saved-" + r + ".xml");
            add("save", s.action(() => s.command("{\"name\":\"save\",\"value\":\"" + saved + "\"}"), 1));
            if (r == 0) trace.WriteLine("# saved file:\n" + File.ReadAllText(saved));

            add("get_road_evaluation", s.action(() => s.command("get_road_evaluation"), 1));
            add("calculate_light (main thread, all frames)", s.calculation(() => s.command("calculate_light")));
        }
        s.untilIdle();
        foreach (string e in host.events) trace.WriteLine(e);
        trace.WriteLine("# events but the per-frame touch_event, sha256 " + Convert.ToHexString(SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(string.Join("\n", host.events.Where(e => e != "touch_event"))))));
        return times.ToDictionary(p => p.Key, p => median(p.Value));
    }

    static void expect(GameObject obj, string what)
    {
        if (StateManager.manager.currentState is not EditorState { editor: { } e } || e.source != obj)
            throw new InvalidOperationException("the long touch did not open the " + what + " " + obj.Name + " (state " + StateManager.manager.currentState + ")");
    }

    static void look(Engine.Cameras.Camera camera, Vector3 at)
    {
        Vector3 p = camera.Transform.Position;
        camera.Transform.Position = new Vector3(at.X, p.Y, at.Z);
    }

    static Vector2 screen(Engine.Cameras.Camera camera, Vector3 p)
    {
        Vector3 s = camera.WorldToScreenPoint(p);
        return new Vector2(s.X, s.Y);
    }

    static double median(List<double> v)
    {
        v.Sort();
        return v[v.Count / 2];
    }

    /// <summary>Steps frames and times them.</summary>
    sealed class Stepper(World world)
    {
        public void command(string text) => MessageManager.instance.setCommand(text);

        public void push(TouchPhase phase, Vector2 p) => world.InputQueue.Push(new TouchEvent(0, phase, p));

        public double frame()
        {
            long t = Stopwatch.GetTimestamp();
            world.Step(FRAME);
            return Stopwatch.GetElapsedTime(t).TotalMilliseconds;
        }

        public void step(int frames = 1)
        {
            for (int i = 0; i < frames; i++) frame();
        }

        /// <summary>The median of a few idle frames in the current state.</summary>
        public double idle()
        {
            var v = new List<double>();
            for (int i = 0; i < 5; i++) v.Add(frame());
            return median(v);
        }

        /// <summary>The frames' time beyond idle ones: <paramref name="start"/> runs before the first of <paramref name="frames"/> frames.</summary>
        public double action(Action start, int frames)
        {
            double baseline = idle();
            long t = Stopwatch.GetTimestamp();
            start();
            for (int i = 0; i < frames; i++) world.Step(FRAME);
            return Stopwatch.GetElapsedTime(t).TotalMilliseconds - frames * baseline;
        }

        /// <summary>A long touch: the frame where it is recognised (the longest of the touch's frames) beyond an idle one.</summary>
        public double longTouch(Vector2 p)
        {
            double baseline = idle();
            push(TouchPhase.Began, p);
            double longest = 0;
            for (int i = 0; i < 8; i++) longest = Math.Max(longest, frame());
            push(TouchPhase.Ended, p);
            step(2);
            return longest - baseline;
        }

        /// <summary>The main thread's time of a calculation: every frame until the workers are done and the answer shown, beyond idle ones.</summary>
        public double calculation(Action start)
        {
            double baseline = idle();
            start();
            double sum = 0;
            int frames = 0;
            do
            {
                sum += frame();
                frames++;
                if (world.Workers.Pending > 0) Thread.Sleep(1);
            } while ((world.Workers.Pending > 0 || world.Dispatcher.PendingCount > 0 || frames < 3) && frames < 5000);
            return sum - frames * baseline;
        }

        public void untilIdle()
        {
            for (int i = 0; i < 5000; i++)
            {
                bool background = world.Workers.Pending > 0 || world.Loader.Pending > 0 || SceneLoader.building;
                if (!background && world.Dispatcher.PendingCount == 0 && i > 2) return;
                if (background) Thread.Sleep(1);
                world.Step(FRAME);
            }
        }
    }
}
