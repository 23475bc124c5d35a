// Component: the base of every behaviour attached to a GameObject.
//
// Lifecycle, in the order the hooks run (all hooks are empty virtuals; override what you need):
//
//   Awake      once, when the component is added to an object that is active in the hierarchy,
//              or later when its object first becomes active. Runs even if Enabled is false.
//   OnEnable   right after Awake, and every time the component becomes enabled and active again.
//   Start      once, before the component's first FixedUpdate or Update: at the start of the next
//              frame's update phase after it was first enabled (so before the first frame for
//              everything built before the loop starts).
//   FixedUpdate  at each fixed step due this frame (50 per second by default).
//   Update     every frame, in execution order (ExecutionOrder, then creation order).
//   LateUpdate every frame after all updates and routines.
//   OnAfterRender  every frame after the renderer has drawn.
//   OnDisable  when the component is disabled, its object deactivated, or before OnDestroy.
//   OnDestroy  once, when the component or its object is destroyed (only if Awake ran).
//
// Frame order of the world: dispatcher jobs, input refresh, early-update callbacks, pending
// Starts, fixed steps (FixedUpdate, then routines waiting for a fixed step), Update, routines,
// LateUpdate, render, OnAfterRender, end-of-frame routines, queued destroys.
//
// Routines started with StartRoutine belong to the component: they stop when it is destroyed
// or its object is deactivated. Subscriptions added to Disposables (or with .AddTo(this)) are
// disposed when the component is destroyed.
//
// Time and input come from World (World.Clock, World.Input), never from a static clock.
using System.Reactive.Disposables;
using Engine.Routines;
using Engine.Scene;

namespace Engine.Components;

public abstract class Component
{
    static long creationCounter;

    bool enabled = true;
    CompositeDisposable? disposables;

    protected Component()
    {
        CreationIndex = Interlocked.Increment(ref creationCounter);
    }

    /// <summary>The object this component is attached to; set by AddComponent.</summary>
    public GameObject GameObject { get; private set; } = null!;
    public Transform Transform => GameObject.Transform;
    public World World => GameObject.World;
    public string Name { get => GameObject.Name; set => GameObject.Name = value; }
    public string Tag { get => GameObject.Tag; set => GameObject.Tag = value; }
    public bool CompareTag(string tag) => GameObject.CompareTag(tag);

    /// <summary>Global creation order; ties in ExecutionOrder are broken by it.</summary>
    public long CreationIndex { get; }

    /// <summary>Lower values update earlier. Read once, when the component is added.</summary>
    public virtual int ExecutionOrder => 0;

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value || IsDestroyed) return;
            enabled = value;
            if (!Awoken || !GameObject.ActiveInHierarchy) return;
            if (value) World.Lifecycle.Enable(this);
            else World.Lifecycle.Disable(this);
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => enabled && !IsDestroyed && GameObject.ActiveInHierarchy;

    public bool IsDestroyed { get; internal set; }
    internal bool Awoken { get; set; }
    internal bool Started { get; set; }
    internal bool StartQueued { get; set; }
    internal bool EnabledNotified { get; set; }
    internal bool DestroyQueued { get; set; }
    internal int SortKey { get; set; }

    /// <summary>Subscriptions and resources that end with this component.</summary>
    public CompositeDisposable Disposables => disposables ??= new CompositeDisposable();

    internal void Attach(GameObject gameObject) => GameObject = gameObject;

    internal void DisposeBag()
    {
        disposables?.Dispose();
    }

    // ---- hooks ----

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnAfterRender() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    // ---- lookups ----

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T[] GetComponents<T>() where T : class => GameObject.GetComponents<T>();
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInParent<T>(includeInactive);

    // ---- routines ----

    /// <summary>
    /// Runs the iterator at once up to its first yield, then between frames as its waits allow.
    /// The routine stops when this component is destroyed or its object deactivated.
    /// </summary>
    public Routine StartRoutine(System.Collections.IEnumerator routine) => World.Routines.Start(routine, this);
    public void StopRoutine(Routine? routine) => routine?.Stop();

    // ---- destruction ----

    /// <summary>Removes this component at the end of the frame.</summary>
    public void Destroy() => World.Lifecycle.QueueDestroy(this);

    /// <summary>Removes this component now (OnDisable, OnDestroy, bag disposed).</summary>
    public void DestroyImmediate() => World.Lifecycle.DestroyComponentNow(this);

    public override string ToString() => GetType().Name + "(" + (GameObject?.Name ?? "detached") + ")";
}

public static class DisposableExtensions
{
    /// <summary>Ties a subscription to a component: disposed when the component is destroyed.</summary>
    public static T AddTo<T>(this T disposable, Component owner) where T : IDisposable
    {
        if (owner.IsDestroyed) disposable.Dispose();
        else owner.Disposables.Add(disposable);
        return disposable;
    }
}
