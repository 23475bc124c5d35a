using System.Numerics;
using Engine.Input;

/// <summary>The touch override, education mode and plan movement commands on the assembled scene.</summary>
public class SceneTouchCommandTests
{
    static float size(HandlerScene s) => s.f.scene.planCamera.OrthographicSize;

    static Vector3 origin(HandlerScene s) => s.f.scene.planCamera.WorldToScreenPoint(Vector3.Zero);

    /// <summary>One finger from <paramref name="from"/> to <paramref name="to"/> in ten frames.</summary>
    static void drag(HandlerScene s, Vector2 from, Vector2 to)
    {
        var q = s.f.world.InputQueue;
        q.Push(new TouchEvent(0, TouchPhase.Began, from));
        s.f.step();
        for (int i = 1; i <= 10; i++)
        {
            q.Push(new TouchEvent(0, TouchPhase.Moved, Vector2.Lerp(from, to, i / 10f)));
            s.f.step();
        }
        q.Push(new TouchEvent(0, TouchPhase.Ended, to));
        s.f.step();
    }

    /// <summary>Where the shared touch source reports a finger put down at <paramref name="at"/>.</summary>
    static Vector2 reported(HandlerScene s, Vector2 at)
    {
        var q = s.f.world.InputQueue;
        q.Push(new TouchEvent(0, TouchPhase.Began, at));
        s.f.step();
        TouchWrapper touch = TouchSource.getTouchWrapper();
        touch.update();
        Vector2 p = touch.touches[0].Position;
        q.Push(new TouchEvent(0, TouchPhase.Ended, at));
        s.f.step();
        return p;
    }

    [Theory]
    [InlineData("2d_mode")]
    [InlineData("3d_mode")]
    public void The_override_position_is_what_every_touch_reports_until_it_is_removed(string view)
    {
        using var s = new HandlerScene();
        s.enter(view);

        s.send("{\"name\":\"set_touch_position\",\"x\":100,\"y\":200.5}");
        Assert.Equal(new Vector2(100, 200.5f), reported(s, new Vector2(900, 50)));

        s.send("remove_touch_position");
        Assert.Equal(new Vector2(900, 50), reported(s, new Vector2(900, 50)));
        // Only the touch notices of the fingers themselves; the commands send nothing.
        Assert.All(s.take(), e => Assert.Contains("touch_e", e));
    }

    [Fact]
    public void A_finger_on_the_override_position_does_not_drag_the_plan()
    {
        using var s = new HandlerScene();
        s.send("{\"name\":\"set_touch_position\",\"x\":640,\"y\":400}");
        drag(s, new Vector2(640, 400), new Vector2(560, 400));
        Assert.Equal(640f, origin(s).X, 2);

        s.send("remove_touch_position");
        drag(s, new Vector2(640, 400), new Vector2(560, 400));
        Assert.Equal(560f, origin(s).X, 2);
    }

    [Fact]
    public void Education_mode_on_in_the_plan_zooms_to_a_quarter_with_animation_and_clears_the_override()
    {
        using var s = new HandlerScene();
        s.send("{\"name\":\"set_touch_position\",\"x\":10,\"y\":10}");
        Assert.Equal(50f, size(s), 3);

        s.send("{\"name\":\"education_mode\",\"value\":true}");
        Assert.True(s.gm.educationMode);
        Assert.Null(TouchWrapper.overridePosition);
        Assert.True(s.f.host.logged("Set education mode to True and reset position"));
        // Animated: part of the way after the first frame, a quarter once the steps have run.
        Assert.InRange(size(s), 12.6f, 49.9f);
        s.f.step(30);
        Assert.Equal(12.5f, size(s), 2);

        // Switching it off zooms nothing.
        s.send("{\"name\":\"education_mode\",\"value\":false}");
        s.f.step(30);
        Assert.False(s.gm.educationMode);
        Assert.Equal(12.5f, size(s), 2);
    }

    [Fact]
    public void Education_mode_in_the_3d_view_only_switches_the_mode()
    {
        using var s = new HandlerScene();
        s.enter("3d_mode");
        s.send("{\"name\":\"set_touch_position\",\"x\":10,\"y\":10}");

        s.send("{\"name\":\"education_mode\",\"value\":true}");
        s.f.step(30);
        Assert.True(s.gm.educationMode);
        Assert.Null(TouchWrapper.overridePosition);

        s.enter("2d_mode");
        s.f.step(30);
        Assert.Equal(50f, size(s), 3);
    }

    [Fact]
    public void Education_mode_near_the_closest_zoom_stops_at_the_limit()
    {
        using var s = new HandlerScene();
        for (int i = 0; i < 9; i++) s.send("zoom_in");
        Assert.InRange(size(s), 5f, 7f);

        s.send("{\"name\":\"education_mode\",\"value\":true}");
        s.f.step(30);
        Assert.Equal(Touch2D.MIN_SIZE, size(s), 3);
    }

    [Fact]
    public void Movement_off_stops_panning_and_wheel_zoom_but_not_the_host_zoom()
    {
        using var s = new HandlerScene();
        s.send("{\"name\":\"enable_movement_2d\",\"value\":false}");
        Assert.False(s.gm.enableMovement2D);

        drag(s, new Vector2(640, 400), new Vector2(560, 400));
        s.f.world.InputQueue.Push(new WheelEvent(new Vector2(0, 1)));
        s.f.step();
        Assert.Equal(640f, origin(s).X, 2);
        Assert.Equal(50f, size(s), 3);

        s.send("zoom_in");
        Assert.Equal(40f, size(s), 3);

        s.send("{\"name\":\"enable_movement_2d\",\"value\":true}");
        drag(s, new Vector2(640, 400), new Vector2(560, 400));
        Assert.Equal(560f, origin(s).X, 2);
    }

    [Theory]
    [InlineData("{\"name\":\"set_touch_position\",\"x\":1e39,\"y\":0}")]
    [InlineData("{\"name\":\"set_touch_position\",\"x\":\"NaN\",\"y\":0}")]
    [InlineData("{\"name\":\"set_touch_position\",\"x\":0,\"y\":\"-Infinity\"}")]
    public void An_override_that_is_no_screen_point_is_refused_and_the_last_one_stays(string text)
    {
        using var s = new HandlerScene();
        s.send("{\"name\":\"set_touch_position\",\"x\":5,\"y\":6}");
        s.send(text);
        Assert.True(s.f.host.logged("SetTouchPointCommand: "));
        Assert.Equal(new Vector2(5, 6), reported(s, new Vector2(300, 300)));
    }
}

/// <summary>Scene movement in the 3D view: one finger drags the orbit camera's target unless movement is off.</summary>
public class OrbitMovementCommandTests
{
    [Fact]
    public void Movement_off_keeps_the_orbit_target_in_place_and_on_lets_one_finger_drag_it()
    {
        using var s = new HandlerScene();
        s.enter("3d_mode");
        var target = s.f.scene.orbitTarget.Transform;
        Vector3 start = target.Position;
        var q = s.f.world.InputQueue;
        void drag()
        {
            q.Push(new TouchEvent(0, TouchPhase.Began, new Vector2(640, 400)));
            s.f.step();
            for (int i = 1; i <= 5; i++)
            {
                q.Push(new TouchEvent(0, TouchPhase.Moved, new Vector2(640 - 40 * i, 400)));
                s.f.step();
            }
            q.Push(new TouchEvent(0, TouchPhase.Ended, new Vector2(440, 400)));
            s.f.step();
        }

        s.send("{\"name\":\"enable_movement_2d\",\"value\":false}");
        drag();
        Assert.Equal(start, target.Position);

        s.send("{\"name\":\"enable_movement_2d\",\"value\":true}");
        drag();
        Assert.NotEqual(start, target.Position);
        Assert.Equal(start.Y, target.Position.Y, 4);
    }
}
