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

    public SceneFixture(SceneAssemblerOptions? options = null, bool start = true, bool keepStartupEvents = false)
    {
        host = new HostRecorder();
        world = World.Current;
        world.ThrowExceptions = true;
        // Keeping the start-up events needs a store that has not echoed its defaults yet.
        if (keepStartupEvents) ParameterManager.reset();
        scene = SceneAssembler.build(world, options);
        if (start) this.start(keepStartupEvents);
    }

    public GameManager gm => scene.gameManager;

    /// <summary>Runs the first frame (the root's start-up); drops its events unless asked to keep them.</summary>
    public void start(bool keepEvents = false)
    {
        world.Step(FRAME);
        host.flush();
        if (!keepEvents) host.events.Clear();
        host.clearLog();
    }

    public void step(int frames = 1) => world.Step(frames, FRAME);

    public void command(string text) => host.command(text);

    public List<string> take() => host.take();

    public void Dispose()
    {
        foreach (GameObject root in world.Roots.ToArray()) root.DestroyImmediate();
        host.Dispose();
    }
}
