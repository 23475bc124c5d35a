using Engine.Cameras;
using Engine.Scene;

/// <summary>The rulers in the assembled scene, on the grid camera, driven by host commands.</summary>
public class RulerSceneTests
{
    static SceneFixture furnished() => new(new SceneAssemblerOptions { furnish = scene => RulerSetup.furnish(scene) });

    static Ruler rulerOf(SceneFixture f) => f.gm.gridCamera!.GetComponent<Ruler>()!;

    [Fact]
    public void The_grid_camera_draws_the_rulers_in_the_plan_only_and_no_other_camera_draws_them()
    {
        using var f = furnished();
        Ruler ruler = rulerOf(f);
        Assert.Same(f.scene.planCamera, ruler.worldCamera);
        Camera overlay = f.gm.gridCamera!;
        Assert.Equal(1 << RulerSetup.RULER_LAYER, overlay.CullingMask);
        Assert.All(f.world.FindObjectsOfType<Camera>(true).Where(c => c != overlay),
            c => Assert.Equal(0, c.CullingMask & (1 << RulerSetup.RULER_LAYER)));
        Assert.All(ruler.canvas!.GetComponentsInChildren<Engine.Rendering.Renderer>(true),
            r => Assert.Equal(RulerSetup.RULER_LAYER, r.GameObject.Layer));
        Assert.True(overlay.IsActiveAndEnabled);
        Assert.Equal(CameraClearFlags.Nothing, overlay.ClearFlags);

        f.command("3d_mode");
        f.step(2);
        Assert.False(overlay.IsActiveAndEnabled);
        f.command("2d_mode");
        f.step(2);
        Assert.True(overlay.IsActiveAndEnabled);
    }

    [Fact]
    public void Host_commands_switch_grid_and_rulers_and_zooming_keeps_labelled_ticks_apart_with_the_log_still_written()
    {
        using var f = furnished();
        Ruler ruler = rulerOf(f);
        Assert.Equal(8f, ruler.spacing!.Value.ruleStep);

        f.command("{\"name\":\"enable_grid\",\"value\":0}");
        f.command("{\"name\":\"enable_rules\",\"value\":\"false\"}");
        f.step();
        Assert.Empty(ruler.gridLines);
        Assert.False(ruler.ruleRoot!.ActiveInHierarchy);
        f.command("{\"name\":\"enable_grid\",\"value\":1}");
        f.command("{\"name\":\"enable_rules\",\"value\":\"true\"}");
        f.command("{\"name\":\"rule_step\",\"value\":5}");
        f.step();
        Assert.NotEmpty(ruler.gridLines);
        Assert.True(ruler.ruleRoot.ActiveInHierarchy);
        Assert.Equal(10f, ruler.spacing!.Value.ruleStep);   // 5 m is 40 px at the fitted zoom

        for (int i = 0; i < 10; i++)
        {
            f.command("zoom_in");
            f.step();
            RulerSpacing s = ruler.spacing!.Value;
            Assert.True(s.dx >= ruler.minTickSpace && (s.dx < 2 * ruler.minTickSpace || s.ruleStep == 5f), $"{s}");
        }
        Assert.Equal(5f, ruler.spacing!.Value.ruleStep);
        // The ruler leaves the log alone: the plan camera's lines are still written.
        Assert.True(f.host.logged("Plan camera zoom: size 40, position (0, 50, 0)"));
    }
}
