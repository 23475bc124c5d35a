// GameObject: a named, tagged scene object on a layer, with a Transform and components.
//
// ActiveSelf is the object's own flag; ActiveInHierarchy is true when it and every ancestor
// are active. Changing either runs Awake/OnEnable/OnDisable on the components concerned
// (parents before children). Destroy() takes effect at the end of the frame; DestroyImmediate()
// at once. A destroyed object has IsDestroyed set and is out of the scene.
using Engine.Components;

namespace Engine.Scene;

public sealed class GameObject
{
    public const string Untagged = "Untagged";

    readonly List<Component> components = new();
    string tag = Untagged;
    int layer;
    bool activeSelf = true;

    /// <summary>Creates an active root object in the given world (default: World.Current).</summary>
    public GameObject(string name = "GameObject", World? world = null)
    {
        World = world ?? World.Current;
        Name = name;
        InstanceId = World.NextInstanceId();
        Transform = new Transform(this);
        ActiveInHierarchy = true;
        World.AddRoot(this);
    }

    /// <summary>Creates an object as a child of parent (in parent's world).</summary>
    public GameObject(string name, Transform parent) : this(name, parent.GameObject.World)
    {
        Transform.SetParent(parent, false);
    }

    public World World { get; }
    public Transform Transform { get; }
    public string Name { get; set; }
    public int InstanceId { get; }
    public bool IsDestroyed { get; internal set; }
    internal bool DestroyQueued { get; set; }

    public string Tag
    {
        get => tag;
        set
        {
            string next = string.IsNullOrEmpty(value) ? Untagged : value;
            if (next == tag) return;
            string old = tag;
            tag = next;
            World.TaggedObjects.Changed(this, old, next);
        }
    }

    public bool CompareTag(string other) => tag == other;

    /// <summary>Layer 0..31; other values are refused and logged.</summary>
    public int Layer
    {
        get => layer;
        set
        {
            if (value < 0 || value > 31)
            {
                Logging.Log.Error("GameObject: layer " + value + " out of range 0..31 for " + Name);
                return;
            }
            layer = value;
        }
    }

    public bool ActiveSelf => activeSelf;
    public bool ActiveInHierarchy { get; private set; }

    public void SetActive(bool value)
    {
        if (activeSelf == value || IsDestroyed) return;
        activeSelf = value;
        RefreshActiveInHierarchy();
    }

    internal void OnParentChanged() => RefreshActiveInHierarchy();

    void RefreshActiveInHierarchy()
    {
        Transform? parent = Transform.Parent;
        bool now = activeSelf && (parent == null || parent.GameObject.ActiveInHierarchy);
        if (now == ActiveInHierarchy) return;
        // Set the flag over the whole subtree first, then tell components parents-first, so a
        // hook that reads a child's ActiveInHierarchy sees the final state.
        var changed = new List<GameObject>();
        foreach (Transform t in Transform.SelfAndDescendants())
        {
            GameObject o = t.GameObject;
            Transform? p = t.Parent;
            bool value = o.activeSelf && (p == null || p.GameObject.ActiveInHierarchy);
            if (value != o.ActiveInHierarchy)
            {
                o.ActiveInHierarchy = value;
                changed.Add(o);
            }
        }
        foreach (GameObject o in changed)
        {
            if (o.ActiveInHierarchy) World.Lifecycle.ObjectActivated(o);
            else World.Lifecycle.ObjectDeactivated(o);
        }
    }

    // ---- components ----

    public IReadOnlyList<Component> Components => components;

    /// <summary>Adds a new T; Awake and OnEnable run at once when the object is active.</summary>
    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    /// <summary>Adds a component built elsewhere (for components that take constructor arguments).</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        if (component.GameObject != null) throw new InvalidOperationException("Component " + component + " is already attached");
        if (IsDestroyed) throw new InvalidOperationException("Cannot add a component to destroyed object " + Name);
        component.Attach(this);
        components.Add(component);
        World.Lifecycle.ComponentAdded(component);
        return component;
    }

    internal void RemoveComponentEntry(Component component) => components.Remove(component);

    public T? GetComponent<T>() where T : class
    {
        foreach (Component c in components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var result = new List<T>();
        foreach (Component c in components)
            if (c is T t && !c.IsDestroyed) result.Add(t);
        return result.ToArray();
    }

    /// <summary>First T on this object or a descendant, depth first; inactive objects only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        foreach (Transform t in Transform.SelfAndDescendants())
        {
            if (!includeInactive && !t.GameObject.ActiveInHierarchy) continue;
            T? found = t.GameObject.GetComponent<T>();
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Every T on this object and its descendants, depth first, parents before children.</summary>
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        foreach (Transform t in Transform.SelfAndDescendants())
        {
            if (!includeInactive && !t.GameObject.ActiveInHierarchy) continue;
            foreach (Component c in t.GameObject.components)
                if (c is T item && !c.IsDestroyed) result.Add(item);
        }
        return result.ToArray();
    }

    /// <summary>First T on this object or an ancestor, nearest first.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (Transform? t = Transform; t != null; t = t.Parent)
        {
            if (!includeInactive && !t.GameObject.ActiveInHierarchy) continue;
            T? found = t.GameObject.GetComponent<T>();
            if (found != null) return found;
        }
        return null;
    }

    // ---- destruction ----

    /// <summary>Destroys this object and its descendants at the end of the frame.</summary>
    public void Destroy() => World.Lifecycle.QueueDestroy(this);

    /// <summary>Destroys this object and its descendants now.</summary>
    public void DestroyImmediate() => World.Lifecycle.DestroyObjectNow(this);

    public override string ToString() => "GameObject(" + Name + ")";
}
