// TagIndex: the world's objects by tag, so that a lookup by tag costs the objects carrying the
// tag instead of a walk over the whole scene (thousands of parts in a large project, walked on
// every state change to find the sun). GameObject.Tag registers an object when it gets a tag and
// the lifecycle drops it when it is destroyed; "Untagged" is not kept (a lookup of it walks).
//
// Results are what a depth-first walk from the roots would give: active objects only, in
// hierarchy order (roots in order, parents before children, children in order).
namespace Engine.Scene;

internal sealed class TagIndex
{
    readonly World world;
    readonly Dictionary<string, HashSet<GameObject>> byTag = new();

    public TagIndex(World world) => this.world = world;

    public void Changed(GameObject o, string oldTag, string newTag)
    {
        if (oldTag != GameObject.Untagged && byTag.TryGetValue(oldTag, out var old)) old.Remove(o);
        if (newTag == GameObject.Untagged || o.IsDestroyed) return;
        if (!byTag.TryGetValue(newTag, out var set)) byTag[newTag] = set = new HashSet<GameObject>();
        set.Add(o);
    }

    public void Destroyed(GameObject o)
    {
        if (o.Tag != GameObject.Untagged && byTag.TryGetValue(o.Tag, out var set)) set.Remove(o);
    }

    /// <summary>The first active object with the tag in hierarchy order, or null.</summary>
    public GameObject? First(string tag)
    {
        List<GameObject> found = active(tag);
        if (found.Count < 2) return found.Count == 1 ? found[0] : null;
        return inHierarchyOrder(found)[0];
    }

    /// <summary>Every active object with the tag, in hierarchy order.</summary>
    public GameObject[] All(string tag)
    {
        List<GameObject> found = active(tag);
        return found.Count < 2 ? found.ToArray() : inHierarchyOrder(found);
    }

    List<GameObject> active(string tag)
    {
        var found = new List<GameObject>();
        if (!byTag.TryGetValue(tag, out var set)) return found;
        foreach (GameObject o in set)
            if (o.ActiveInHierarchy && inScene(o)) found.Add(o);
        return found;
    }

    // An object under a destroyed parent is out of the scene even though nothing destroyed it.
    static bool inScene(GameObject o)
    {
        for (Transform? t = o.Transform; t != null; t = t.Parent)
            if (t.GameObject.IsDestroyed) return false;
        return true;
    }

    /// <summary>
    /// The objects in the order a depth-first walk from the roots meets them: the walk goes down
    /// only into the objects' ancestors, so it costs their siblings, not the whole scene.
    /// </summary>
    GameObject[] inHierarchyOrder(List<GameObject> objects)
    {
        var wanted = new HashSet<Transform>(ById.Instance);
        var above = new HashSet<Transform>(ById.Instance);
        foreach (GameObject o in objects)
        {
            wanted.Add(o.Transform);
            for (Transform? p = o.Transform.Parent; p != null && above.Add(p); p = p.Parent) { }
        }
        var result = new GameObject[objects.Count];
        int n = 0;
        var stack = new Stack<Transform>();
        for (int r = world.Roots.Count - 1; r >= 0; r--) visit(world.Roots[r].Transform);
        while (stack.Count > 0)
        {
            Transform t = stack.Pop();
            if (wanted.Contains(t)) result[n++] = t.GameObject;
            if (!above.Contains(t)) continue;
            for (int c = t.ChildCount - 1; c >= 0; c--) visit(t.GetChild(c));
        }
        if (n < result.Length) Array.Resize(ref result, n);
        return result;

        void visit(Transform t)
        {
            if (wanted.Contains(t) || above.Contains(t)) stack.Push(t);
        }
    }

    // Hashes by the object's id: cheaper than the runtime's identity hash of each transform.
    sealed class ById : IEqualityComparer<Transform>
    {
        public static readonly ById Instance = new();
        public bool Equals(Transform? a, Transform? b) => ReferenceEquals(a, b);
        public int GetHashCode(Transform t) => t.GameObject.InstanceId;
    }
}
