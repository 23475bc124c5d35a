using System.Numerics;
using Engine.Rendering;
using Engine.Scene;

public class ViewStateTests
{
    /// <summary>Stands in for the photometry mode: shows its view while current.</summary>
    sealed class PhotometryStandIn : BaseState
    {
        public override void onEnter() { base.onEnter(); gm.photometry.SetActive(true); }
        public override void onLeave() { base.onLeave(); gm.photometry.SetActive(false); }
    }

    static bool shown(GameObject view) => view.ActiveSelf;

    [Fact]
    public void Switching_views_shows_one_view_takes_its_camera_and_switches_the_shadows()
    {
        using var f = new SceneFixture();
        var gm = f.gm;
        Assert.Equal(LightShadows.None, f.scene.sun.Shadows);

        f.command("3d_mode");
        var mode3D = Assert.IsType<Mode3DState>(StateManager.manager.currentState);
        Assert.Equal((false, true), (shown(gm.view2D), shown(gm.view3D)));
        Assert.Same(f.scene.orbitCamera, mode3D.camera);
        Assert.Equal(LightShadows.Hard, f.scene.sun.Shadows);

        f.command("2d_mode");
        var mode2D = Assert.IsType<Mode2DState>(StateManager.manager.currentState);
        Assert.Equal((true, false), (shown(gm.view2D), shown(gm.view3D)));
        Assert.Same(f.scene.planCamera, mode2D.camera);
        Assert.Same(gm.view2D.Transform.Find("Mode2DState")!.GameObject.GetComponent<StateProcessor>(), mode2D.stateProcessor);
        Assert.Equal(LightShadows.None, f.scene.sun.Shadows);
    }

    [Fact]
    public void A_new_plan_state_leaves_the_old_one_and_tells_the_listeners_pausing_does_not()
    {
        using var f = new SceneFixture();
        GameObject processor = f.gm.view2D.Transform.Find("Mode2DState")!.GameObject;
        var listener = new GameObject("listener", processor.Transform).AddComponent<ListenerProbe>();

        StateManager.manager.activate(new Mode2DState());
        Assert.Equal((1, 1), (listener.entered, listener.left));
        Assert.True(processor.ActiveSelf);

        StateManager.manager.pauseAndActivate(new PhotometryStandIn());
        Assert.False(processor.ActiveSelf);
        StateManager.manager.restorePrevious();
        Assert.True(processor.ActiveSelf);
        Assert.Equal((1, 1), (listener.entered, listener.left));
    }

    [Fact]
    public void Photometry_from_the_3D_view_returns_to_the_3D_view()
    {
        using var f = new SceneFixture();
        f.command("3d_mode");
        StateManager.manager.pauseAndActivate(new PhotometryStandIn());
        Assert.Equal((false, false, true), (shown(f.gm.view2D), shown(f.gm.view3D), shown(f.gm.photometry)));

        StateManager.manager.restorePrevious();
        Assert.IsType<Mode3DState>(StateManager.manager.currentState);
        Assert.Equal((false, true, false), (shown(f.gm.view2D), shown(f.gm.view3D), shown(f.gm.photometry)));
    }

    /// <summary>Moves the plan camera away from its start pose.</summary>
    static void displacePlan(SceneFixture f)
    {
        f.scene.planCamera.Transform.Position = new Vector3(20, SceneAssembler.CAM_HEIGHT, -10);
        f.scene.planCamera.OrthographicSize = 10f;
    }

    static bool planAtStart(SceneFixture f) =>
        Vector3.Distance(f.scene.planCamera.Transform.Position, new Vector3(0, SceneAssembler.CAM_HEIGHT, 0)) < 1e-4f
        && MathF.Abs(f.scene.planCamera.OrthographicSize - 50f) < 1e-4f;

    [Theory]
    [InlineData("2d_mode", true, 0)]
    [InlineData("3d_mode", false, 1)]
    [InlineData("cancel_road", true, 0)]
    public void Reset_view_resets_the_camera_of_the_current_view(string mode, bool planReset, int orbitResets)
    {
        using var f = new SceneFixture();
        var orbit = f.scene.orbitCamera.GameObject.AddComponent<OrbitResetProbe>();
        f.command(mode);
        displacePlan(f);
        f.command("reset_view");
        f.step(30);
        Assert.Equal(planReset, planAtStart(f));
        Assert.Equal(orbitResets, orbit.resets);
    }

    [Theory]
    [InlineData("2d_mode", true, 12.5f)]
    [InlineData("2d_mode", false, 50f)]
    [InlineData("3d_mode", true, 50f)]
    public void Education_mode_zooms_the_plan_in_and_is_switched_in_every_view(string mode, bool value, float planSize)
    {
        using var f = new SceneFixture();
        f.command(mode);
        f.command("{\"name\":\"education_mode\",\"value\":" + (value ? "true" : "false") + "}");
        f.step(30);

        Assert.Equal(value, f.gm.educationMode);
        Assert.Equal(planSize, f.scene.planCamera.OrthographicSize, 3);
    }

    [Fact]
    public void Base_zoomer_only_logs()
    {
        using var f = new SceneFixture();
        f.scene.orbitCamera.GameObject.AddComponent<Zoomer>();
        f.command("3d_mode");
        f.command("zoom_in");
        f.command("zoom_out");
        Assert.True(f.host.logged("Zoom in:GameObject(OrbitCamera)"));
        Assert.True(f.host.logged("Zoom out:GameObject(OrbitCamera)"));
    }
}
