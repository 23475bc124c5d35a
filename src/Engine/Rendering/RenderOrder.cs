// RenderOrder: the renderers of a world in drawing order (render queue, then creation order),
// kept between frames. The order is sorted again only when components were added or removed or
// a renderer's queue changed; each camera's visible list is then one pass over it (the layers
// are kept beside the order, looked at with the queues). The lists are exactly those of
// RenderLists.Visible.
// Renderers made since the last sort (a project being built adds hundreds a frame) are newer
// than every one in the order: when none left it, only they are sorted and merged into it, in
// the arrays kept from the frame before, instead of sorting the whole scene again.
using Engine.Cameras;
using System.Runtime.CompilerServices;
using Engine.Scene;

namespace Engine.Rendering;

public sealed class RenderOrder
{
    // The order is the first `count` entries; keys are the packed sort keys (when `packed`).
    Renderer[] sorted = Array.Empty<Renderer>();
    long[] keys = Array.Empty<long>();
    int[] queues = Array.Empty<int>();
    int[] layerBits = Array.Empty<int>();
    readonly List<Renderer> added = new();
    int count;
    bool packed;
    long newest;
    World? world;
    long version = -1;

    /// <summary>Bits a render queue takes in a sort key (queues of 0 .. 2^20 - 1; others sort by comparison).</summary>
    const int QueueBits = 20;

    /// <summary>Times the order was sorted (for diagnostics and tests).</summary>
    public long Sorts { get; private set; }

    /// <summary>
    /// The active, enabled renderers on a layer in the camera's culling mask, in drawing order.
    /// <paramref name="checkQueues"/> false trusts the queues looked at by an earlier call of the
    /// same render (the cameras of one frame share the order).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Visible(World world, Camera camera, List<Renderer> into, bool checkQueues = true)
    {
        Refresh(world, checkQueues);
        into.Clear();
        int mask = camera.CullingMask;
        // The layers kept beside the order spare a camera of a few layers a look at every renderer.
        for (int i = 0; i < count; i++)
            if ((mask & layerBits[i]) != 0 && sorted[i].IsActiveAndEnabled) into.Add(sorted[i]);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void Refresh(World w, bool checkQueues)
    {
        bool stale = !ReferenceEquals(world, w) || version != w.Lifecycle.Version;
        if (!stale && !checkQueues) return;
        for (int i = 0; !stale && i < count; i++)
        {
            stale = sorted[i].RenderQueueValue != queues[i];
            layerBits[i] = 1 << sorted[i].GameObject.Layer;
        }
        if (!stale) return;
        bool sameWorld = ReferenceEquals(world, w);
        world = w;
        version = w.Lifecycle.Version;
        IReadOnlyList<Renderer> all = w.FindComponents<Renderer>();
        if (!(sameWorld && count > 0 && Append(all))) SortAll(all);
        Sorts++;
    }

    /// <summary>Queue and creation in one number, so that a project's thousands sort as numbers (false: out of its range).</summary>
    static bool Pack(Renderer r, out long key)
    {
        int queue = r.RenderQueueValue;
        long creation = r.CreationIndex;
        key = ((long)queue << (63 - QueueBits)) | creation;
        return queue >= 0 && queue < 1 << QueueBits && creation >= 0 && creation < 1L << (63 - QueueBits);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void SortAll(IReadOnlyList<Renderer> all)
    {
        int n = all.Count;
        Room(n);
        bool packed = true;
        for (int i = 0; i < n; i++)
        {
            sorted[i] = all[i];
            packed &= Pack(all[i], out keys[i]);
        }
        if (packed) Array.Sort(keys, sorted, 0, n);
        else Array.Sort(sorted, 0, n, Comparer<Renderer>.Create(static (a, b) => a.RenderQueueValue != b.RenderQueueValue
            ? a.RenderQueueValue.CompareTo(b.RenderQueueValue) : a.CreationIndex.CompareTo(b.CreationIndex)));
        this.packed = packed;
        count = n;
        newest = 0;
        for (int i = 0; i < n; i++)
        {
            queues[i] = sorted[i].RenderQueueValue;
            layerBits[i] = 1 << sorted[i].GameObject.Layer;
            newest = Math.Max(newest, sorted[i].CreationIndex);
        }
        Array.Clear(sorted, n, sorted.Length - n);
    }

    /// <summary>
    /// Merges the renderers made since the last sort into the order, when every renderer of the
    /// order is still there with its queue (then the world's list is the order's and the new
    /// ones) and all sort by packed keys; false sends it to a whole sort.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    bool Append(IReadOnlyList<Renderer> all)
    {
        if (!packed) return false;
        for (int i = 0; i < count; i++)
        {
            Renderer r = sorted[i];
            if (r.IsDestroyed || r.RenderQueueValue != queues[i]) return false;
            layerBits[i] = 1 << r.GameObject.Layer;
        }
        added.Clear();
        foreach (Renderer r in all)
            if (r.CreationIndex > newest) added.Add(r);
        if (count + added.Count != all.Count) return false;
        var addedKeys = new long[added.Count];
        Renderer[] fresh = added.ToArray();
        for (int i = 0; i < fresh.Length; i++)
            if (!Pack(fresh[i], out addedKeys[i])) return false;
        Array.Sort(addedKeys, fresh);
        int n = count + fresh.Length;
        Room(n);
        // From the back, so that the kept entries move in place.
        int a = count - 1, b = fresh.Length - 1;
        for (int at = n - 1; at >= 0; at--)
        {
            if (b < 0 || (a >= 0 && keys[a] > addedKeys[b]))
            {
                keys[at] = keys[a];
                sorted[at] = sorted[a];
                queues[at] = queues[a];
                layerBits[at] = layerBits[a];
                a--;
            }
            else
            {
                Renderer r = fresh[b];
                keys[at] = addedKeys[b];
                sorted[at] = r;
                queues[at] = r.RenderQueueValue;
                layerBits[at] = 1 << r.GameObject.Layer;
                newest = Math.Max(newest, r.CreationIndex);
                b--;
            }
        }
        count = n;
        return true;
    }

    /// <summary>Arrays with room for <paramref name="n"/> renderers, what they held kept.</summary>
    void Room(int n)
    {
        if (sorted.Length >= n) return;
        int size = Math.Max(n, sorted.Length * 2);
        Array.Resize(ref sorted, size);
        Array.Resize(ref keys, size);
        Array.Resize(ref queues, size);
        Array.Resize(ref layerBits, size);
    }
}
