// The kept drawing order gives each camera exactly the list a fresh sort gives, after every kind
// of change between frames: a queue, a layer, an object switched off, renderers added (merged
// into the order), alone or with another change.
using Engine.Cameras;
using Engine.Rendering;
using Engine.Scene;

namespace Engine.Tests.Rendering;

public sealed class RenderOrderTests
{
    [Fact]
    public void Each_camera_sees_what_a_fresh_sort_gives_after_every_change()
    {
        var world = new World();
        var camera = new GameObject("camera", world).AddComponent<Camera>();
        camera.CullingMask = Layers.MaskOf(0) | Layers.MaskOf(3);
        var renderers = new List<MeshRenderer>();
        for (int i = 0; i < 12; i++)
        {
            var o = new GameObject("r" + i, world) { Layer = i % 4 == 1 ? 3 : 0 };
            var r = o.AddComponent<MeshRenderer>();
            r.Material = new Material("lit") { RenderQueue = RenderQueue.Geometry + i % 3 };
            renderers.Add(r);
        }
        void AddLate(int queue, int layer = 0) =>
            new GameObject("late", world) { Layer = layer }.AddComponent<MeshRenderer>().Material = new Material("lit") { RenderQueue = queue };
        var order = new RenderOrder();
        var seen = new List<Renderer>();
        var changes = new Action[]
        {
            () => { },
            () => renderers[4].Material!.RenderQueue = RenderQueue.Background,
            () => renderers[5].GameObject.Layer = 3,
            () => renderers[6].GameObject.Layer = 7,
            () => renderers[7].GameObject.SetActive(false),
            () => renderers[8].Enabled = false,
            () => new GameObject("late", world).AddComponent<MeshRenderer>().Material = new Material("lit") { RenderQueue = RenderQueue.Background },
            () => renderers[9].GameObject.DestroyImmediate(),
            // Several at once, one before the others and one among them (merged into the order),
            // then some added while a queue changes and while one goes.
            () => { AddLate(RenderQueue.Geometry + 1); AddLate(RenderQueue.Background); AddLate(RenderQueue.Geometry + 1, layer: 3); },
            () => { AddLate(RenderQueue.Geometry); renderers[1].Material!.RenderQueue = RenderQueue.Geometry + 2; },
            () => { AddLate(RenderQueue.Geometry); renderers[2].GameObject.DestroyImmediate(); },
            () => { AddLate(RenderQueue.Geometry); renderers[3].GameObject.Layer = 3; },
            // Queues outside the packed sort key's range.
            () => renderers[10].Material!.RenderQueue = -5,
            () => renderers[11].Material!.RenderQueue = 1 << 24,
        };
        foreach (var (change, i) in changes.Select((c, i) => (c, i)))
        {
            change();
            order.Visible(world, camera, seen);
            Assert.True(RenderLists.Visible(world, camera).SequenceEqual(seen), $"change {i}");
        }
    }
}
