// Lifecycle: the world's register of components and the one place that calls their hooks.
//
// Components are kept sorted by (ExecutionOrder, CreationIndex). Each phase walks a snapshot of
// that list, so components added during a phase are not called until the next frame, and
// components destroyed or deactivated earlier in the phase are skipped. Destroy() requests are
// queued and applied once per frame, at its very end.
//
// Every bookkeeping step is linear in the number of components touched: a destroyed component
// is only marked and leaves the list at the next compaction (one pass for any number of
// removals), and the start queue is rebuilt in one pass instead of removing entries one by
// one, so building or clearing a scene of many thousand objects costs no more per object
// than a small one.
using Engine.Components;

namespace Engine.Scene;

public sealed class Lifecycle
{
    readonly World world;
    readonly List<Component> all = new();
    readonly List<Component> pendingStart = new();
    readonly List<object> destroyQueue = new();
    Component[] snapshot = Array.Empty<Component>();
    bool snapshotDirty;
    // Destroyed components still in `all`, removed together by compact().
    int destroyedInList;

    internal Lifecycle(World world) => this.world = world;

    /// <summary>Changes whenever a component is added or removed.</summary>
    public long Version { get; private set; }

    /// <summary>Every live component in update order.</summary>
    public IReadOnlyList<Component> All
    {
        get
        {
            compact();
            return all;
        }
    }

    void compact()
    {
        if (destroyedInList == 0) return;
        all.RemoveAll(static c => c.IsDestroyed);
        destroyedInList = 0;
    }

    // ---- registration ----

    internal void ComponentAdded(Component c)
    {
        c.SortKey = c.ExecutionOrder;
        int index = all.BinarySearch(c, UpdateOrder.Instance);
        all.Insert(index < 0 ? ~index : index, c);
        snapshotDirty = true;
        Version++;
        world.ComponentChanged(c);
        if (c.GameObject.ActiveInHierarchy) Awaken(c);
    }

    void Awaken(Component c)
    {
        if (c.Awoken || c.IsDestroyed) return;
        c.Awoken = true;
        Invoke(c, static x => x.Awake());
        if (c.Enabled && c.GameObject.ActiveInHierarchy && !c.IsDestroyed) Enable(c);
    }

    internal void Enable(Component c)
    {
        if (c.EnabledNotified || c.IsDestroyed) return;
        c.EnabledNotified = true;
        Invoke(c, static x => x.OnEnable());
        if (!c.Started && !c.StartQueued)
        {
            c.StartQueued = true;
            pendingStart.Add(c);
        }
    }

    internal void Disable(Component c)
    {
        if (!c.EnabledNotified) return;
        c.EnabledNotified = false;
        Invoke(c, static x => x.OnDisable());
    }

    internal void ObjectActivated(GameObject o)
    {
        foreach (Component c in o.Components.ToArray())
        {
            if (!o.ActiveInHierarchy) return;
            if (!c.Awoken) Awaken(c);
            else if (c.Enabled) Enable(c);
        }
    }

    internal void ObjectDeactivated(GameObject o)
    {
        foreach (Component c in o.Components.ToArray())
        {
            world.Routines.StopAll(c);
            if (c.Enabled) Disable(c);
        }
    }

    // ---- destruction ----

    internal void QueueDestroy(GameObject o)
    {
        if (o.IsDestroyed || o.DestroyQueued) return;
        o.DestroyQueued = true;
        destroyQueue.Add(o);
    }

    internal void QueueDestroy(Component c)
    {
        if (c.IsDestroyed || c.DestroyQueued) return;
        c.DestroyQueued = true;
        destroyQueue.Add(c);
    }

    internal void DestroyObjectNow(GameObject root)
    {
        if (root.IsDestroyed) return;
        var subtree = root.Transform.SelfAndDescendants().Select(t => t.GameObject).ToList();
        foreach (GameObject o in subtree)
            foreach (Component c in o.Components.ToArray())
                Disable(c);
        foreach (GameObject o in subtree)
        {
            foreach (Component c in o.Components.ToArray()) Finish(c);
            o.IsDestroyed = true;
            world.TaggedObjects.Destroyed(o);
        }
        // Detach from the parent last, so OnDestroy hooks still see the hierarchy.
        Transform? parent = root.Transform.Parent;
        if (parent != null) parent.RemoveChildEntry(root.Transform);
        else world.RemoveRoot(root);
    }

    internal void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed) return;
        Disable(c);
        Finish(c);
        c.GameObject.RemoveComponentEntry(c);
    }

    void Finish(Component c)
    {
        if (c.IsDestroyed) return;
        world.Routines.StopAll(c);
        if (c.Awoken) Invoke(c, static x => x.OnDestroy());
        c.IsDestroyed = true;
        c.DisposeBag();
        // Leaves `all` at the next compaction and the start queue at the next start pass.
        destroyedInList++;
        snapshotDirty = true;
        Version++;
        world.ComponentChanged(c);
    }

    internal void ApplyDestroys()
    {
        // OnDestroy may queue further destroys; they are applied in the same pass.
        while (destroyQueue.Count > 0)
        {
            object[] batch = destroyQueue.ToArray();
            destroyQueue.Clear();
            foreach (object item in batch)
            {
                if (item is GameObject o) DestroyObjectNow(o);
                else if (item is Component c) DestroyComponentNow(c);
            }
        }
    }

    // ---- per-frame phases ----

    internal void RunStarts()
    {
        // Starts added by other Starts run in the same pass; inactive ones wait for activation,
        // ahead of those queued later.
        bool ran = true;
        while (ran && pendingStart.Count > 0)
        {
            ran = false;
            Component[] batch = pendingStart.ToArray();
            pendingStart.Clear();
            var waiting = new List<Component>();
            foreach (Component c in batch)
            {
                if (c.IsDestroyed || c.Started) continue;
                if (!c.IsActiveAndEnabled)
                {
                    waiting.Add(c);
                    continue;
                }
                c.Started = true;
                ran = true;
                Invoke(c, static x => x.Start());
            }
            pendingStart.InsertRange(0, waiting);
        }
    }

    internal void FixedUpdate() => RunPhase(static c => c.FixedUpdate());
    internal void Update() => RunPhase(static c => c.Update());
    internal void LateUpdate() => RunPhase(static c => c.LateUpdate());
    internal void AfterRender() => RunPhase(static c => c.OnAfterRender());

    void RunPhase(Action<Component> hook)
    {
        if (snapshotDirty)
        {
            compact();
            snapshot = all.ToArray();
            snapshotDirty = false;
        }
        Component[] current = snapshot;
        foreach (Component c in current)
            if (c.Started && c.IsActiveAndEnabled) Invoke(c, hook);
    }

    void Invoke(Component c, Action<Component> hook)
    {
        try
        {
            hook(c);
        }
        catch (Exception e) when (!world.ThrowExceptions)
        {
            Logging.Log.Exception(e, c);
        }
    }

    sealed class UpdateOrder : IComparer<Component>
    {
        public static readonly UpdateOrder Instance = new();

        public int Compare(Component? a, Component? b) => CompareUpdateOrder(a!, b!);
    }

    /// <summary>The order of the component list (and so of the world's lookups): execution order, then creation.</summary>
    internal static int CompareUpdateOrder(Component a, Component b)
    {
        int byOrder = a.SortKey.CompareTo(b.SortKey);
        return byOrder != 0 ? byOrder : a.CreationIndex.CompareTo(b.CreationIndex);
    }
}
