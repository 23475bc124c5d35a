// RenderOrder: the renderers of a world in drawing order (render queue, then creation order),
// kept between frames. The order is sorted again only when components were added or removed or
// a renderer's queue changed; each camera's visible list is then one pass over it (the layers
// are kept beside the order, looked at with the queues). The lists are exactly those of
// RenderLists.Visible.
using Engine.Cameras;
using Engine.Scene;

namespace Engine.Rendering;

public sealed class RenderOrder
{
    Renderer[] sorted = Array.Empty<Renderer>();
    int[] queues = Array.Empty<int>();
    int[] layerBits = Array.Empty<int>();
    World? world;
    long version = -1;

    /// <summary>Times the order was sorted (for diagnostics and tests).</summary>
    public long Sorts { get; private set; }

    /// <summary>
    /// The active, enabled renderers on a layer in the camera's culling mask, in drawing order.
    /// <paramref name="checkQueues"/> false trusts the queues looked at by an earlier call of the
    /// same render (the cameras of one frame share the order).
    /// </summary>
    public void Visible(World world, Camera camera, List<Renderer> into, bool checkQueues = true)
    {
        Refresh(world, checkQueues);
        into.Clear();
        int mask = camera.CullingMask;
        // The layers kept beside the order spare a camera of a few layers a look at every renderer.
        for (int i = 0; i < sorted.Length; i++)
            if ((mask & layerBits[i]) != 0 && sorted[i].IsActiveAndEnabled) into.Add(sorted[i]);
    }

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
        var keyed = new (int Queue, long Creation, Renderer Renderer)[all.Count];
        for (int i = 0; i < all.Count; i++) keyed[i] = (all[i].RenderQueueValue, all[i].CreationIndex, all[i]);
        Array.Sort(keyed, static (a, b) => a.Queue != b.Queue ? a.Queue.CompareTo(b.Queue) : a.Creation.CompareTo(b.Creation));
        sorted = new Renderer[keyed.Length];
        queues = new int[keyed.Length];
        layerBits = new int[keyed.Length];
        for (int i = 0; i < keyed.Length; i++)
        {
            sorted[i] = keyed[i].Renderer;
            queues[i] = keyed[i].Queue;
            layerBits[i] = 1 << keyed[i].Renderer.GameObject.Layer;
        }
        Sorts++;
    }
}
