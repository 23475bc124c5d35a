using System.Numerics;
using Engine.Cameras;
using Engine.Rendering;
using Engine.Scene;

/// <summary>The assembled scene with the photometry furnishing, its luminaire files given by id.</summary>
public class PhotometryModeTests : IDisposable
{
    readonly TempDir dir = new();
    readonly SceneFixture f;
    readonly string file;

    public PhotometryModeTests()
    {
        f = new SceneFixture(new SceneAssemblerOptions { furnish = PhotometryScene.furnish });
        file = IesText.write(dir, IesText.range(0, 90, 10), new double[] { 0, 30, 60, 90 }, (v, h) => 100 + v * (h == 30 ? 5 : 1));
        FixedPhotometrySources.use(f.world, new Dictionary<string, string> { ["L-1"] = file });
        f.command("{\"name\":\"PHOTOMETRY_LIGHT_ID\",\"value\":\"L-1\"}");
        f.step();
        f.take();
    }

    public void Dispose()
    {
        // The orbit's reports are timed on game time: frames let them fall due.
        f.stepUntilIdle();
        f.Dispose();
        dir.Dispose();
    }

    State? current => StateManager.manager.currentState;

    [Fact]
    public void Entering_twice_enters_once_and_leaving_goes_back_to_the_plan()
    {
        Assert.IsType<Mode2DState>(current);
        State plan = current!;
        f.command("{\"name\":\"photometry_mode\",\"value\":true}");
        State mode = current!;
        f.command("photometry_mode");
        Assert.Same(mode, current);
        Assert.IsType<PhotometryModeState>(mode);
        Assert.True(f.gm.photometry.ActiveSelf);
        Assert.False(f.gm.view2D.ActiveSelf);
        Assert.Same(plan, StateManager.manager.prevState);

        f.command("{\"name\":\"photometry_mode\",\"value\":false}");
        Assert.Same(plan, current);
        Assert.False(f.gm.photometry.ActiveSelf);
        Assert.True(f.gm.view2D.ActiveSelf);
        f.command("{\"name\":\"photometry_mode\",\"value\":false}");
        Assert.Same(plan, current);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Render_kss_sends_both_diagrams_of_the_photometry_luminaire(bool raw)
    {
        f.command("photometry_mode");
        f.command("{\"name\":\"render_kss\",\"width\":1024,\"rawData\":" + (raw ? "true" : "false") + "}");
        f.host.flush();

        var t = f.host.textures;
        Assert.Equal(new[] { ("L-1", "polar_kss", 1024, 853), ("L-1", "decart_kss", 1024, 538) },
            t.Select(x => (x.lightId, x.name, x.width, x.height)));
        Assert.All(t, x => Assert.Equal(x.bytes.Length, x.size));
        if (raw) Assert.All(t, x => Assert.Equal(x.width * x.height * 4, x.size));
        else Assert.All(t, x => Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, x.bytes.Take(4)));
        // Each picture goes through the bridge's picture exit, which logs its name, size and form.
        string form = raw ? "as rgba" : "as png";
        Assert.Equal(new[] { "Send texture to IOS: polar_kss 1024x853 " + form, "Send texture to IOS: decart_kss 1024x538 " + form },
            f.host.plainLines.Where(l => l.StartsWith("Send texture", StringComparison.Ordinal)));
        // The diagrams show the same parse, and stay hidden afterwards.
        KssPolar polar = f.world.FindObjectsOfType<KssPolar>(true).Single();
        KssDecart decart = f.world.FindObjectsOfType<KssDecart>(true).Single();
        Assert.Same(polar.parser, decart.parser);
        Assert.Equal(file, polar.iesFile);
        Assert.False(polar.GameObject.ActiveSelf);
        Assert.False(decart.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_luminaire_without_a_file_still_gets_both_diagrams()
    {
        f.command("{\"name\":\"PHOTOMETRY_LIGHT_ID\",\"value\":\"none\"}");
        f.command("photometry_mode");
        f.command("{\"name\":\"render_kss\",\"width\":300,\"rawData\":true}");
        f.host.flush();
        Assert.Equal(new[] { "polar_kss", "decart_kss" }, f.host.textures.Select(x => x.name));
        Assert.All(f.host.textures, x => Assert.Equal("none", x.lightId));
        KssPolar polar = f.world.FindObjectsOfType<KssPolar>(true).Single();
        Assert.True(polar.parser!.isEmpty);
    }

    [Fact]
    public void Photometry_commands_sent_while_the_catalog_is_replaced_wait_and_then_run_in_their_order()
    {
        // The updater's unpacking and swap of the catalog folder holds the gate while it runs.
        StartUpGate.begin();
        f.command("{\"name\":\"PHOTOMETRY_LIGHT_ID\",\"value\":\"none\"}");
        f.command("photometry_mode");
        f.command("{\"name\":\"ies_show_in_scene\",\"value\":\"true\"}");
        f.command("{\"name\":\"render_kss\",\"width\":300,\"rawData\":true}");
        f.command("show_ies");
        f.host.flush();

        Assert.Empty(f.host.textures);
        Assert.IsType<Mode2DState>(current);
        Assert.Equal(("L-1", false), (Parameter.PHOTOMETRY_LIGHT_ID.getString(), Parameter.IES_SHOW_IN_SCENE.getBoolean()));
        Assert.True(f.host.logged("Held back until the project or catalog work in flight is over: render_kss"));

        StartUpGate.end();
        f.host.flush();

        Assert.IsType<PhotometryModeState>(current);
        Assert.True(Parameter.IES_SHOW_IN_SCENE.getBoolean());
        Assert.Equal(new[] { ("none", "polar_kss"), ("none", "decart_kss") }, f.host.textures.Select(x => (x.lightId, x.name)));
    }

    [Fact]
    public void Outside_photometry_mode_the_diagram_commands_do_nothing()
    {
        f.command("{\"name\":\"render_kss\",\"width\":300,\"rawData\":true}");
        f.command("show_ies");
        f.host.flush();
        Assert.Empty(f.host.textures);
        Assert.IsType<Mode2DState>(current);
    }

    [Fact]
    public void Show_ies_puts_the_photometry_camera_back_to_its_start_view()
    {
        f.command("photometry_mode");
        f.step(3);
        Transform cam = f.scene.photometryCamera.Transform;
        Vector3 start = cam.Position;
        var orbit = cam.GameObject.GetComponent<PhotometryMouse>()!;
        orbit.x += 70f;
        orbit.setPosition();
        Assert.NotEqual(start, cam.Position, new VectorTolerance(1e-3f));

        f.command("show_ies");
        Assert.Equal(start, cam.Position, new VectorTolerance(1e-3f));
    }

    [Fact]
    public void The_photometry_camera_sees_only_the_views_solid()
    {
        f.command("photometry_mode");
        f.step();
        IesModelController solid = f.gm.photometry.GetComponentInChildren<IesModelController>(true)!;
        Assert.False(solid.displayInScene);
        Assert.Equal(file, solid.iesFile);
        Camera photometryCamera = f.scene.photometryCamera;
        Assert.Equal(1 << PhotometryScene.PHOTOMETRY_LAYER, photometryCamera.CullingMask);
        Assert.Contains(RenderLists.Visible(f.world, photometryCamera), r => r.GameObject == solid.meshRoot);
        Assert.DoesNotContain(RenderLists.Visible(f.world, f.scene.orbitCamera), r => r.GameObject == solid.meshRoot);
        // Its nadir points down.
        Transform frame = solid.meshRoot!.Transform.Parent!;
        Assert.Equal(-Vector3.UnitY, frame.TransformDirection(Vector3.UnitZ), new VectorTolerance(1e-4f));
    }
}

public class DiagramsOutsidePhotometryModeTests
{
    [Fact]
    public void The_diagrams_render_while_the_photometry_view_is_hidden()
    {
        using var f = new SceneFixture(new SceneAssemblerOptions { furnish = PhotometryScene.furnish });
        Assert.False(f.gm.photometry.ActiveSelf);
        KssPolar polar = f.world.FindObjectsOfType<KssPolar>(true).Single();
        polar.loadFile("");
        polar.GameObject.SetActive(true);
        Assert.True(polar.lineRoot!.ActiveInHierarchy);
        polar.GameObject.SetActive(false);
        Assert.Equal((500, 416), (polar.renderToTexture(500)!.Width, polar.renderToTexture(500)!.Height));
    }
}
