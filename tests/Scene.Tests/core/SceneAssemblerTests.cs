using System.Numerics;
using Engine.Cameras;
using Engine.Rendering;
using Engine.Scene;

public class SceneAssemblerTests
{
    [Fact]
    public void Headless_build_has_the_roots_views_and_tagged_objects()
    {
        using var f = new SceneFixture();
        var gm = f.gm;

        Assert.Same(f.scene.sceneRoot, gm.SCENE_ROOT);
        Assert.Equal(SceneAssembler.OBJECT_ROOTS, gm.SCENE_ROOT.Transform.Children.Select(c => c.GameObject.Tag));
        GameObject[] roots = { gm.ROAD_ROOT, gm.LIGHT_ROOT, gm.DELETED_ROOT, gm.DECORATION_ROOT, gm.SQUARE_ROOT, gm.ELLIPSE_ROOT, gm.ARC_ROOT };
        Assert.All(roots, r => Assert.Same(gm.SCENE_ROOT.Transform, r.Transform.Parent));
        Assert.Same(f.scene.application.GetComponent<MessageManager>(), GameManager.messageManager);
        Assert.Same(GameManager.messageManager, MessageManager.instance);
        Assert.Equal(Tags.GROUND, f.scene.ground.Tag);
        Assert.Equal(Tags.MAIN_LIGHT, f.scene.sun.Tag);

        Assert.Equal(SceneAssembler.STATE_PROCESSORS, gm.view2D.Transform.Children
            .Where(c => c.GameObject.GetComponent<StateProcessor>() != null).Select(c => c.Name));
        Assert.NotNull(gm.photometry.GetComponent<StateProcessor>());
        Assert.False(gm.gridCamera!.Enabled);
        Assert.False(gm.legendCamera!.Enabled);

        // The start-up entered the plan: only the 2D view and its own processor are shown.
        Assert.True(gm.view2D.ActiveSelf);
        Assert.False(gm.view3D.ActiveSelf);
        Assert.False(gm.photometry.ActiveSelf);
        Assert.Equal(new[] { "Mode2DState" }, gm.view2D.Transform.Children
            .Where(c => c.GameObject.ActiveSelf && c.GameObject.GetComponent<StateProcessor>() != null).Select(c => c.Name));
        Assert.Same(f.scene.planCamera, gm.getActiveCameraObj());
    }

    [Fact]
    public void Plan_camera_starts_with_the_working_area_fitted_at_eight_pixels_per_metre()
    {
        using var f = new SceneFixture();
        Camera cam = f.scene.planCamera;
        Assert.True(cam.Orthographic);
        Assert.Equal(SceneAssembler.CAM_HEIGHT, cam.Transform.Position.Y, 4);

        // World point -> expected screen pixel (origin bottom-left): +X right, +Z up the screen.
        (Vector3 world, Vector2 pixel)[] cases =
        {
            (Vector3.Zero, new(640, 400)),
            (new(1, 0, 0), new(648, 400)),
            (new(0, 0, 1), new(640, 408)),
            (new(-50, 0, -50), new(240, 0)),
            (new(50, 0, 50), new(1040, 800)),
        };
        foreach (var (world, pixel) in cases)
        {
            Vector3 screen = cam.WorldToScreenPoint(world);
            Assert.Equal(pixel.X, screen.X, 3);
            Assert.Equal(pixel.Y, screen.Y, 3);
        }
        Assert.Equal(Vector3.UnitY * -1, Vector3.Normalize(cam.Transform.Forward), new Vector3Comparer(1e-5f));
    }

    [Theory]
    [InlineData(100f, 100f, 1.6f, 50f)]
    [InlineData(400f, 100f, 1.6f, 125f)]
    [InlineData(60f, 40f, 1f, 30f)]
    public void Fitted_size_shows_the_whole_working_area(float width, float height, float aspect, float size) =>
        Assert.Equal(size, SceneAssembler.fittedSize(width, height, aspect), 4);

    [Fact]
    public void Every_object_kind_has_a_template_named_after_its_tag()
    {
        using var f = new SceneFixture();
        foreach (ObjectType kind in SceneTemplates.KINDS)
        {
            string? name = f.gm.findTemplate(kind);
            Assert.Equal(kind.getTag(), name);
            Assert.True(f.world.Templates.Contains(name!));
        }
        Assert.Null(f.gm.findTemplate(ObjectType.UNKNOWN));
    }

    sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        public int GetHashCode(Vector3 v) => 0;
    }
}

public class SceneAssemblerFurnishTests
{
    sealed class Woken : Engine.Components.Component
    {
        public int awakened, started;
        protected override void Awake() => awakened++;
        protected override void Start() => started++;
    }

    [Fact]
    public void Components_added_to_hidden_views_wake_when_their_view_is_first_shown()
    {
        Woken? plan = null, orbit = null;
        using var f = new SceneFixture(new SceneAssemblerOptions
        {
            furnish = s =>
            {
                plan = s.planCamera.GameObject.AddComponent<Woken>();
                orbit = s.orbitCamera.GameObject.AddComponent<Woken>();
            },
        }, start: false);
        Assert.Equal((0, 0), (plan!.awakened, orbit!.awakened));

        f.start();
        f.step();
        Assert.Equal((1, 1), (plan.awakened, plan.started));
        Assert.Equal((0, 0), (orbit.awakened, orbit.started));

        f.command("3d_mode");
        f.step();
        Assert.Equal((1, 1), (orbit.awakened, orbit.started));
    }
}

public class SelectionTemplateTests
{
    class Overlay : Engine.Components.Component { }
    sealed class FrameOverlay : Overlay { }
    sealed class Marker : Engine.Components.Component { }

    [Fact]
    public void The_first_template_carrying_the_wanted_component_is_found()
    {
        using var f = new SceneFixture();
        f.gm.selectionTemplates.Add(("marker", typeof(Marker)));
        f.gm.selectionTemplates.Add(("frame", typeof(FrameOverlay)));
        f.gm.selectionTemplates.Add(("frame 2", typeof(FrameOverlay)));

        Assert.Equal("frame", f.gm.findSelectionTemplate(typeof(Overlay)));
        Assert.Equal("marker", f.gm.findSelectionTemplate(typeof(Marker)));
        Assert.Null(f.gm.findSelectionTemplate(typeof(StateProcessor)));
    }
}
