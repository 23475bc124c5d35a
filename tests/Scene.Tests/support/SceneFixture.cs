using Engine.Scene;

/// <summary>
/// The assembled scene on a fresh headless world, with a recording host. The root starts at the
/// first frame (<see cref="start"/>); events reach the host when the main-thread jobs run.
/// </summary>
public sealed class SceneFixture : IDisposable
{
    public const double FRAME = 1.0 / 30.0;

    public readonly HostRecorder host;
    public readonly World world;
    public readonly SceneAssembly scene;
    public readonly string dataFolder = Directory.CreateTempSubdirectory("scene").FullName;

    public SceneFixture(SceneAssemblerOptions? options = null, bool start = true, bool keepStartupEvents = false)
    {
        AppPaths.dataPath = dataFolder;
        AppPaths.temporaryCachePath = Path.Combine(dataFolder, "cache");
        host = new HostRecorder();
        world = World.Current;
        world.ThrowExceptions = true;
        // Keeping the start-up events needs a store that has not echoed its defaults yet.
        if (keepStartupEvents) ParameterManager.reset();
        scene = SceneAssembler.build(world, options);
        if (start) this.start(keepStartupEvents);
    }

    public GameManager gm => scene.gameManager;

    /// <summary>Runs the first frame (the root's start-up); drops its events and log lines unless asked to keep them.</summary>
    public void start(bool keepEvents = false)
    {
        world.Step(FRAME);
        // The start-up's catalog load runs on a worker and reports a few frames later; let it
        // land before the events are dropped, so it never shows up in a test's own events.
        if (!keepEvents) stepUntilIdle();
        host.flush();
        if (keepEvents) return;
        host.events.Clear();
        host.clearLog();
    }

    public void step(int frames = 1) => world.Step(frames, FRAME);

    /// <summary>Steps frames until no worker job, file load, main-thread job or project build is under way (at most 2000 frames).</summary>
    public void stepUntilIdle()
    {
        for (int i = 0; i < 2000; i++)
        {
            bool background = world.Workers.Pending > 0 || world.Loader.Pending > 0 || SceneLoader.building;
            if (!background && world.Dispatcher.PendingCount == 0 && i > 2) return;
            if (background) Thread.Sleep(1);
            world.Step(FRAME);
        }
    }

    public void command(string text) => host.command(text);

    public List<string> take() => host.take();

    /// <summary>
    /// Waits until every background job has handed its result back and the main-thread jobs ran;
    /// a project build that goes on over frames gets its frames.
    /// </summary>
    public bool settle() => SpinWait.SpinUntil(() =>
    {
        world.Dispatcher.RunPending();
        if (SceneLoader.building)
        {
            step();
            return false;
        }
        return world.Workers.Pending == 0 && world.Loader.Pending == 0 && world.Dispatcher.PendingCount == 0;
    }, TimeSpan.FromSeconds(30));

    public void Dispose()
    {
        // Let background jobs finish here, so nothing they log reaches another test. Timed
        // main-thread jobs (throttled camera reports) never fall due without frames, so only
        // the workers are waited for.
        SpinWait.SpinUntil(() =>
        {
            world.Dispatcher.RunPending();
            return world.Workers.Pending == 0;
        }, TimeSpan.FromSeconds(30));
        foreach (GameObject root in world.Roots.ToArray()) root.DestroyImmediate();
        host.Dispose();
        AppPaths.reset();
        try { Directory.Delete(dataFolder, true); } catch (IOException) { }
    }
}
