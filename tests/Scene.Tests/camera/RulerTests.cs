using System.Globalization;
using System.Numerics;
using Engine.Cameras;
using Engine.Maths;
using Engine.Rendering;
using Engine.Scene;

/// <summary>The fitted 100 m plan (8 px per metre on 1280 x 800) with the ruler overlay on a camera of its own.</summary>
public sealed class RulerScene : IDisposable
{
    public readonly PlanCameraScene plan;
    public readonly Camera overlay;
    public readonly Ruler ruler;
    readonly CultureInfo culture = CultureInfo.CurrentCulture;

    public RulerScene(float ruleStep = 1f)
    {
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        ParameterManager.reset();
        plan = new PlanCameraScene();
        Parameter.RULE_STEP.set(ruleStep, false, false);
        Parameter.ENABLE_GRID.set(true, false, false);
        Parameter.ENABLE_RULES.set(true, true, false);
        overlay = new GameObject("GridCamera", plan.world).AddComponent<Camera>();
        ruler = RulerSetup.build(overlay, plan.camera, plan.ground);
        // Past the start and the frame after it, which rebuild the labels anyway.
        step(3);
    }

    public void step(int frames = 1) => plan.input.step(frames);

    public RulerSpacing spacing => ruler.spacing ?? throw new InvalidOperationException("nothing measured");

    /// <summary>The labels shown, by the ruler they belong to, left to right or bottom to top.</summary>
    public List<(string text, Vector2 at)> labels(bool vertical) => ruler.labels
        .Where(l => l.IsActiveAndEnabled && (l.Transform.LocalRotation != Quaternion.Identity) == vertical)
        .Select(l => (l.Text, new Vector2(l.Transform.LocalPosition.X, l.Transform.LocalPosition.Y)))
        .OrderBy(l => vertical ? l.Item2.Y : l.Item2.X).ToList();

    public string? labelAt(bool vertical, float position) =>
        labels(vertical).Where(l => MathF.Abs((vertical ? l.at.Y : l.at.X) - position) < 0.01f).Select(l => l.text).FirstOrDefault();

    /// <summary>A pixel's rectangle of a bar from its transform (a unit quad scaled and placed on the canvas).</summary>
    public static Rect rectOf(GameObject bar)
    {
        Vector3 p = bar.Transform.LocalPosition, s = bar.Transform.LocalScale;
        return new Rect(p.X - s.X / 2f, p.Y - s.Y / 2f, s.X, s.Y);
    }

    public void Dispose()
    {
        plan.Dispose();
        ParameterManager.reset();
        CultureInfo.CurrentCulture = culture;
    }
}

public class RulerTests
{
    [Fact]
    public void At_twelve_pixels_a_metre_a_one_metre_step_is_labelled_every_eight_metres()
    {
        using var s = new RulerScene();
        // 12 px per metre: the camera shows 800 / 12 metres from bottom to top.
        s.plan.camera.OrthographicSize = 400f / 12f;
        s.step();
        Assert.Equal(8f, s.spacing.ruleStep);
        Assert.Equal(96f, s.spacing.dx, 3);
        // Neighbouring labels are a labelled step apart on the screen.
        var top = s.labels(false);
        Assert.All(top.Zip(top.Skip(1)), p => Assert.Equal(96f, p.Second.at.X - p.First.at.X, 2));
    }

    [Fact]
    public void Labels_show_world_coordinates_zero_at_the_origin_and_negative_to_its_left()
    {
        using var s = new RulerScene();
        Assert.Equal(Enumerable.Range(-10, 21).Select(i => (i * 8).ToString()), s.labels(false).Select(l => l.text));
        Assert.Equal("0", s.labelAt(false, 645f));
        Assert.Equal("-8", s.labelAt(false, 581f));
        Assert.Equal(Enumerable.Range(-7, 14).Select(i => (i * 8).ToString()), s.labels(true).Select(l => l.text));
        Assert.Equal("0", s.labelAt(true, 405f));
        Assert.All(s.labels(true), l => Assert.Equal(16f, l.at.X));
        Assert.All(s.labels(false), l => Assert.Equal(784f, l.at.Y));
    }

    [Theory]
    [InlineData(8f, 0f)]    // one labelled step to the right: the ticks stand where they stood
    [InlineData(0f, -16f)]  // two steps down
    [InlineData(3f, 5f)]
    public void Panning_relabels_the_ticks_even_when_they_stand_where_they_stood(float x, float z)
    {
        using var s = new RulerScene();
        s.plan.camera.Transform.Position += new Vector3(x, 0f, z);
        s.step();
        // Every label still names the world coordinate under its tick (5 px to its left, or below it).
        Camera cam = s.plan.camera;
        foreach (var (text, at) in s.labels(false))
            Assert.Equal(float.Parse(text), cam.ScreenToWorldPoint(new Vector3(at.X - 5f, 400f, 0f)).X, 3);
        foreach (var (text, at) in s.labels(true))
            Assert.Equal(float.Parse(text), cam.ScreenToWorldPoint(new Vector3(640f, at.Y - 5f, 0f)).Z, 3);
    }

    [Theory]
    [InlineData(0f, 0f, 50f)]
    [InlineData(12.3f, -7.7f, 16.384f)]
    [InlineData(-40f, 33f, 5f)]
    public void Grid_lines_stand_on_whole_steps_and_the_canvas_maps_pixels_onto_the_screen(float x, float z, float size)
    {
        using var s = new RulerScene();
        s.plan.camera.Transform.Position = new Vector3(x, 50f, z);
        s.plan.camera.OrthographicSize = size;
        s.step();
        RulerSpacing sp = s.spacing;
        Assert.InRange(sp.dx, 50f, 100f);
        Camera cam = s.plan.camera;
        foreach (Rect line in s.ruler.gridLines)
        {
            bool vertical = line.Width == 1f;
            Vector3 world = cam.ScreenToWorldPoint(new Vector3(line.X, line.Y, 0f));
            float along = vertical ? world.X : world.Z;
            float steps = along / sp.ruleStep;
            Assert.True(MathF.Abs(steps - MathF.Round(steps)) < 1e-3f, $"{line} at {along} m, step {sp.ruleStep}");
        }
        // One canvas unit is one pixel of the overlay camera, which shows what the plan camera shows.
        Transform canvas = s.ruler.canvas!.Transform;
        foreach (Vector3 p in new[] { new Vector3(0, 0, 10), new Vector3(1280, 800, 10), new Vector3(317, 45, 3) })
        {
            Vector3 screen = s.overlay.WorldToScreenPoint(canvas.TransformPoint(p));
            Assert.True(Vector3.Distance(p, screen) < 0.02f, $"{p} -> {screen}");
            Assert.True(Vector3.Distance(screen, cam.WorldToScreenPoint(canvas.TransformPoint(p))) < 0.02f);
        }
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(false, false)]
    public void The_switches_show_the_grid_and_the_rulers_and_the_grid_widens_without_the_rulers(bool grid, bool rules)
    {
        using var s = new RulerScene();
        Parameter.ENABLE_GRID.set(grid, true, false);
        Parameter.ENABLE_RULES.set(rules, true, false);
        s.step();

        Assert.Equal(rules, s.ruler.ruleRoot!.ActiveInHierarchy);
        Assert.Equal(rules, s.ruler.labels.Any(l => l.IsActiveAndEnabled));
        Assert.Equal(rules, s.ruler.tickLines.Count > 0);
        Assert.Equal(grid, s.ruler.gridLines.Count > 0);
        if (!grid) return;
        float edge = rules ? 20f : 0f;
        Assert.All(s.ruler.gridLines.Where(r => r.Height == 1f && r.Width > 1f), r => Assert.Equal((edge, 1280f), (r.XMin, r.XMax)));
        Assert.All(s.ruler.gridLines.Where(r => r.Width == 1f), r => Assert.Equal(800f - edge, r.YMax));

        // And back: the rulers come back with their labels.
        Parameter.ENABLE_RULES.set(true, true, false);
        s.step();
        Assert.True(s.ruler.ruleRoot.ActiveInHierarchy);
        Assert.Equal("0", s.labelAt(false, 645f));
    }

    [Fact]
    public void Bars_cover_both_ruler_bands_and_the_corner_in_front_of_the_plan_and_the_grid_lies_on_the_ground()
    {
        using var s = new RulerScene();
        // The top bar runs on past the right edge, where nothing shows.
        Assert.Equal((20f, 780f, 1280f, 20f), size(RulerScene.rectOf(s.ruler.horizRule!)));
        Assert.Equal((0f, 0f, 20f, 780f), size(RulerScene.rectOf(s.ruler.vertRule!)));
        Assert.Equal((0f, 780f, 20f, 20f), size(RulerScene.rectOf(s.ruler.corner!)));

        // The bars draw in front of everything, the grid at the ground's depth just above it.
        float near = s.overlay.NearClipPlane;
        Assert.All(new[] { s.ruler.horizRule!, s.ruler.vertRule!, s.ruler.corner! },
            b => Assert.InRange(s.overlay.WorldToScreenPoint(b.Transform.Position).Z, near, near + 2f));
        MeshRenderer grid = s.ruler.canvas!.GetComponentsInChildren<MeshRenderer>().Single(r => r.Name == "Grid");
        Assert.Equal(50f - Ruler.GRID_LIFT, s.overlay.WorldToScreenPoint(grid.Transform.Position).Z, 4);
        Assert.True(grid.Mesh!.Triangles.Length == s.ruler.gridLines.Count * 6);
    }

    static (float, float, float, float) size(Rect r) => (r.X, r.Y, r.Width, r.Height);

    [Fact]
    public void For_the_reports_picture_everything_takes_the_scale_at_once_and_gives_it_back()
    {
        using var s = new RulerScene();
        // The longest tick of the left ruler (its ticks are one pixel high; the corner's edge starts at 0).
        float longest() => s.ruler.tickLines.Where(t => t.Height == 1f && t.X > 0f).Max(t => t.Width);
        var screen = (s.spacing.ruleStep, longest(), s.labels(false).Count);
        Assert.Equal((8f, 8f), (screen.ruleStep, screen.Item2));

        // Twice the pixels, placed before any frame: bands, ticks, labels and their spacing.
        s.ruler.scalePicture(2f);
        Assert.Equal(40f, s.ruler.coveredEdge);
        Assert.Equal((40f, 760f, 1280f, 40f), size(RulerScene.rectOf(s.ruler.horizRule!)));
        Assert.Equal(16f, s.spacing.ruleStep);   // 128 px between labels, twice the least room of 50 px
        Assert.Equal(16f, longest());
        Assert.All(s.ruler.labels.Where(l => l.IsActiveAndEnabled), l => Assert.Equal(new Vector3(2f, 2f, 1f), l.Transform.LocalScale));
        Assert.Equal(Enumerable.Range(-5, 11).Select(i => (i * 16).ToString()), s.labels(false).Select(l => l.text));
        // The top labels stand in the wider band: their foot the scaled text position above its inner edge.
        Assert.All(s.labels(false), l => Assert.Equal(800f + 2f * 5f - 40f - 1f, l.at.Y));

        s.ruler.scalePicture(1f);
        Assert.Equal(20f, s.ruler.coveredEdge);
        Assert.Equal(screen, (s.spacing.ruleStep, longest(), s.labels(false).Count));
        Assert.All(s.ruler.labels.Where(l => l.IsActiveAndEnabled), l => Assert.Equal(Vector3.One, l.Transform.LocalScale));
    }

    [Fact]
    public void Zooming_in_parks_and_hides_the_labels_no_longer_needed()
    {
        using var s = new RulerScene();
        Assert.Equal(21 + 14, s.ruler.labels.Count());
        s.plan.camera.OrthographicSize = 16.384f;   // 24.4 px per metre: 4 m steps, 98 px apart
        s.step();
        Assert.Equal(4f, s.spacing.ruleStep);
        var expected = new List<RuleLabel>();
        RulerGeometry.labels(s.spacing, 1280f, 800f, 20f, 5f, 800f, expected);
        Assert.Equal(expected.Select(l => l.text), s.labels(false).Concat(s.labels(true)).Select(l => l.text));
        var all = s.ruler.canvas!.GetComponentsInChildren<TextLabel>(true);
        Assert.Equal(21 + 14, all.Length);
        Assert.Equal(expected.Count, all.Count(l => l.IsActiveAndEnabled));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-3f)]
    [InlineData(float.NaN)]
    public void A_ruler_step_that_is_not_a_positive_length_counts_as_one_metre(float step)
    {
        using var s = new RulerScene(step);
        Assert.Equal(8f, s.spacing.ruleStep);
        Assert.NotEmpty(s.ruler.gridLines);
    }

    [Fact]
    public void A_plan_camera_that_shows_nothing_draws_nothing_and_recovers()
    {
        using var s = new RulerScene();
        s.plan.touch2D.Enabled = false;   // which would put the size back within its limits
        s.plan.camera.OrthographicSize = 0f;
        s.step();
        Assert.Null(s.ruler.spacing);
        Assert.Empty(s.ruler.gridLines);
        Assert.Empty(s.ruler.tickLines);
        Assert.Empty(s.ruler.labels);
        s.plan.camera.OrthographicSize = 50f;
        s.step();
        Assert.Equal("0", s.labelAt(false, 645f));
        Assert.NotEmpty(s.ruler.tickLines);
    }
}
