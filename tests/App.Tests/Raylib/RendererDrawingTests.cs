// Draws small scenes in a hidden raylib window and reads the pixels back: the plan's axes, the
// scale of an orthographic camera, line widths in pixels, label orientation, render targets with
// an orthographic and a perspective camera, the depth test and its "_ZTest" switch.
// One window per process, so every case shares the fixture's window.
using System.Numerics;
using App.Tests.Support;
using Engine.Cameras;
using Engine.Maths;
using Engine.RaylibBackend;
using Engine.Rendering;
using Engine.Scene;

namespace App.Tests.Raylib;

public sealed class DrawingWindow : IDisposable
{
    public const int Width = 320, Height = 200;
    public readonly RaylibWindow? Window;
    public readonly RaylibRenderer? Renderer;

    public DrawingWindow()
    {
        if (!Display.Available) return;
        Window = new RaylibWindow(Width, Height, hidden: true);
        Renderer = new RaylibRenderer(Path.Combine(AppContext.BaseDirectory, "assets"));
    }

    public void Dispose()
    {
        Renderer?.Dispose();
        Window?.Dispose();
    }
}

[CollectionDefinition("drawing")]
public sealed class DrawingCollection : ICollectionFixture<DrawingWindow> { }

[Collection("drawing")]
public sealed class RendererDrawingTests
{
    static readonly Color Background = new(0.1f, 0.1f, 0.1f);
    static readonly Color32 Red = new(255, 0, 0), Blue = new(0, 0, 255), Yellow = new(255, 255, 0), Green = new(0, 255, 0);

    readonly DrawingWindow fixture;
    readonly World world;

    public RendererDrawingTests(DrawingWindow fixture)
    {
        this.fixture = fixture;
        world = new World();
        world.Screen.Set(DrawingWindow.Width, DrawingWindow.Height);
        if (fixture.Renderer is not null) world.Renderer = fixture.Renderer;
    }

    /// <summary>Plan camera 50 m up, looking down, 10 m half height: 10 px per metre, origin at (160, 100).</summary>
    Camera PlanCamera(RenderTexture? target = null, float size = 10f)
    {
        var o = new GameObject("plan", world);
        o.Transform.Position = new Vector3(0, 50, 0);
        o.Transform.LocalRotation = Rotations.Euler(90, 0, 0);
        var c = o.AddComponent<Camera>();
        c.Orthographic = true;
        c.OrthographicSize = size;
        c.BackgroundColor = Background;
        c.TargetTexture = target;
        return c;
    }

    /// <summary>An unlit flat rectangle on the ground from (x0, z0) to (x1, z1) at height y.</summary>
    GameObject Quad(float x0, float z0, float x1, float z1, Color color, float y = 0f, int queue = RenderQueue.Geometry)
    {
        var o = new GameObject("quad", world);
        var r = o.AddComponent<MeshRenderer>();
        var mesh = new Mesh
        {
            Vertices = new[] { new Vector3(x0, y, z0), new Vector3(x1, y, z0), new Vector3(x1, y, z1), new Vector3(x0, y, z1) },
            Triangles = new[] { 0, 2, 1, 0, 3, 2 },
        };
        mesh.RecalculateBounds();
        r.Mesh = mesh;
        r.Material = new Material("standard") { Color = color, RenderQueue = queue };
        r.Material.EnableKeyword("UNLIT");
        return o;
    }

    Texture2D Frame()
    {
        fixture.Renderer!.CaptureNextFrame = true;
        world.Step(1 / 30.0);
        return fixture.Renderer.LastCapture!;
    }

    static Color32 At(Texture2D t, int x, int y) => t.Pixels[y * t.Width + x];

    static bool Near(Color32 a, Color32 b) =>
        Math.Abs(a.R - b.R) <= 3 && Math.Abs(a.G - b.G) <= 3 && Math.Abs(a.B - b.B) <= 3;

    [DisplayFact]
    public void Plan_shows_plus_x_to_the_right_and_plus_z_up_at_ten_pixels_per_metre()
    {
        PlanCamera();
        Quad(5, -2, 9, 2, Red);     // right of the origin: pixels 210..250 across, 80..120 up
        Quad(-2, 5, 2, 9, Blue);    // above the origin: pixels 140..180 across, 150..190 up
        Texture2D frame = Frame();

        Assert.Equal(DrawingWindow.Width, frame.Width);
        Assert.True(Near(At(frame, 230, 100), Red));
        Assert.True(Near(At(frame, 160, 170), Blue));
        Assert.True(Near(At(frame, 212, 100), Red));
        Assert.True(Near(At(frame, 207, 100), Background));
        Assert.True(Near(At(frame, 160, 30), Background));   // nothing below the origin
        Assert.True(Near(At(frame, 90, 100), Background));   // nothing left of it
        Assert.Equal(255, At(frame, 0, 0).A);
    }

    [DisplayFact]
    public void Line_strip_width_is_in_pixels_and_dashes_follow_the_strip_length()
    {
        PlanCamera();
        var solid = new GameObject("solid", world).AddComponent<LineStrip>();
        solid.SetPositions(new[] { new Vector3(-12, 0, -6), new Vector3(-4, 0, -6) });   // y = 40 px, x = 40..120
        solid.Material = new Material(RaylibRenderer.LineShader) { Color = Color.White };
        solid.Material.SetFloat("_PixelWidth", 6);
        solid.Color = Yellow;
        var dashed = new GameObject("dashed", world).AddComponent<LineStrip>();
        dashed.SetPositions(new[] { new Vector3(0, 0, -6), new Vector3(12, 0, -6) });     // x = 160..280
        dashed.Material = new Material(RaylibRenderer.LineShader);
        dashed.Material.SetFloat("_PixelWidth", 6);
        dashed.Material.SetFloat("_StripLen", 4);   // 2 m drawn, 2 m open
        dashed.Color = Yellow;
        Texture2D frame = Frame();

        Assert.True(Near(At(frame, 80, 40), Yellow));
        Assert.True(Near(At(frame, 80, 42), Yellow));
        Assert.True(Near(At(frame, 80, 38), Yellow));
        Assert.True(Near(At(frame, 80, 45), Background));
        Assert.True(Near(At(frame, 80, 35), Background));
        Assert.True(Near(At(frame, 170, 40), Yellow));       // 1 m along: drawn
        Assert.True(Near(At(frame, 190, 40), Background));   // 3 m along: open
        Assert.True(Near(At(frame, 210, 40), Yellow));       // 5 m along: drawn
    }

    [DisplayFact]
    public void Label_reads_left_to_right_and_upright_in_the_plan()
    {
        PlanCamera();
        var o = new GameObject("label", world);
        o.Transform.Position = new Vector3(-8, 0, 5);
        o.Transform.LocalRotation = Rotations.Euler(90, 0, 0);   // lying on the ground, read from above
        var label = o.AddComponent<TextLabel>();
        label.Text = "L";
        label.CharacterSize = 6f;   // lines of 6 m: 60 px
        label.Anchor = TextAnchor.MiddleCenter;
        label.Color = Color.White;
        Texture2D frame = Frame();

        // The label's box: 80 +- 30 across, 150 +- 30 up. An "L" has its stroke on the left and its foot at the bottom.
        int Lit(int x0, int x1, int y0, int y1)
        {
            int n = 0;
            for (int y = y0; y < y1; y++)
                for (int x = x0; x < x1; x++)
                    if (At(frame, x, y).R > 128) n++;
            return n;
        }
        int left = Lit(50, 80, 120, 180), right = Lit(80, 110, 120, 180);
        int bottom = Lit(50, 110, 120, 150), top = Lit(50, 110, 150, 180);
        Assert.True(left + right > 150, $"the label drew {left + right} pixels");
        Assert.True(left > right * 2, $"left {left}, right {right}");
        Assert.True(bottom > top, $"bottom {bottom}, top {top}");
        Assert.Equal(0, Lit(200, 320, 0, 200));
    }

    [DisplayFact]
    public void Font_has_cyrillic_glyphs()
    {
        using var font = new FontAtlas(Path.Combine(AppContext.BaseDirectory, "assets", "fonts", FontAtlas.DefaultFontFile));
        Assert.True(font.Loaded);
        foreach (char c in "ЖжЁёЩщЪъЯя№") Assert.True(font.HasGlyph(c), $"no glyph for {c}");
    }

    [DisplayFact]
    public void Render_targets_read_back_with_orthographic_and_perspective_cameras()
    {
        Quad(5, -2, 9, 2, Red);
        var orthoTarget = new RenderTexture(64, 32);
        Camera ortho = PlanCamera(orthoTarget, size: 4f);   // 8 m high, 16 m wide: the red quad covers 52..64 across
        ortho.BackgroundColor = Green;

        var perspTarget = new RenderTexture(40, 40);
        var p = new GameObject("persp", world);
        p.Transform.Position = new Vector3(7, 10, 0);
        p.Transform.LocalRotation = Rotations.Euler(90, 0, 0);
        var persp = p.AddComponent<Camera>();
        persp.FieldOfView = 60;   // 5.8 m half height at 10 m: the 2 m half quad fills the middle only
        persp.BackgroundColor = Green;
        persp.TargetTexture = perspTarget;
        world.Step(1 / 30.0);

        var read = new Texture2D(1, 1);
        Assert.True(world.Renderer.ReadPixels(orthoTarget, read));
        Assert.Equal((64, 32), (read.Width, read.Height));
        Assert.True(Near(At(read, 58, 16), Red));
        Assert.True(Near(At(read, 48, 16), Green));
        Assert.True(Near(At(read, 20, 16), Green));

        Assert.True(world.Renderer.ReadPixels(perspTarget, read));
        Assert.Equal((40, 40), (read.Width, read.Height));
        Assert.True(Near(At(read, 20, 20), Red));
        Assert.True(Near(At(read, 2, 2), Green));
        Assert.True(Near(At(read, 20, 2), Green));
    }

    [DisplayFact]
    public void Nearer_surface_hides_farther_unless_the_depth_test_is_off()
    {
        PlanCamera();
        Quad(-2, -2, 2, 2, Red, y: 1f);                        // nearer to the camera, drawn first
        Quad(-3, -3, 3, 3, Blue, y: 0f, queue: RenderQueue.Geometry + 1);
        GameObject top = Quad(6, -2, 10, 2, Red, y: 1f);
        GameObject over = Quad(5, -3, 11, 3, Blue, y: 0f, queue: RenderQueue.Geometry + 1);
        over.GetComponent<MeshRenderer>()!.Material!.SetFloat("_ZTest", 0);
        Texture2D frame = Frame();

        Assert.True(Near(At(frame, 160, 100), Red));   // the farther blue one is hidden where the red one is
        Assert.True(Near(At(frame, 185, 100), Blue));
        Assert.True(Near(At(frame, 240, 100), Blue));  // without the depth test it is drawn over
        Assert.NotNull(top);
    }

    [DisplayFact]
    public void Lit_surfaces_follow_the_directional_light()
    {
        PlanCamera();
        GameObject quad = Quad(-5, -5, 5, 5, Color.White);
        quad.GetComponent<MeshRenderer>()!.Material!.DisableKeyword("UNLIT");
        quad.GetComponent<MeshRenderer>()!.Mesh!.Normals = new[] { Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY };
        var sunObject = new GameObject("sun", world);
        var sun = sunObject.AddComponent<Light>();

        sunObject.Transform.LocalRotation = Rotations.Euler(90, 0, 0);   // straight down: full light
        byte overhead = At(Frame(), 160, 100).R;
        sunObject.Transform.LocalRotation = Rotations.Euler(30, 0, 0);   // low sun: 0.45 + 0.55 * sin 30
        byte low = At(Frame(), 160, 100).R;
        sun.Color = new Color(1f, 0f, 0f);
        Color32 red = At(Frame(), 160, 100);

        Assert.InRange(overhead, 250, 255);
        Assert.InRange(low, 184, 194);   // 0.725 of white
        Assert.InRange(red.G, 112, 118); // green gets the ambient part only
        Assert.True(red.R > red.G + 50);
    }
}
