// World: one scene with everything a frame needs: the root objects, the clock, the main-thread
// dispatcher and worker jobs, input, templates, layer names, physics, global shader values, the
// screen, the renderer, preferences and resources.
//
// World.Current is the world that new objects join by default and that static-style code
// reaches for; tests set it or call ResetCurrent() to start clean. It follows the flow of
// execution (an async-local value): work started from a test or a worker job sees the world it
// was started in, so tests on different threads each have their own current world. Components
// reach time, input and the scene's services through their own World, never through a static.
//
// Frame order of Step(dt):
//   1 clock advances        2 dispatcher jobs          3 input refresh
//   4 early-update callbacks (e.g. the per-frame "touch used" reset)
//   5 pending Start calls   6 fixed steps due: FixedUpdate, then routines waiting for a step
//   7 Update                8 routines (next frame, seconds, conditions)
//   9 LateUpdate            10 render                  11 OnAfterRender
//   12 end-of-frame routines                            13 queued destroys
using Engine.Cameras;
using Engine.Components;
using Engine.Diagnostics;
using Engine.Input;
using Engine.Physics;
using Engine.Rendering;
using Engine.Routines;
using Engine.Storage;
using Engine.Threading;
using Engine.Time;

namespace Engine.Scene;

public sealed class World
{
    static readonly AsyncLocal<World?> current = new();

    readonly List<GameObject> roots = new();
    readonly List<(int Order, long Seq, Action Callback)> earlyUpdates = new();
    // Components by the type asked for (null: to be listed again); an entry is dropped when a
    // component of its type comes or goes, so adding many components of one kind (overlays, a
    // project's objects) leaves the lists of other types (the cameras) cached. Which asked-for
    // types a component's class belongs to is worked out once per class and kept until a new
    // type is asked for, so a change costs a lookup, not a test against every asked-for type.
    readonly Dictionary<Type, Array?> componentCache = new();
    readonly Dictionary<Type, Type[]> cachedTypesOfClass = new();
    long earlySeq;
    int instanceIds;

    public World(Clock? clock = null)
    {
        Clock = clock ?? new Clock();
        Lifecycle = new Lifecycle(this);
        Routines = new RoutineScheduler(this);
        Dispatcher = new MainThreadDispatcher(Clock);
        Workers = new WorkerJobs(Dispatcher);
        Templates = new TemplateRegistry(this);
        Physics = new PhysicsWorld(this);
        TaggedObjects = new TagIndex(this);
    }

    // Set by Use() for the calling thread only, so a template factory running for one world
    // never sends another thread's new objects into it.
    [ThreadStatic] static World? threadCurrent;

    /// <summary>
    /// The world new objects join by default, for the current flow of execution; created on first
    /// use in a flow that has none. Inside a Use() scope, reading and setting it concern the
    /// calling thread's scope only.
    /// </summary>
    public static World Current
    {
        get => threadCurrent ?? current.Value ?? (current.Value = new World());
        set
        {
            if (threadCurrent != null) threadCurrent = value;
            else current.Value = value;
        }
    }

    /// <summary>
    /// Makes this world current on the calling thread until the result is disposed (template
    /// factories run inside one), leaving other threads' current world alone.
    /// </summary>
    public IDisposable Use()
    {
        World? previous = threadCurrent;
        threadCurrent = this;
        return System.Reactive.Disposables.Disposable.Create(() => threadCurrent = previous);
    }

    /// <summary>Makes a fresh world current and returns it (tests start clean with this).</summary>
    public static World ResetCurrent(Clock? clock = null) => current.Value = new World(clock);

    public Clock Clock { get; }
    public Lifecycle Lifecycle { get; }
    public RoutineScheduler Routines { get; }
    public MainThreadDispatcher Dispatcher { get; }
    public WorkerJobs Workers { get; }
    public InputState Input { get; } = new();
    /// <summary>Where the window backend and scripts push input records; applied at input refresh.</summary>
    public InputQueue InputQueue { get; } = new();
    public TemplateRegistry Templates { get; }
    /// <summary>The names this world gives its layers.</summary>
    public LayerNames LayerNames { get; } = new();
    /// <summary>The scene's services (managers, stores, hooks of the program), one per type, living as long as this world.</summary>
    public WorldServices Services { get; } = new();
    public PhysicsWorld Physics { get; }
    public ShaderGlobals ShaderGlobals { get; } = new();
    public Screen Screen { get; } = new();
    public IRenderer Renderer { get; set; } = new NullRenderer();
    /// <summary>Text widths in the labels' font; an estimate until the drawing backend gives its font's.</summary>
    public ITextMetrics TextMetrics { get; set; } = new EstimatedTextMetrics();
    public Preferences Preferences { get; set; } = new();
    public ResourceStore Resources { get; set; } = new();
    public FileLoader Loader { get; set; } = new();
    /// <summary>Per-phase frame times, off until a benchmark or diagnostic switches it on.</summary>
    public FrameProfile Profile { get; } = new();

    /// <summary>When true, exceptions from hooks, routines and jobs surface instead of being logged.</summary>
    public bool ThrowExceptions
    {
        get => Dispatcher.ThrowExceptions;
        set => Dispatcher.ThrowExceptions = value;
    }

    /// <summary>True while Step runs.</summary>
    public bool InFrame { get; private set; }

    /// <summary>When the current (or last) frame began, as a Stopwatch timestamp: work spread over
    /// frames measures its share of a frame from it, so that what ran before it counts too.</summary>
    public long FrameStarted { get; private set; }

    /// <summary>
    /// Stopwatch ticks the first activations (Start) took in the current (or last) frame: work
    /// spread over frames that makes objects can count what their Starts will cost the next frame.
    /// </summary>
    public long StartsTicks { get; private set; }

    internal int NextInstanceId() => ++instanceIds;

    internal TagIndex TaggedObjects { get; }

    // ---- roots ----

    public IReadOnlyList<GameObject> Roots => roots;
    internal void AddRoot(GameObject o) => roots.Add(o);
    internal void RemoveRoot(GameObject o) => roots.Remove(o);
    internal int RootIndexOf(GameObject o) => roots.IndexOf(o);

    internal void MoveRoot(GameObject o, int index)
    {
        roots.Remove(o);
        roots.Insert(Math.Clamp(index, 0, roots.Count), o);
    }

    /// <summary>Every object, depth first in root and child order.</summary>
    public IEnumerable<GameObject> AllObjects(bool includeInactive = false)
    {
        foreach (GameObject root in roots.ToArray())
            foreach (Transform t in root.Transform.SelfAndDescendants())
                if (includeInactive || t.GameObject.ActiveInHierarchy) yield return t.GameObject;
    }

    // ---- lookups ----

    /// <summary>First active object with this name (a '/' path is resolved from a root).</summary>
    public GameObject? Find(string name)
    {
        if (name.Contains('/'))
        {
            string[] parts = name.TrimStart('/').Split('/', 2);
            foreach (GameObject root in roots)
            {
                if (root.Name != parts[0] || !root.ActiveInHierarchy) continue;
                Transform? t = parts.Length == 1 ? root.Transform : root.Transform.Find(parts[1]);
                if (t != null && t.GameObject.ActiveInHierarchy) return t.GameObject;
            }
            return null;
        }
        return AllObjects().FirstOrDefault(o => o.Name == name);
    }

    /// <summary>First active object with this tag.</summary>
    public GameObject? FindWithTag(string tag) =>
        tag == GameObject.Untagged ? AllObjects().FirstOrDefault(o => o.Tag == tag) : TaggedObjects.First(tag);

    /// <summary>Every active object with this tag, in hierarchy order.</summary>
    public GameObject[] FindGameObjectsWithTag(string tag) =>
        tag == GameObject.Untagged ? AllObjects().Where(o => o.Tag == tag).ToArray() : TaggedObjects.All(tag);

    /// <summary>Every live component of type T in update order; cached until a component of type T comes or goes.</summary>
    public IReadOnlyList<T> FindComponents<T>() where T : class
    {
        bool known = componentCache.TryGetValue(typeof(T), out Array? cached);
        if (cached != null) return (T[])cached;
        if (!known) cachedTypesOfClass.Clear();
        var items = new List<T>();
        foreach (Component c in Lifecycle.All)
            if (c is T t) items.Add(t);
        T[] array = items.ToArray();
        componentCache[typeof(T)] = array;
        return array;
    }

    /// <summary>
    /// Drops the cached lists that <paramref name="c"/> belongs to (it was added or destroyed);
    /// a collider is also filed in or taken out of the physics world's index.
    /// </summary>
    internal void ComponentChanged(Component c)
    {
        if (c is Collider collider) Physics.ColliderChanged(collider);
        if (componentCache.Count == 0) return;
        Type type = c.GetType();
        if (!cachedTypesOfClass.TryGetValue(type, out Type[]? asked))
            cachedTypesOfClass[type] = asked = componentCache.Keys.Where(k => k.IsAssignableFrom(type)).ToArray();
        foreach (Type k in asked) componentCache[k] = null;
    }

    /// <summary>Components of type T on active objects (enabled or not), in update order.</summary>
    public T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class =>
        FindComponents<T>().Where(c => includeInactive || ((Component)(object)c).GameObject.ActiveInHierarchy).ToArray();

    /// <summary>The first active, enabled camera tagged "MainCamera", or null.</summary>
    public Camera? MainCamera => FindComponents<Camera>().FirstOrDefault(c => c.IsActiveAndEnabled && c.CompareTag(Camera.MainCameraTag));

    // ---- early updates ----

    /// <summary>
    /// Registers a callback that runs every frame after input refresh and before any Start or
    /// Update (lower order first, then registration order). Dispose the result to remove it.
    /// </summary>
    public IDisposable AddEarlyUpdate(Action callback, int order = 0)
    {
        var entry = (order, ++earlySeq, callback);
        earlyUpdates.Add(entry);
        earlyUpdates.Sort((a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Seq.CompareTo(b.Seq));
        return System.Reactive.Disposables.Disposable.Create(() => earlyUpdates.Remove(entry));
    }

    // ---- the frame ----

    /// <summary>Runs one frame that advances time by deltaSeconds (negative counts as 0).</summary>
    public void Step(double deltaSeconds)
    {
        if (InFrame) throw new InvalidOperationException("World.Step called from inside a frame");
        InFrame = true;
        long start = FrameProfile.Now();
        FrameStarted = start;
        try
        {
            Clock.BeginFrame(deltaSeconds);
            Dispatcher.RunPending();
            Input.BeginFrame();
            InputQueue.ApplyTo(Input);
            foreach (var entry in earlyUpdates.ToArray()) Guard(entry.Callback);
            long starts = FrameProfile.Now();
            Lifecycle.RunStarts();
            StartsTicks = FrameProfile.Now() - starts;
            while (Clock.BeginFixedStep())
            {
                Lifecycle.FixedUpdate();
                Routines.RunFixedStep();
                Clock.EndFixedStep();
            }
            Lifecycle.Update();
            Routines.RunFrame();
            Lifecycle.LateUpdate();
            Profile.Add(FramePhase.Update, start);
            long render = FrameProfile.Now();
            Guard(() => Renderer.Render(this));
            Profile.AddRender(render);
            long after = FrameProfile.Now();
            Lifecycle.AfterRender();
            Routines.RunEndOfFrame();
            Lifecycle.ApplyDestroys();
            Profile.Add(FramePhase.Update, after);
        }
        finally
        {
            InFrame = false;
            Profile.EndFrame();
        }
    }

    /// <summary>Runs frames of deltaSeconds each.</summary>
    public void Step(int frames, double deltaSeconds)
    {
        for (int i = 0; i < frames; i++) Step(deltaSeconds);
    }

    /// <summary>Runs frames until the condition holds; false if it did not within maxFrames.</summary>
    public bool StepUntil(Func<bool> condition, double deltaSeconds, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step(deltaSeconds);
        }
        return condition();
    }

    void Guard(Action action)
    {
        try
        {
            action();
        }
        catch (Exception e) when (!ThrowExceptions)
        {
            Logging.Log.Exception(e);
        }
    }
}
