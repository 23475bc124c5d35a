using System.Numerics;

public class OrbitRigTests
{
    [Fact]
    public void The_3d_view_orbits_zooms_by_command_and_frames_the_area_on_reset()
    {
        using var f = new SceneFixture(new SceneAssemblerOptions { furnish = IlluminationScene.furnish });
        f.command("3d_mode");
        f.step(2);
        var orbit = f.scene.orbitCamera.GameObject.GetComponent<MouseOrbitImproved>()!;
        Assert.Same(f.scene.orbitTarget.Transform, orbit.getTarget());
        float distance = orbit.distance;
        f.command("zoom_in");
        Assert.Equal(distance * 0.8f, orbit.distance, 3);
        Assert.Equal(distance * 0.8f, Vector3.Distance(f.scene.orbitCamera.Transform.Position, Vector3.Zero), 3);

        f.command("reset_view");
        f.step(30);
        // Half the diagonal of the 100 m x 100 m ground.
        Assert.Equal(MathF.Sqrt(50f * 50f * 2f), orbit.distance, 2);
        Assert.Contains(f.take(), e => e.Contains("scene_zoomed"));
    }
}
