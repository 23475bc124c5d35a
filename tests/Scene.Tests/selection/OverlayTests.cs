using System.Globalization;
using System.Numerics;
using Engine.Rendering;
using Engine.Scene;

/// <summary>The edit overlays: pixel sizes at every zoom, missing pivots, the arc outline, labels, highlights.</summary>
public class OverlayTests
{
    static EditingScene roadUnderEdit()
    {
        var s = new EditingScene();
        s.command("add_line_road");
        s.longTouch(new(560, 400));
        s.tap(new(720, 400));
        return s;
    }

    [Theory]
    [InlineData(50f)]
    [InlineData(25f)]
    [InlineData(120f)]
    public void Handle_dots_keep_16_pixels_and_the_frame_its_pixel_width_at_every_zoom(float orthographicSize)
    {
        using var s = roadUnderEdit();
        var camera = s.f.scene.planCamera;
        camera.OrthographicSize = orthographicSize;
        s.f.step(2);
        float ppm = camera.calculatePixelsPerMeter();
        var dots = s.editor!.GameObject.GetComponentsInChildren<SelectionPointRenderer>();
        Assert.Equal(2, dots.Length);   // START and END; the knob has its own marker
        foreach (var dot in dots) Assert.Equal(16f, dot.Transform.LocalScale.X * ppm, 2);
        var knob = s.editor.GameObject.GetComponentInChildren<RotationPointRenderer>()!;
        Assert.Equal(20f, knob.Transform.LocalScale.X * ppm, 2);
        var frame = s.editor.GameObject.GetComponentInChildren<BoundingBox>()!;
        Assert.Equal(8f, frame.line!.Width * ppm, 2);
        Assert.Equal(8f, frame.material!.GetFloat("_PixelWidth"), 2);
    }

    [Fact]
    public void Overlays_are_drawn_on_top_with_dots_above_the_rest()
    {
        using var s = roadUnderEdit();
        foreach (var element in s.editor!.GameObject.GetComponentsInChildren<GeneralDrawHelper>())
        {
            Assert.Equal(0f, element.material!.GetFloat("_ZTest"));
            Assert.Equal(element is SelectionPointRenderer ? 3951 : 3950, element.material.RenderQueue);
        }
    }

    [Fact]
    public void A_line_whose_pivot_was_never_written_draws_nothing()
    {
        using var s = new EditingScene();
        var pivots = new PivotHolder();
        pivots[Pivot.START] = new Vector3(1, 0, 1);
        var holder = new GameObject("holder", s.world);
        var line = SelectionRendererExtension.create<RotationLine>(holder, pivots)!;
        line.fromPoint = "START";
        line.toPoint = "END";
        line.frameUpdate();
        Assert.Equal(0, line.line!.PositionCount);
        pivots[Pivot.END] = new Vector3(3, 0, 1);
        line.frameUpdate();
        Assert.Equal(2, line.line.PositionCount);
    }

    [Theory]
    [InlineData(10f, 90f, 31)]    // 15.7 m of middle arc, two segments per metre, truncated
    [InlineData(1f, 10f, 10)]     // at least 10
    [InlineData(100f, 90f, 100)]  // at most 100
    public void The_arc_outline_has_two_segments_per_metre_of_middle_arc(float radius, float span, int segments)
    {
        using var s = new EditingScene();
        var pivots = new PivotHolder();
        pivots[ArcBounds.FROM_ANGLE] = new Vector3(0, 0, 0);
        pivots[ArcBounds.ANGLE] = new Vector3(span, 0, 0);
        pivots[ArcBounds.RADIUS] = new Vector3(radius, 0, 0);
        pivots[ArcBounds.WIDTH] = new Vector3(radius / 2f, 0, 0);
        pivots[ArcBounds.CENTER] = Vector3.Zero;
        var arc = SelectionRendererExtension.create<ArcBounds>(new GameObject("holder", s.world), pivots)!;
        arc.frameUpdate();
        var points = arc.line!.Positions;
        Assert.Equal(2 * segments + 4, points.Count);
        Assert.Equal(radius * 1.25f, points[0].Length(), 3);            // outer edge first
        Assert.Equal(radius * 0.75f, points[segments + 1].Length(), 3);  // inner edge back from the end
        Assert.Equal(points[0], points[^2]);
        Assert.Equal(points[1], points[^1]);
    }

    [Theory]
    [InlineData(-1f, 30f, 0f, "30.0°")]                  // decoration: angle only
    [InlineData(20f, 30f, 10f, "20.0м 10.0м 30.0°")]     // square: length, width, angle
    [InlineData(12.34f, -45.06f, 0f, "12.3м -45.1°")]    // road or luminaire: length and angle
    [InlineData(20f, -0.02f, 0f, "20.0м 0.0°")]          // a heading along +x never shows as -0.0
    public void The_rotation_label_shows_lengths_in_metres_and_the_angle_with_one_decimal(float x, float y, float z, string text)
    {
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        Assert.Equal(text, RotationPointRenderer.labelText(new Vector3(x, y, z)));
    }

    [Fact]
    public void The_label_of_a_road_under_edit_shows_its_length_and_heading()
    {
        using var s = roadUnderEdit();
        s.f.step();
        var info = s.editor!.GameObject.Transform.Children.First(c => c.Name == "Canvas").Children.First(c => c.Name == "info").GameObject;
        Assert.True(info.ActiveSelf);
        Assert.Equal("20.0м 0.0°", info.GetComponentInChildren<TextLabel>()!.Text);
        var panel = info.GetComponent<UIPanel>()!;
        Assert.Equal(30f, panel.size.Y);
        // Beside the frame's end: 50 pixels beyond it, then 15 pixels right and 105 up.
        Assert.Equal(new Vector2(720 + 50 + 15, 400 + 105), panel.screenPosition, new Vec2Comparer(0.5f));

        s.command("finish_operation");
        Assert.False(info.ActiveSelf);
    }

    [Theory]
    // start, length, room from min to max, the shift that puts the span inside
    [InlineData(100f, 80f, 0f, 1280f, 0f)]        // inside: stays
    [InlineData(1250f, 80f, 0f, 1280f, -50f)]     // over the right edge: ends at it
    [InlineData(-30f, 80f, 0f, 1280f, 30f)]       // over the left edge: starts at it
    [InlineData(1200f, 80f, 0f, 1280f, 0f)]       // ends exactly at the edge
    [InlineData(500f, 400f, 100f, 300f, -400f)]   // longer than the room: starts at its beginning
    [InlineData(290f, 30f, 270f, 980f, 0f)]       // a view that does not start at pixel 0
    [InlineData(250f, 30f, 270f, 980f, 20f)]
    public void A_label_span_is_moved_just_enough_to_lie_in_the_view(float start, float length, float min, float max, float shift) =>
        Assert.Equal(shift, RotationPointRenderer.shiftInside(start, length, min, max), 3);

    [Theory]
    [InlineData(1270f, 400f)]   // a road ending at the right edge: its label would run off the screen
    [InlineData(900f, 790f)]    // ending at the top: the label sits 105 pixels above the end
    public void The_label_of_a_road_ending_at_the_edge_of_the_view_stays_in_the_view(float endX, float endY)
    {
        using var s = new EditingScene();
        s.command("add_line_road");
        s.longTouch(new(560, endY));
        s.tap(new(endX, endY));
        s.f.step();
        var info = s.editor!.GameObject.Transform.Children.First(c => c.Name == "Canvas").Children.First(c => c.Name == "info").GameObject;
        var panel = info.GetComponent<UIPanel>()!;
        Assert.InRange(panel.screenPosition.X, 0f, 1280f - panel.size.X);
        Assert.InRange(panel.screenPosition.Y, panel.size.Y / 2f, 800f - panel.size.Y / 2f);
        // The text, laid on the ground, is where the panel says.
        Vector3 text = s.f.scene.planCamera.WorldToScreenPoint(info.Transform.Position);
        Assert.Equal(panel.screenPosition, new Vector2(text.X, text.Y), new Vec2Comparer(0.5f));
    }

    [Fact]
    public void Gold_outlines_go_around_every_other_object_of_the_kind_but_not_the_hidden_one()
    {
        using var s = new EditingScene();
        GameObject edited = s.addRoad(new Vector3(-10, 0, 0), new Vector3(10, 0, 0));
        GameObject other = s.addRoad(new Vector3(-10, 0, 20), new Vector3(10, 0, 20));
        s.command("add_line_road");
        var select = s.gm.view2D.Transform.Children.First(c => c.Name == "SelectModeState").GameObject;
        Assert.Equal(2, outlines(select).Length);

        s.longTouch(EditingScene.screenOf(0, 0));
        Assert.Equal(edited, s.editor!.source);
        var shown = outlines(s.editor.GameObject);
        var outline = Assert.Single(shown);
        Assert.Equal("Highlight:" + other.Name, outline.Name);
        Assert.Equal(Tags.HIGHLIGHTED, outline.Tag);
        Assert.Equal(Highlighter.defaultColor, outline.lineColor);
        Assert.Empty(outlines(select));

        s.command("finish_operation");
        Assert.Empty(outlines(s.editor?.GameObject ?? select));
    }

    static LineDrawHelper[] outlines(GameObject owner) =>
        owner.Transform.Children.Where(c => c.Name == Highlighter.ROOT_NAME)
            .SelectMany(c => c.GameObject.GetComponentsInChildren<LineDrawHelper>()).ToArray();

    [Fact]
    public void A_frame_narrower_than_two_line_widths_gets_a_thinner_line()
    {
        using var s = new EditingScene();
        var pivots = new PivotHolder();
        pivots[Pivot.BB_START] = Vector3.Zero;
        pivots[Pivot.BB_END] = new Vector3(10, 0, 0);
        pivots[Pivot.BB_SIZE] = new Vector3(0, 1, 0);   // 8 pixels wide at 8 pixels per metre
        var box = SelectionRendererExtension.create<BoundingBox>(new GameObject("holder", s.world), pivots)!;
        box.frameUpdate();
        Assert.Equal(4f, box.material!.GetFloat("_PixelWidth"), 3);
        Assert.Equal(6, box.line!.PositionCount);
        Assert.Equal(new Vector3(0, 0, -0.5f), box.line.GetPosition(0), new Vec3Comparer(1e-4f));
    }
}

public sealed class Vec2Comparer(float tolerance) : IEqualityComparer<Vector2>
{
    public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;
    public int GetHashCode(Vector2 v) => 0;
}
