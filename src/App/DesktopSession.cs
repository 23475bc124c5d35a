// DesktopSession: one run of the program: the world, its window and renderer, the scene, the host
// output, and the frame loop that plays the host's lines.
//
// Modes:
// - scripted (--script): every frame advances the clock by 1/30 s of simulated time, as fast as
//   the machine allows; the window's own mouse and keys are ignored (the script owns the input);
// - interactive (console host): frames follow real time; a visible window feeds the mouse, the
//   wheel and the keys into the input source and paces itself at 60 frames a second;
// - the workbench (a shown window, or --workbench): the host's tool UI around the scene; it sees
//   the device's input first (the window's, or a script's @mouse, @key and @text) and passes on
//   to the scene what it does not take.
// The loop ends when the lines end (then it runs frames until the work in flight is done), at
// @quit, when a directive fails (non-zero exit) or when the window is closed.
using System.Diagnostics;
using App.Hosting;
using Engine.Input;
using Engine.Logging;
using Engine.RaylibBackend;
using Engine.Rendering;
using Engine.Scene;
using Engine.Storage;
using Engine.Time;

namespace App;

public sealed class DesktopSession : IScriptTarget, IDisposable
{
    public const double ScriptFrameSeconds = 1.0 / 30.0;
    /// <summary>Real time allowed, after the lines end, for worker jobs and posted jobs to finish.</summary>
    public static readonly TimeSpan DrainLimit = TimeSpan.FromSeconds(30);
    /// <summary>Frames a second of an interactive run until the scene asks for its own rate (Clock.TargetFrameRate).</summary>
    const int InteractiveFrameRate = 60;

    readonly AppOptions options;
    readonly HostOutput output;
    readonly ScriptTouches touches = new();
    readonly World world;
    readonly IWindow window;
    readonly RaylibRenderer? raylib;
    readonly Workbench.Workbench? workbench;
    readonly ScriptDevice device = new();
    // The device's input in a window without the workbench, when a script plays it.
    readonly PointerRouter bareRouter = new();
    readonly List<InputEvent> deviceRecords = new();
    readonly bool scripted;
    readonly Stopwatch frameWatch = Stopwatch.StartNew();
    double lastFrameStart;
    int appliedFrameRate;

    public DesktopSession(AppOptions options, DataFolders folders, HostOutput output)
    {
        this.options = options;
        this.output = output;
        scripted = options.Script is not null || options.BatchWorker;

        world = new World(new Clock(simulatedRealTime: scripted));
        World.Current = world;
        world.Resources = new ResourceStore(folders.Assets);
        world.Preferences = new Preferences(Path.Combine(folders.Data, "preferences"));
        world.Screen.Set(options.Width, options.Height);

        if (options.Headless)
        {
            window = new NullWindow(options.Width, options.Height);
        }
        else
        {
            var w = new RaylibWindow(options.Width, options.Height, options.Hidden);
            window = w;
            try
            {
                raylib = new RaylibRenderer(folders.Assets);
                appliedFrameRate = scripted ? 0 : InteractiveFrameRate;
                raylib.SetTargetFrameRate(appliedFrameRate);
            }
            catch
            {
                w.Dispose();
                throw;
            }
            world.Renderer = raylib;
            world.TextMetrics = raylib.TextMetrics;
        }
        world.Screen.Set(window.Width, window.Height);

        var bridge = new DesktopBridge(output, options.Project);
        QorraBridge.provider = () => bridge;
        bool withWorkbench = options.WorkbenchOn && raylib is not null;
        if (withWorkbench)
        {
            workbench = new Workbench.Workbench(output, text => MessageManager.instance.setCommand(text), folders.Assets, folders.Data, world.Preferences,
                firstRunEnabled: !scripted, consoleOpen: options.Panel, window.Width, window.Height);
            if (options.Project is { Length: > 0 } project) workbench.FollowStartUpProject(project);
            raylib!.Overlay = workbench.Render;
            // The scene is built for the area the workbench leaves it.
            UseSceneArea();
        }
        // The frame rate is on over the bare scene of a shown window; the workbench's menu switches it.
        Scene = AppScene.Build(world, folders, windowShown: !options.Headless && !options.Hidden && !withWorkbench);
    }

    public World World => world;
    public SceneAssembly Scene { get; }

    // ---- IScriptTarget ----

    /// <summary>A line of the script or the console host; the workbench follows the project it opens or saves.</summary>
    public void SendCommand(string text)
    {
        workbench?.FollowHostCommand(text);
        MessageManager.instance.setCommand(text);
    }

    public double Now => world.Clock.TimeAsDouble;

    public string? ScreenshotUnavailable => raylib is null ? "pictures are unavailable with --headless" : null;

    public bool WorkInFlight => world.Workers.Pending > 0;

    /// <summary>
    /// Worker jobs, posted main-thread jobs, a report being written (its steps run over frames), or
    /// a load, the start-up loading or a catalog swap in flight, with the commands held back until
    /// it is over (a save sent right after a load runs only then, and must not be dropped by the end).
    /// </summary>
    bool Busy => world.Workers.Pending > 0 || world.Dispatcher.PendingCount > 0 || GeneratePdf.lastPdfGenerated != null
        || StartUpGate.busy || SceneLoader.building;

    // ---- the loop ----

    /// <summary>Plays the lines; returns the exit status (0, or 1 with the reason on <paramref name="error"/>).</summary>
    public int Run(IEnumerable<string?> lines, string source, TextWriter error)
    {
        var runner = new ScriptRunner(lines, this, output, touches, source, device);
        // The first frame starts the scene (the application root's start-up) before any line.
        Frame(null, runner);
        foreach (FrameRequest request in runner.Run())
        {
            if (Closing()) return Finish(error);
            Frame(request.ScreenshotFile, runner);
        }
        if (runner.Failure is not null)
        {
            error.WriteLine("RoadLight: " + runner.Failure);
            return 1;
        }
        return Finish(error);
    }

    /// <summary>
    /// Whether the loop ends now: the workbench's Exit was answered, or the window was closed.
    /// The window's close button asks first, like the menu's Exit, while the workbench of an
    /// interactive run has unsaved changes (the window reports a close request for one frame, so
    /// "no" keeps it open); a scripted run has nobody to answer and closes at once.
    /// </summary>
    bool Closing()
    {
        if (workbench?.ExitRequested == true) return true;
        if (!window.ShouldClose) return false;
        if (workbench is null || scripted) return true;
        Log.Info("Window close requested");
        workbench.AskToExit();
        return workbench.ExitRequested;
    }

    int Finish(TextWriter error)
    {
        // At least one frame so that events posted by the last line reach the host.
        var watch = Stopwatch.StartNew();
        do
        {
            Frame(null, null);
        }
        while (Busy && watch.Elapsed < DrainLimit);
        if (Busy)
        {
            string message = $"work still in progress {DrainLimit.TotalSeconds:0} s after the last line";
            Log.Error("RoadLight: " + message);
            error.WriteLine("RoadLight: " + message);
            return 1;
        }
        return 0;
    }

    void Frame(string? screenshotFile, ScriptRunner? runner)
    {
        deviceRecords.Clear();
        if (scripted)
        {
            // Keep the window's event queue moving; its input is not used, the script's is.
            if (workbench is null) world.Screen.Set(window.Width, window.Height);
            deviceRecords.AddRange(device.Take());
        }
        else if (workbench is not null && window is RaylibWindow shown)
        {
            shown.PollRaw(world, deviceRecords);
        }
        else
        {
            window.PollEvents(world);
        }
        FeedScriptInput();
        if (screenshotFile is not null && raylib is not null) raylib.CaptureNextFrame = true;

        double dt = NextDelta();
        if (workbench is not null)
        {
            // The scene's screen is the area the workbench leaves free, also while the workbench's
            // own commands run (a report's captures take the screen's size).
            UseSceneArea();
            workbench.BeginFrame(deviceRecords, window.Width, window.Height, (float)dt, world.InputQueue);
            UseSceneArea();
        }
        else if (deviceRecords.Count > 0) bareRouter.Route(deviceRecords, pointerOverUi: false, keyboardToUi: false, world.InputQueue);
        world.Step(dt);
        // The bridge's jobs (events and pictures for the host) run after the frame as well, so
        // that a line's answers are seen before the next line.
        long jobs = Engine.Diagnostics.FrameProfile.Now();
        MessageManager.runPending();
        world.Profile.AddAfterFrame(jobs);
        touches.Advance();

        if (screenshotFile is not null && runner is not null)
            runner.LastScreenshotError = WriteScreenshot(screenshotFile);
        if (!scripted) FollowFrameRate();
    }

    void UseSceneArea()
    {
        var area = workbench!.SceneArea;
        world.Screen.Set(area.Width, area.Height);
        if (raylib is not null) raylib.ScreenOrigin = (area.X, area.Y);
    }

    /// <summary>Interactive runs go at the rate the scene asks for (the application root asks for 30).</summary>
    void FollowFrameRate()
    {
        int wanted = world.Clock.TargetFrameRate > 0 ? world.Clock.TargetFrameRate : InteractiveFrameRate;
        if (raylib is null)
        {
            Pace(wanted);
            return;
        }
        if (wanted == appliedFrameRate) return;
        appliedFrameRate = wanted;
        raylib.SetTargetFrameRate(wanted);
    }

    double NextDelta()
    {
        if (scripted) return ScriptFrameSeconds;
        double now = frameWatch.Elapsed.TotalSeconds;
        double dt = lastFrameStart == 0 ? ScriptFrameSeconds : now - lastFrameStart;
        lastFrameStart = now;
        // A stall (a breakpoint, a slow start) must not become one huge step.
        return Math.Clamp(dt, 0, 0.25);
    }

    /// <summary>Headless interactive frames at the given rate, so a waiting console host does not spin.</summary>
    void Pace(int framesPerSecond)
    {
        double spent = frameWatch.Elapsed.TotalSeconds - lastFrameStart;
        double rest = 1.0 / framesPerSecond - spent;
        if (rest > 0.001) Thread.Sleep(TimeSpan.FromSeconds(rest));
    }

    void FeedScriptInput()
    {
        foreach (ScriptTouch t in touches.Current)
        {
            TouchPhase? phase = t.Phase switch
            {
                ScriptTouchPhase.Began => TouchPhase.Began,
                ScriptTouchPhase.Moved => TouchPhase.Moved,
                ScriptTouchPhase.Ended => TouchPhase.Ended,
                ScriptTouchPhase.Canceled => TouchPhase.Canceled,
                _ => null,
            };
            if (phase is { } p) world.InputQueue.Push(new TouchEvent(t.FingerId, p, t.Position));
        }
        if (touches.Wheel != 0) world.InputQueue.Push(new WheelEvent(new System.Numerics.Vector2(0, touches.Wheel)));
    }

    /// <summary>Writes the last captured frame as a PNG (beside, then renamed); null when done, else why not.</summary>
    string? WriteScreenshot(string file)
    {
        if (raylib?.LastCapture is not { } picture) return "no picture was captured";
        string path = Path.GetFullPath(file);
        try
        {
            string? folder = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            Engine.Storage.DurableFiles.WriteAllBytes(path, picture.EncodeToPNG());
            Log.Info($"Screenshot {picture.Width}x{picture.Height} written to {path}");
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return $"could not write '{path}': {e.Message}";
        }
    }

    public void Dispose()
    {
        QorraBridge.provider = () => NullBridgeHolder.Instance;
        if (raylib is not null) raylib.Overlay = null;
        workbench?.Dispose();
        raylib?.Dispose();
        window.Dispose();
    }

    /// <summary>A bridge that drops everything, left installed after the session ends.</summary>
    sealed class NullBridgeHolder : IQorraBridge
    {
        public static readonly NullBridgeHolder Instance = new();
        public void onQorraMessageReceived(string message) { }
        public void onReceiveTexture(string lightId, string name, int width, int height, byte[] bytes, int size) { }
        public string? getCurrentProject() => null;
    }
}
