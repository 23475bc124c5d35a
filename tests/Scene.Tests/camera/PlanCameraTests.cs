using System.Numerics;
using Engine.Input;

public class PlanCameraTests
{
    [Fact]
    public void The_fitted_view_shows_eight_pixels_per_metre_centred_on_the_origin()
    {
        using var s = new PlanCameraScene();
        Assert.Equal(8f, s.camera.calculatePixelsPerMeter(), 3);
        Assert.Equal(new Vector2(640, 400), xy(s.screenOf(Vector3.Zero)));
        // +X to the right, +Z towards the top of the screen.
        Assert.Equal(new Vector2(720, 480), xy(s.screenOf(new Vector3(10, 0, 10))));
        Assert.Equal(50f, s.controller.fittedSize(), 3);
    }

    [Fact]
    public void The_world_point_under_the_finger_follows_it()
    {
        using var s = new PlanCameraScene();
        s.drag(new Vector2(640, 400), new Vector2(560, 400));
        Assert.Equal(new Vector2(560, 400), xy(s.screenOf(Vector3.Zero)));
        near(new Vector3(10, 50, 0), s.position);

        s.drag(new Vector2(100, 100), new Vector2(100, 180), steps: 3);
        near(new Vector3(10, 50, -10), s.position);
    }

    [Theory]
    [InlineData(10000, 0, 50, 0)]     // far right: the centre stops at the right edge
    [InlineData(-10000, 0, -50, 0)]
    [InlineData(0, -10000, 0, -50)]   // the finger going up carries the view to the bottom edge
    [InlineData(0, 10000, 0, 50)]
    public void Panning_stops_the_centre_at_the_working_area_edge(float dx, float dy, float x, float z)
    {
        using var s = new PlanCameraScene();
        var start = new Vector2(640, 400);
        s.drag(start, start - new Vector2(dx, dy), steps: 4);
        Assert.Equal(new Vector3(x, 50, z), s.position);
    }

    [Theory]
    [InlineData(100, 100, new[] { 40f, 32f, 25.6f, 20.48f, 16.384f, 13.1072f, 10.48576f, 8.388608f, 6.7108864f, 5.368709f, 5f, 5f })]
    [InlineData(100, 40, new[] { 32f, 25.6f, 20.48f })]   // the first frame already capped 50 at the area's height
    [InlineData(3, 3, new[] { 3f, 3f })]             // a 3 m area allows 3 only
    public void Zoom_in_steps_by_a_fifth_within_the_limits(float areaWidth, float areaHeight, float[] sizes)
    {
        using var s = new PlanCameraScene(areaWidth, areaHeight);
        using var log = new LogCapture();
        foreach (float expected in sizes)
        {
            s.touch2D.zoomIn();
            Assert.Equal(expected, s.camera.OrthographicSize, 4);
        }
        // Each step that changed the size logged it; a step that could not change it did not.
        int changes = sizes.Distinct().Count() - (sizes[0] == areaHeight ? 1 : 0);
        Assert.Equal(changes, log.lines.Count(l => l.Contains("Plan camera zoom: size ")));
        if (changes > 0) Assert.Contains(log.lines, l => l.EndsWith("Plan camera zoom: size 32, position (0, 50, 0)"));
    }

    [Fact]
    public void Zoom_out_stops_at_the_area_height_and_announces_only_changes()
    {
        using var s = new PlanCameraScene();
        s.touch2D.zoomIn();
        int first = s.announcements.Count;
        var sizes = new List<float>();
        for (int i = 0; i < 10; i++)
        {
            s.touch2D.zoomOut();
            sizes.Add(s.camera.OrthographicSize);
        }
        Assert.Equal(new[] { 48f, 57.6f, 69.12f, 82.944f, 99.5328f, 100f, 100f }, sizes.Take(7).Select(v => MathF.Round(v, 4)));
        Assert.Equal(100f, sizes[^1]);
        Assert.True(first >= 1);
        Assert.Equal(first + 6, s.announcements.Count);
    }

    [Fact]
    public void Pinching_zooms_and_twisting_does_not()
    {
        using var s = new PlanCameraScene();
        // Spreading by a tenth of the screen width (128 px) zooms in by 20 %.
        Vector2 a = new(576, 400), b = new(704, 400);
        s.input.down(a, 0);
        s.input.down(b, 1);
        s.input.step();
        s.input.move(a - new Vector2(64, 0), 0);
        s.input.move(b + new Vector2(64, 0), 1);
        s.input.step();
        Assert.Equal(40f, s.camera.OrthographicSize, 3);

        // A quarter turn about the midpoint keeps the finger distance.
        s.input.move(new Vector2(640, 400 - 128), 0);
        s.input.move(new Vector2(640, 400 + 128), 1);
        s.input.step();
        Assert.Equal(40f, s.camera.OrthographicSize, 3);
        Assert.Equal(new Vector3(0, 50, 0), s.position);
    }

    [Fact]
    public void Adding_and_lifting_a_second_finger_never_makes_the_camera_jump()
    {
        using var s = new PlanCameraScene();
        s.input.down(new Vector2(640, 400), 0);
        s.input.step();
        s.input.move(new Vector2(600, 400), 0);
        s.input.step();
        Vector3 afterPan = s.position;

        s.input.down(new Vector2(100, 100), 1);
        s.input.step();
        s.input.up(new Vector2(100, 100), 1);
        s.input.step();
        s.input.step();   // finger 0 alone again, resting
        Assert.Equal(afterPan, s.position);

        // The next movement pans by its own amount only (40 px = 5 m at this zoom).
        s.input.move(new Vector2(560, 400), 0);
        s.input.step();
        s.input.move(new Vector2(520, 400), 0);
        s.input.step();
        Assert.Equal(afterPan.X + 5f, s.position.X, 3);
    }

    [Fact]
    public void The_wheel_zooms_a_fifth_per_notch()
    {
        using var s = new PlanCameraScene();
        s.input.push(new WheelEvent(new Vector2(0, 1)));
        s.input.step();
        Assert.Equal(40f, s.camera.OrthographicSize, 3);
        s.input.push(new WheelEvent(new Vector2(0, -1)));
        s.input.step();
        Assert.Equal(48f, s.camera.OrthographicSize, 3);
    }

    [Fact]
    public void A_used_touch_or_switched_off_movement_leaves_the_camera_alone()
    {
        using var s = new PlanCameraScene();
        var consumer = new Engine.Scene.GameObject("handles", s.world).AddComponent<Consumer>();
        s.drag(new Vector2(640, 400), new Vector2(500, 400));
        Assert.Equal(new Vector3(0, 50, 0), s.position);

        consumer.Enabled = false;
        s.touch2D.movementEnabled = () => false;
        s.drag(new Vector2(640, 400), new Vector2(500, 400));
        Assert.Equal(new Vector3(0, 50, 0), s.position);
    }

    sealed class Consumer : Engine.Components.Component
    {
        protected override void Update() => TouchSource.touchProcessed();
    }

    public static TheoryData<string, Action<PlanCameraScene>> BadInput => new()
    {
        { "NaN wheel", s => { s.input.push(new WheelEvent(new Vector2(0, float.NaN))); s.input.step(); } },
        { "infinite wheel", s => { s.input.push(new WheelEvent(new Vector2(0, float.PositiveInfinity))); s.input.step(); } },
        { "huge wheel", s => { s.input.push(new WheelEvent(new Vector2(0, 1e30f))); s.input.step(); } },
        { "bad factors", s => { s.touch2D.setZoom(float.NaN); s.touch2D.setZoom(0); s.touch2D.setZoom(-2); s.touch2D.setZoomAnimated(float.NegativeInfinity); } },
        { "finger ids out of range", s => { s.drag(new Vector2(640, 400), new Vector2(600, 400), finger: 42); s.drag(new Vector2(640, 400), new Vector2(600, 400), finger: -3); } },
        { "NaN touch", s => s.drag(new Vector2(640, 400), new Vector2(float.NaN, 400)) },
        { "zero-size viewport", s => { s.camera.Rect = new Engine.Maths.Rect(0, 0, 0, 0); s.drag(new Vector2(640, 400), new Vector2(600, 400)); s.touch2D.zoomIn(); s.controller.resetView(); s.input.step(30); } },
        { "zero-size screen", s => { s.world.Screen.Set(0, 0); s.drag(new Vector2(0, 0), new Vector2(1, 1)); s.controller.resetView(); s.input.step(30); } },
    };

    [Theory]
    [MemberData(nameof(BadInput))]
    public void Bad_input_never_moves_the_camera_to_nan(string name, Action<PlanCameraScene> act)
    {
        _ = name;
        using var s = new PlanCameraScene();
        act(s);
        Vector3 p = s.position;
        Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z), "position " + p);
        Assert.InRange(s.camera.OrthographicSize, 5f, 100f);
        Assert.InRange(p.X, -50f, 50f);
        Assert.InRange(p.Z, -50f, 50f);
    }

    [Fact]
    public void Reset_fits_the_working_area_in_half_a_second()
    {
        using var s = new PlanCameraScene(200f, 50f);
        s.camera.Transform.Position = new Vector3(30, 50, -20);
        s.camera.OrthographicSize = 10f;
        using var log = new LogCapture();
        s.controller.resetView();
        s.input.step(8);   // about 0.27 s: part way
        Assert.InRange(s.position.X, 1f, 29f);
        s.input.step(10);
        // 200 m wide on a 1.6 aspect screen: half the width over the aspect, 62.5.
        Assert.Equal(new Vector3(0, 50, 0), s.position);
        Assert.Equal(62.5f, s.camera.OrthographicSize, 4);
        Assert.Contains("Plan camera reset: size 62.5, position (0, 50, 0)", string.Join("\n", log.lines));
        // The zoom limit of a wide area is its fitted view, not its height (50), so the fit stays.
        s.input.step();
        s.touch2D.zoomOut();
        Assert.Equal(62.5f, s.camera.OrthographicSize, 4);
    }

    [Fact]
    public void A_hidden_plan_is_fitted_at_once()
    {
        using var s = new PlanCameraScene();
        s.camera.Transform.Position = new Vector3(30, 50, -20);
        s.camera.OrthographicSize = 10f;
        s.camera.GameObject.SetActive(false);
        s.controller.resetView();
        Assert.Equal(new Vector3(0, 50, 0), s.position);
        Assert.Equal(50f, s.camera.OrthographicSize, 4);
    }

    [Fact]
    public void A_plan_hidden_part_way_through_its_reset_ends_on_the_fitted_view()
    {
        // A calculation (or the report's pictures) switching the view right after a load stopped
        // the animation where it was: the plan then stayed part way, zoomed in on the old area.
        using var s = new PlanCameraScene(200f, 50f);
        s.camera.Transform.Position = new Vector3(30, 50, -20);
        s.camera.OrthographicSize = 10f;
        s.controller.resetView();
        s.input.step(4);
        Assert.InRange(s.position.X, 1f, 29f);
        s.camera.GameObject.SetActive(false);
        Assert.Equal((new Vector3(0, 50, 0), 62.5f), (s.position, s.camera.OrthographicSize));
        s.camera.GameObject.SetActive(true);
        s.input.step(20);
        Assert.Equal((new Vector3(0, 50, 0), 62.5f), (s.position, s.camera.OrthographicSize));
    }

    [Fact]
    public void Animated_zoom_reaches_its_factor_in_twenty_steps()
    {
        using var s = new PlanCameraScene();
        s.touch2D.setZoomAnimated(0.25f);
        s.input.step(5);
        Assert.InRange(s.camera.OrthographicSize, 13f, 49f);
        s.input.step(25);
        Assert.Equal(12.5f, s.camera.OrthographicSize, 3);
    }

    [Fact]
    public void The_base_reset_restores_the_start_pose()
    {
        using var s = new PlanCameraScene();
        var baseController = s.camera.GameObject.AddComponent<BaseCameraController>();
        s.input.step();
        s.camera.Transform.Position = new Vector3(5, 9, 5);
        s.camera.OrthographicSize = 7f;
        baseController.resetView();
        Assert.Equal(new Vector3(0, 50, 0), s.position);
        Assert.Equal(50f, s.camera.OrthographicSize);
    }

    static void near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, "expected " + expected + ", got " + actual);

    static Vector2 xy(Vector3 v) => new(MathF.Round(v.X, 3), MathF.Round(v.Y, 3));
}
