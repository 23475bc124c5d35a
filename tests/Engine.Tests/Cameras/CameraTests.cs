using System.Numerics;
using Engine.Cameras;
using Engine.Maths;
using Engine.Rendering;
using Engine.Scene;
using Engine.Tests.Support;

namespace Engine.Tests.Cameras;

public class CameraTests
{
    readonly World world = TestWorld.Create();

    static void Near(Vector3 expected, Vector3 actual, float tol = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    Camera Make(bool ortho, Vector3 position, Vector3 euler, Rect? rect = null, RenderTexture? target = null)
    {
        var o = new GameObject("camera", world);
        o.Transform.Position = position;
        o.Transform.Rotation = Rotations.Euler(euler);
        var camera = o.AddComponent<Camera>();
        camera.Orthographic = ortho;
        camera.OrthographicSize = 50;
        camera.FieldOfView = 60;
        camera.NearClipPlane = 0.3f;
        camera.FarClipPlane = 1000;
        if (rect != null) camera.Rect = rect.Value;
        camera.TargetTexture = target;
        return camera;
    }

    /// <summary>The plan view: looking straight down from above the origin.</summary>
    Camera Plan() => Make(true, new Vector3(0, 100, 0), new Vector3(90, 0, 0));

    [Fact]
    public void The_plan_shows_plus_x_to_the_right_and_plus_z_up_with_the_screen_origin_bottom_left()
    {
        world.Screen.Set(1000, 500);
        Camera plan = Plan();
        Near(new Vector3(500, 250, 100), plan.WorldToScreenPoint(Vector3.Zero));
        // Half the height is 50 m across 250 px: 5 px per metre.
        Near(new Vector3(550, 250, 100), plan.WorldToScreenPoint(new Vector3(10, 0, 0)));
        Near(new Vector3(500, 300, 100), plan.WorldToScreenPoint(new Vector3(0, 0, 10)));
        Near(new Vector3(0, 0, 100), plan.WorldToScreenPoint(new Vector3(-100, 0, -50)));
        Assert.Equal(1000, plan.PixelWidth);
        Assert.Equal(2f, plan.Aspect);
    }

    public static TheoryData<bool, Vector3, Vector3, Vector3> Views => new()
    {
        { true, new Vector3(0, 100, 0), new Vector3(90, 0, 0), new Vector3(12, 0, -7) },
        { true, new Vector3(3, 20, -40), new Vector3(35, 20, 5), new Vector3(-5, 1, 8) },
        { false, new Vector3(0, 10, -30), new Vector3(20, 0, 0), new Vector3(4, 0, 6) },
        { false, new Vector3(15, 8, 15), new Vector3(25, 225, -10), new Vector3(-3, 2, 1) },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void World_to_screen_and_back_returns_the_point(bool ortho, Vector3 position, Vector3 euler, Vector3 point)
    {
        world.Screen.Set(1280, 800);
        foreach (Camera camera in new[]
        {
            Make(ortho, position, euler),
            Make(ortho, position, euler, new Rect(0.5f, 0.25f, 0.5f, 0.5f)),
            Make(ortho, position, euler, target: new RenderTexture(300, 700)),
        })
        {
            Vector3 screen = camera.WorldToScreenPoint(point);
            Near(point, camera.ScreenToWorldPoint(screen));
            Vector3 viewport = camera.WorldToViewportPoint(point);
            Near(viewport, camera.ScreenToViewportPoint(screen));
            Near(screen, camera.ViewportToScreenPoint(viewport));
        }
    }

    [Theory]
    [MemberData(nameof(Views))]
    public void A_screen_point_ray_passes_through_what_that_pixel_shows(bool ortho, Vector3 position, Vector3 euler, Vector3 point)
    {
        world.Screen.Set(1280, 800);
        Camera camera = Make(ortho, position, euler);
        Vector3 screen = camera.WorldToScreenPoint(point);
        Ray ray = camera.ScreenPointToRay(new Vector2(screen.X, screen.Y));
        Vector3 toPoint = point - ray.Origin;
        float along = Vector3.Dot(toPoint, ray.Direction);
        Assert.True(along > 0);
        Near(point, ray.GetPoint(along));
        Assert.Equal(camera.NearClipPlane, Vector3.Dot(ray.Origin - camera.Transform.Position, camera.Transform.Forward), 1e-3f);
        if (ortho) Near(camera.Transform.Forward, ray.Direction);
    }

    [Theory]
    [MemberData(nameof(Views))]
    public void The_matrices_for_drawing_put_a_point_where_the_conversions_do(bool ortho, Vector3 position, Vector3 euler, Vector3 point)
    {
        world.Screen.Set(1280, 800);
        Camera camera = Make(ortho, position, euler);
        Vector4 clip = Vector4.Transform(new Vector4(point, 1f), camera.ViewProjectionMatrix);
        var ndc = new Vector2(clip.X / clip.W, clip.Y / clip.W);
        Vector3 viewport = camera.WorldToViewportPoint(point);
        Assert.Equal(viewport.X, (ndc.X + 1) / 2, 1e-3f);
        Assert.Equal(viewport.Y, (ndc.Y + 1) / 2, 1e-3f);
        Assert.InRange(clip.Z / clip.W, -1f, 1f);
    }

    [Fact]
    public void Near_and_far_planes_map_to_the_ends_of_clip_depth()
    {
        foreach (bool ortho in new[] { true, false })
        {
            Camera camera = Make(ortho, Vector3.Zero, Vector3.Zero);
            Vector4 near = Vector4.Transform(new Vector4(0, 0, camera.NearClipPlane, 1), camera.ViewProjectionMatrix);
            Vector4 far = Vector4.Transform(new Vector4(0, 0, camera.FarClipPlane, 1), camera.ViewProjectionMatrix);
            Assert.Equal(-1f, near.Z / near.W, 1e-3f);
            Assert.Equal(1f, far.Z / far.W, 1e-3f);
        }
    }

    [Fact]
    public void A_camera_draws_only_renderers_on_layers_of_its_mask_in_queue_order()
    {
        Camera camera = Plan();
        camera.CullingMask = Layers.MaskOf(0) | Layers.MaskOf(8);
        MeshRenderer Add(string name, int layer, int queue)
        {
            var o = new GameObject(name, world) { Layer = layer };
            var r = o.AddComponent<MeshRenderer>();
            r.Material = new Material("lit") { RenderQueue = queue };
            return r;
        }
        Add("overlay", 8, RenderQueue.Overlay);
        Add("road", 0, RenderQueue.Geometry);
        Add("hidden", 9, RenderQueue.Geometry);
        Add("ground", 0, RenderQueue.Background);
        var off = Add("off", 0, RenderQueue.Geometry);
        off.Enabled = false;

        Assert.Equal("ground,road,overlay", string.Join(",", RenderLists.Visible(world, camera).Select(r => r.Name)));
    }

    [Fact]
    public void Cameras_render_by_depth_and_a_target_texture_sets_the_pixel_size()
    {
        Camera front = Make(true, Vector3.Zero, Vector3.Zero);
        front.Depth = 5;
        Camera back = Make(false, Vector3.Zero, Vector3.Zero);
        back.Depth = -1;
        back.TargetTexture = new RenderTexture(256, 128);
        Camera off = Make(true, Vector3.Zero, Vector3.Zero);
        off.GameObject.SetActive(false);

        Assert.Equal(new[] { back, front }, RenderLists.Cameras(world));
        Assert.Equal((256, 128), (back.PixelWidth, back.PixelHeight));
        Assert.Equal(2f, back.Aspect);
    }
}
