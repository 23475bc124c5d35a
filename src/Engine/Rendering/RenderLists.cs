// RenderLists: what a backend draws, in order. Cameras: active and enabled, by Depth, then
// creation order. Renderers for a camera: active and enabled, on a layer in the camera's culling
// mask, by RenderQueueValue, then creation order. Each call builds a new list (no caching).
using Engine.Cameras;
using Engine.Scene;

namespace Engine.Rendering;

public static class RenderLists
{
    public static List<Camera> Cameras(World world)
    {
        var list = world.FindComponents<Camera>().Where(c => c.IsActiveAndEnabled).ToList();
        list.Sort((a, b) => a.Depth != b.Depth ? a.Depth.CompareTo(b.Depth) : a.CreationIndex.CompareTo(b.CreationIndex));
        return list;
    }

    public static List<Renderer> Visible(World world, Camera camera)
    {
        var list = world.FindComponents<Renderer>()
            .Where(r => r.IsActiveAndEnabled && (camera.CullingMask & (1 << r.GameObject.Layer)) != 0)
            .ToList();
        list.Sort((a, b) =>
        {
            int qa = a.RenderQueueValue, qb = b.RenderQueueValue;
            return qa != qb ? qa.CompareTo(qb) : a.CreationIndex.CompareTo(b.CreationIndex);
        });
        return list;
    }
}
