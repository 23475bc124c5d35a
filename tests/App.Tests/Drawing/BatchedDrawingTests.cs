// Merged batches and view culling change how the scene is drawn, not what it shows: the scene
// with one object of every kind, drawn object by object and as the renderer draws it, gives the
// same picture within antialiasing noise, whole and zoomed in (where most objects are culled),
// in the plan and in 3D. The sun's map is drawn again only when a caster changed.
using System.Numerics;
using App.Tests.Raylib;
using App.Tests.Support;
using Engine.Maths;
using Engine.Cameras;
using Engine.Rendering;
using Engine.Scene;
using Scene.Objects.Templates;

namespace App.Tests.Drawing;

[Collection("drawing")]
public sealed class BatchedDrawingTests(DrawingWindow window) : RoadSceneTests(window)
{
    public override void Dispose()
    {
        if (window.Renderer is not null) window.Renderer.Batching = true;
        base.Dispose();
    }


    /// <summary>A frame drawn with or without batches (after two frames that merge them), and its draw calls.</summary>
    (Texture2D Picture, long Draws) Drawn(bool batching)
    {
        window.Renderer!.Batching = batching;
        S.Step(2);
        long before = window.Renderer.DrawCalls;
        Texture2D picture = S.Capture();
        return (picture, window.Renderer.DrawCalls - before);
    }

    /// <summary>Pixels whose colour differs by more than antialiasing noise.</summary>
    static int Differing(Texture2D a, Texture2D b) =>
        a.Pixels.Zip(b.Pixels).Count(p => Math.Abs(p.First.R - p.Second.R) + Math.Abs(p.First.G - p.Second.G) + Math.Abs(p.First.B - p.Second.B) > 30);

    [DisplayTheory]
    [InlineData(false, 0f)]      // the whole project
    [InlineData(false, 6f)]      // zoomed in: most objects lie outside the view
    [InlineData(true, 0f)]
    [InlineData(true, 6f)]
    public void Batched_drawing_shows_what_drawing_object_by_object_shows(bool view3D, float zoomed)
    {
        if (view3D) S.Command("3d_mode");
        Bounds all = RoadScene.BoundsOf(S.Gm.DECORATION_ROOT);
        all.Encapsulate(RoadScene.BoundsOf(S.Gm.LIGHT_ROOT));
        Vector3 at = zoomed > 0 ? RoadScene.BoundsOf(S.Decoration("HOUSE_1")).Center : all.Center;
        float size = zoomed > 0 ? zoomed : MathF.Max(all.Extents.X, all.Extents.Z) * 1.2f;
        if (view3D) S.Frame3D(at + new Vector3(0f, 1.2f, -1f) * size, at);
        else S.FramePlan(at, size);

        var (batched, batchedDraws) = Drawn(batching: true);
        var (single, singleDraws) = Drawn(batching: false);
        // The picture shows something (a blank pair would agree trivially), and the batched frame
        // drew batches (fewer draws), not its objects one by one.
        Assert.True(single.Pixels.Distinct().Count() > 20);
        Assert.InRange(batchedDraws, 1, singleDraws - 1);
        Assert.InRange(Differing(single, batched), 0, single.Pixels.Length / 500);
    }

    [DisplayTheory]
    [InlineData(false)]
    [InlineData(true)]   // the legend's overlay camera draws its own meshes after the view's
    public void The_sun_s_map_is_drawn_again_only_when_a_caster_changed(bool legend)
    {
        long before = window.Renderer!.Shadows.MapsDrawn;
        S.Command("3d_mode");
        if (legend) AddOverlay();
        S.Step(2);
        // The view drew a map (an overlay drawn last draws without one, so Active tells nothing).
        long drawn = window.Renderer.Shadows.MapsDrawn;
        Assert.True(drawn > before);
        S.Step(3);
        Assert.Equal(drawn, window.Renderer.Shadows.MapsDrawn);

        S.Decoration("HOUSE_1").Transform.Position += new Vector3(0.5f, 0f, 0f);
        S.Step(1);
        Assert.Equal(drawn + 1, window.Renderer.Shadows.MapsDrawn);
    }

    /// <summary>
    /// A screen overlay as the lightmap legend builds it: a camera that clears only depth, drawn
    /// after the view, showing an opaque quad on a layer of its own.
    /// </summary>
    void AddOverlay()
    {
        const int layer = 28;
        foreach (Camera c in S.World.FindObjectsOfType<Camera>(true)) c.CullingMask &= ~(1 << layer);
        var overlay = new GameObject("test overlay", S.World) { Layer = layer };
        var camera = overlay.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.Depth = 100f;
        camera.ClearFlags = CameraClearFlags.Depth;
        camera.CullingMask = 1 << layer;
        overlay.Transform.Position = new Vector3(0f, 0f, -10f);
        var quad = new GameObject("test overlay quad", overlay.Transform) { Layer = layer };
        var r = quad.AddComponent<MeshRenderer>();
        r.Mesh = MeshBuilder.unitQuadXY("test overlay quad");
        r.Material = new Material("standard");
        quad.Transform.LocalPosition = new Vector3(0f, 0f, 10f);
    }
}
