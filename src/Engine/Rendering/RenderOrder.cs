// RenderOrder: the renderers of a world in drawing order (render queue, then creation order),
// kept between frames. The order is sorted again only when components were added or removed or
// a renderer's queue changed; each camera's visible list is then one pass over it (the layers
// are kept beside the order, looked at with the queues). The lists are exactly those of
// RenderLists.Visible.
using Engine.Cameras;
using System.Runtime.CompilerServices;
using Engine.Scene;

namespace Engine.Rendering;

public sealed class RenderOrder
{
    Renderer[] sorted = Array.Empty<Renderer>();
    int[] queues = Array.Empty<int>();
    int[] layerBits = Array.Empty<int>();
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
        for (int i = 0; i < sorted.Length; i++)
            if ((mask & layerBits[i]) != 0 && sorted[i].IsActiveAndEnabled) into.Add(sorted[i]);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void Refresh(World w, bool checkQueues)
    {
        bool stale = !ReferenceEquals(world, w) || version != w.Lifecycle.Version;
        if (!stale && !checkQueues) return;
        for (int i = 0; !stale && i < sorted.Length; i++)
        {
            stale = sorted[i].RenderQueueValue != queues[i];
            layerBits[i] = 1 << sorted[i].GameObject.Layer;
        }
        if (!stale) return;
        world = w;
        version = w.Lifecycle.Version;
        IReadOnlyList<Renderer> all = w.FindComponents<Renderer>();
        int n = all.Count;
        sorted = new Renderer[n];
        var keys = new long[n];
        bool packed = true;
        for (int i = 0; i < n; i++)
        {
            Renderer r = all[i];
            int queue = r.RenderQueueValue;
            long creation = r.CreationIndex;
            sorted[i] = r;
            // Queue and creation in one number, so that a project's thousands sort as numbers.
            packed &= queue >= 0 && queue < 1 << QueueBits && creation >= 0 && creation < 1L << (63 - QueueBits);
            keys[i] = ((long)queue << (63 - QueueBits)) | creation;
        }
        if (packed) Array.Sort(keys, sorted);
        else Array.Sort(sorted, static (a, b) => a.RenderQueueValue != b.RenderQueueValue
            ? a.RenderQueueValue.CompareTo(b.RenderQueueValue) : a.CreationIndex.CompareTo(b.CreationIndex));
        queues = new int[n];
        layerBits = new int[n];
        for (int i = 0; i < n; i++)
        {
            queues[i] = sorted[i].RenderQueueValue;
            layerBits[i] = 1 << sorted[i].GameObject.Layer;
        }
        Sorts++;
    }
}
