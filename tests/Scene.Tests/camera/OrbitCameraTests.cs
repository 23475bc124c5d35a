using System.Numerics;
using Engine.Cameras;
using Engine.Input;
using Engine.Scene;

/// <summary>The 3D view's camera rig on 1280x800: a camera 40 m up and 70 m behind the origin, orbiting a target there.</summary>
public sealed class OrbitScene : IDisposable
{
    public readonly HostRecorder host = new();
    public readonly InputScene input = new();
    public readonly MouseOrbitImproved orbit;
    public readonly Camera3DScript script;
    public readonly GameObject target;

    public OrbitScene(float areaWidth = 100f, float areaHeight = 100f)
    {
        Parameter.WORK_AREA_WIDTH.set(areaWidth, false, false);
        Parameter.WORK_AREA_HEIGHT.set(areaHeight, false, false);
        var ground = new GameObject("Ground", world) { Tag = Tags.GROUND };
        ground.Transform.LocalScale = new Vector3(areaWidth, areaHeight, 1f);
        target = new GameObject("OrbitTarget", world);
        var cam = new GameObject("OrbitCamera", world) { Tag = Camera.MainCameraTag };
        cam.Transform.Position = new Vector3(0f, 40f, -70f);
        cam.Transform.LookAt(Vector3.Zero);
        cam.AddComponent<Camera>();
        orbit = cam.AddComponent<MouseOrbitImproved>();
        orbit.targetObj = target;
        script = cam.AddComponent<Camera3DScript>();
        input.step();
        host.take();
    }

    public World world => input.world;
    public Vector3 cameraPosition => orbit.Transform.Position;

    public void wait(double seconds) => input.step((int)Math.Ceiling(seconds / InputScene.FRAME));

    public List<string> events() => host.take();

    public void Dispose()
    {
        input.Dispose();
        host.Dispose();
    }
}

public class OrbitCameraTests
{
    [Theory]
    [InlineData(350f, 10f, 20f)]
    [InlineData(10f, 350f, -20f)]
    [InlineData(0f, 180f, -180f)]
    [InlineData(-90f, 630f, 0f)]
    public void Yaw_changes_are_the_shortest_signed_turn(float from, float to, float dx) =>
        Assert.Equal(dx, MouseOrbitImproved.yawChange(from, to), 3);

    [Fact]
    public void A_settled_turn_is_reported_once_with_the_change_since_the_last_report()
    {
        using var s = new OrbitScene();
        s.orbit.x = 350f;
        s.orbit.setPosition();
        float pitch = s.orbit.y;
        s.wait(0.3);
        s.events();
        foreach (float yaw in new[] { 355f, 0f, 5f, 10f })
        {
            s.orbit.x = yaw;
            s.orbit.y = 40f;
            s.orbit.setPosition();
            s.wait(0.1);
        }
        Assert.Empty(s.events());
        s.wait(0.2);
        Assert.Equal(new[] { ClientMessages.sceneRotated(20f, 40f - pitch) }, s.events().Where(e => e.Contains("scene_rotated")));
    }

    [Fact]
    public void The_start_pose_comes_from_the_camera_and_is_not_reported()
    {
        using var s = new OrbitScene();
        Assert.Equal(0f, s.orbit.x, 3);
        Assert.Equal(29.7449f, s.orbit.y, 3);
        Assert.Equal(new Vector3(0f, 40f, -70f).Length(), s.orbit.distance, 3);
        Assert.Equal(new Vector3(0f, 40f, -70f).X, s.cameraPosition.X, 3);
        Assert.Equal(-70f, s.cameraPosition.Z, 3);
        s.wait(0.5);
        Assert.Empty(s.events());
    }

    [Fact]
    public void Pitch_stays_within_its_limits_however_far_two_fingers_move()
    {
        using var s = new OrbitScene();
        foreach (float sign in new[] { -1f, 1f })
        {
            s.input.down(new Vector2(600f, 400f), 0);
            s.input.down(new Vector2(700f, 400f), 1);
            s.input.step();
            for (int i = 1; i <= 10; i++)
            {
                s.input.move(new Vector2(600f, 400f + sign * 900f * i), 0);
                s.input.move(new Vector2(700f, 400f + sign * 900f * i), 1);
                s.input.step();
            }
            Assert.Equal(sign > 0 ? 10f : 80f, s.orbit.y);
            s.input.up(Vector2.Zero, 0);
            s.input.up(Vector2.Zero, 1);
            s.input.step();
        }
    }

    [Fact]
    public void One_finger_slides_the_target_within_the_area_unless_scene_movement_is_off()
    {
        using var s = new OrbitScene(60f, 80f);
        s.input.down(new Vector2(600f, 400f));
        s.input.step();
        s.input.move(new Vector2(500f, 400f));
        s.input.step();
        // Dragging left moves the target right (+X for a camera looking along +Z), by 100/1280 · 0.86 · 120 m.
        Assert.Equal(100f / 1280f * (s.orbit.distance / 100f) * 120f, s.target.Transform.Position.X, 3);
        Assert.Equal(0f, s.target.Transform.Position.Z, 3);
        s.input.move(new Vector2(-20000f, 400f));
        s.input.step();
        Assert.Equal(30f, s.target.Transform.Position.X);
        s.input.up(Vector2.Zero);
        s.input.step();

        s.orbit.movementEnabled = () => false;
        Vector3 before = s.target.Transform.Position;
        s.input.down(new Vector2(600f, 400f));
        s.input.step();
        s.input.move(new Vector2(400f, 200f));
        s.input.step();
        Assert.Equal(before, s.target.Transform.Position);
        s.input.up(Vector2.Zero);
        s.input.step();

        float yaw = s.orbit.x;
        s.input.down(new Vector2(600f, 400f), 0);
        s.input.down(new Vector2(700f, 400f), 1);
        s.input.step();
        s.input.move(new Vector2(728f, 400f), 0);
        s.input.move(new Vector2(828f, 400f), 1);
        s.input.step();
        Assert.Equal(yaw + 360f * 128f / 1280f, s.orbit.x, 3);
    }

    [Fact]
    public void Lifting_a_finger_and_adding_a_second_are_reported()
    {
        using var s = new OrbitScene();
        s.input.down(new Vector2(600f, 400f), 0);
        s.input.step();
        Assert.Empty(s.events());
        s.input.down(new Vector2(700f, 400f), 1);
        s.input.step(3);
        Assert.Equal(new[] { ClientMessages.doubleTouchStarted() }, s.events());
        // A lifted finger still counts in the frame it ends; the count drops in the next one.
        s.input.up(new Vector2(700f, 400f), 1);
        s.input.step(2);
        Assert.Equal(new[] { ClientMessages.touchEnded() }, s.events());
        s.input.up(new Vector2(600f, 400f), 0);
        s.input.step(2);
        Assert.Equal(new[] { ClientMessages.touchEnded() }, s.events().Where(e => !e.Contains("scene_")));
    }

    [Fact]
    public void The_right_button_turns_as_two_fingers_and_the_wheel_zooms()
    {
        using var s = new OrbitScene();
        float yaw = s.orbit.x, distance = s.orbit.distance;
        s.input.push(new MouseMoveEvent(new Vector2(600f, 400f)), new MouseButtonEvent(MouseButton.Right, true));
        s.input.step();
        s.input.push(new MouseMoveEvent(new Vector2(664f, 400f)));
        s.input.step();
        Assert.Equal(yaw + 360f * 64f / 1280f, s.orbit.x, 3);
        s.input.push(new MouseButtonEvent(MouseButton.Right, false));
        s.input.step();
        Assert.Equal(new[] { ClientMessages.doubleTouchStarted(), ClientMessages.touchEnded() },
            s.events().Where(e => e.Contains("touch")));

        s.input.push(new WheelEvent(new Vector2(0f, 1f)));
        s.input.step();
        Assert.Equal(distance * 0.95f, s.orbit.distance, 3);
        Assert.Equal(distance * 0.95f, Vector3.Distance(s.cameraPosition, s.target.Transform.Position), 3);
    }

    [Fact]
    public void The_farthest_distance_follows_the_working_area()
    {
        using var s = new OrbitScene(60f, 80f);
        Assert.Equal(100f, s.orbit._distanceMax);
        for (int i = 0; i < 10; i++) s.orbit.zoomOut();
        Assert.Equal(100f, s.orbit.distance);
        Parameter.WORK_AREA_WIDTH.set(3f, true, false);
        Parameter.WORK_AREA_HEIGHT.set(4f, true, false);
        Assert.Equal(5f, s.orbit._distanceMax);   // never closer than the least distance
    }

    [Fact]
    public void Zooming_in_at_the_least_distance_still_puts_the_camera_back_on_its_orbit()
    {
        using var s = new OrbitScene();
        for (int i = 0; i < 30; i++) s.orbit.zoomIn();
        Assert.Equal(5f, s.orbit.distance);
        s.orbit.Transform.Position = new Vector3(50f, 50f, 50f);
        s.orbit.zoomIn();
        Assert.Equal(5f, Vector3.Distance(s.cameraPosition, s.target.Transform.Position), 3);
    }

    [Fact]
    public void The_animated_reset_frames_the_area_in_half_a_second()
    {
        using var s = new OrbitScene(60f, 80f);
        s.target.Transform.Position = new Vector3(10f, 0f, 10f);
        s.orbit.distance = 20f;
        s.orbit.setPosition();
        Vector3 direction = Vector3.Normalize(s.cameraPosition);
        s.script.resetView();
        s.wait(0.2);
        Assert.NotEqual(50f, s.cameraPosition.Length(), 1);
        s.wait(0.5);
        // Half the ground's diagonal (50 m) from the origin, on the line it was seen from, around the origin.
        Assert.Equal(50f, s.cameraPosition.Length(), 2);
        Assert.Equal(Vector3.Zero, s.target.Transform.Position);
        Assert.Equal(50f, s.orbit.distance, 2);
        Assert.True(Vector3.Dot(direction, Vector3.Normalize(s.cameraPosition)) > 0.999f);
        Assert.True(Vector3.Dot(s.orbit.Transform.Forward, -Vector3.Normalize(s.cameraPosition)) > 0.999f);
    }

    [Fact]
    public void A_view_hidden_part_way_through_its_framing_ends_on_the_framed_pose()
    {
        using var s = new OrbitScene(60f, 80f);
        s.orbit.distance = 20f;
        s.orbit.setPosition();
        s.script.resetView();
        s.wait(0.2);
        Assert.NotEqual(50f, s.cameraPosition.Length(), 1);
        s.orbit.GameObject.SetActive(false);
        Assert.Equal(50f, s.cameraPosition.Length(), 2);
        Assert.Equal(50f, s.orbit.distance, 2);
    }

    [Fact]
    public void A_reset_while_the_view_is_not_shown_frames_the_area_at_once()
    {
        using var s = new OrbitScene(60f, 80f);
        s.orbit.GameObject.SetActive(false);
        s.script.resetView();

        // No animation can run on a view that is not shown: the pose is there already.
        Assert.Equal(50f, s.cameraPosition.Length(), 2);
        Assert.False(s.host.logged("Routine: cannot start a routine"));
        s.orbit.GameObject.SetActive(true);
        s.wait(0.5);
        Assert.Equal(50f, s.cameraPosition.Length(), 2);
    }
}

public class KeyboardOrbitTests
{
    [Fact]
    public void Arrow_keys_turn_and_ctrl_moves_closer_around_the_target()
    {
        using var host = new HostRecorder();
        using var input = new InputScene();
        var target = new GameObject("target", input.world);
        target.Transform.Position = new Vector3(1f, 0f, 2f);
        var orbit = new GameObject("cam", input.world).AddComponent<KeyboardOrbit>();
        orbit.target = target.Transform;
        input.push(new KeyEvent(Key.Right, true), new KeyEvent(Key.Up, true), new KeyEvent(Key.LeftControl, true));
        input.step();
        Assert.Equal(-4.8f, orbit.x, 4);
        Assert.Equal(2.46f, orbit.y, 4);
        Assert.Equal(19.96f, orbit.distance, 4);
        Assert.Equal(19.96f, Vector3.Distance(orbit.Transform.Position, target.Transform.Position), 3);
        Assert.True(Vector3.Dot(orbit.Transform.Forward, Vector3.Normalize(target.Transform.Position - orbit.Transform.Position)) > 0.9999f);
    }
}
