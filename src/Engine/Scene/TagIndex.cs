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
        return new HierarchyOrder(world).Sorted(found)[0];
    }

    /// <summary>Every active object with the tag, in hierarchy order.</summary>
    public GameObject[] All(string tag)
    {
        List<GameObject> found = active(tag);
        return found.Count < 2 ? found.ToArray() : new HierarchyOrder(world).Sorted(found);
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

    /// <summary>Sorts objects by their path of sibling indexes from the roots; each parent's children are numbered once.</summary>
    sealed class HierarchyOrder(World world)
    {
        readonly Dictionary<Transform, int> index = new();
        bool rootsNumbered;

        public GameObject[] Sorted(List<GameObject> objects)
        {
            var keyed = new (int[] path, GameObject o)[objects.Count];
            for (int i = 0; i < objects.Count; i++) keyed[i] = (path(objects[i].Transform), objects[i]);
            Array.Sort(keyed, static (a, b) => compare(a.path, b.path));
            var result = new GameObject[keyed.Length];
            for (int i = 0; i < keyed.Length; i++) result[i] = keyed[i].o;
            return result;
        }

        int[] path(Transform t)
        {
            var indexes = new List<int>();
            for (Transform? at = t; at != null; at = at.Parent) indexes.Add(siblingIndex(at));
            indexes.Reverse();
            return indexes.ToArray();
        }

        int siblingIndex(Transform t)
        {
            if (index.TryGetValue(t, out int i)) return i;
            if (t.Parent is { } parent)
            {
                for (int c = 0; c < parent.ChildCount; c++) index[parent.GetChild(c)] = c;
            }
            else if (!rootsNumbered)
            {
                rootsNumbered = true;
                for (int r = 0; r < world.Roots.Count; r++) index[world.Roots[r].Transform] = r;
            }
            return index.TryGetValue(t, out i) ? i : int.MaxValue;
        }

        // A parent's path is a prefix of its children's and comes first.
        static int compare(int[] a, int[] b)
        {
            int n = Math.Min(a.Length, b.Length);
            for (int i = 0; i < n; i++)
                if (a[i] != b[i]) return a[i].CompareTo(b[i]);
            return a.Length.CompareTo(b.Length);
        }
    }
}
