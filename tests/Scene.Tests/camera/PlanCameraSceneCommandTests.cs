using System.Numerics;
using Engine.Input;

/// <summary>The plan camera in the assembled scene, driven by host commands and touches as a script drives it.</summary>
public class PlanCameraSceneCommandTests
{
    static SceneFixture furnished() => new(new SceneAssemblerOptions { furnish = PlanCameraSetup.furnish });

    [Fact]
    public void Zoom_in_commands_step_down_from_the_fitted_area_and_reset_view_fits_it_again()
    {
        using var f = furnished();
        var cam = f.scene.planCamera;
        Assert.Equal(50f, cam.OrthographicSize, 4);
        Assert.Equal(8f, cam.calculatePixelsPerMeter(), 3);

        var sizes = new List<float>();
        for (int i = 0; i < 12; i++)
        {
            f.command("zoom_in");
            f.step();
            sizes.Add(MathF.Round(cam.OrthographicSize, 3));
        }
        Assert.Equal(new[] { 40f, 32f, 25.6f, 20.48f, 16.384f, 13.107f, 10.486f, 8.389f, 6.711f, 5.369f, 5f, 5f }, sizes);
        Assert.True(f.host.logged("Plan camera zoom: size 40, position (0, 50, 0)"));

        f.command("zoom_out");
        f.step();
        Assert.Equal(6f, cam.OrthographicSize, 4);

        f.command("reset_view");
        f.step(20);
        Assert.Equal(50f, cam.OrthographicSize, 4);
        Assert.Equal(new Vector3(0, 50, 0), cam.Transform.Position);
        Assert.True(f.host.logged("Plan camera reset: size 50, position (0, 50, 0)"));
    }

    [Fact]
    public void A_drag_carries_the_world_point_under_the_finger()
    {
        using var f = furnished();
        var cam = f.scene.planCamera;
        var q = f.world.InputQueue;
        q.Push(new TouchEvent(0, TouchPhase.Began, new Vector2(640, 400)));
        f.step();
        for (int i = 1; i <= 10; i++)
        {
            q.Push(new TouchEvent(0, TouchPhase.Moved, new Vector2(640 - 8 * i, 400)));
            f.step();
        }
        q.Push(new TouchEvent(0, TouchPhase.Ended, new Vector2(560, 400)));
        f.step();
        Vector3 origin = cam.WorldToScreenPoint(Vector3.Zero);
        Assert.Equal(560f, origin.X, 2);
        Assert.Equal(400f, origin.Y, 2);

        // "enable_movement_2d" false leaves the plan where it is.
        f.gm.enableMovement2D = false;
        q.Push(new TouchEvent(0, TouchPhase.Began, new Vector2(640, 400)));
        f.step();
        q.Push(new TouchEvent(0, TouchPhase.Moved, new Vector2(100, 400)));
        f.step();
        Assert.Equal(560f, cam.WorldToScreenPoint(Vector3.Zero).X, 2);
    }
}
