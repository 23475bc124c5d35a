using Engine.Scene;

/// <summary>The frame-rate display: its two figures over steady and changing frame rates, its ring, its switches.</summary>
public class FpsDisplayTests
{
    static FpsDisplay display(World world, int frameCount = 30)
    {
        world.Screen.Set(1280, 800);
        FpsDisplay d = FpsDisplay.build(world, shown: true);
        d.frameCount = frameCount;
        return d;
    }

    [Theory]
    [InlineData(30, 30, 60, "30 fps (30)")]    // the ring full after a second: both read 30
    [InlineData(30, 60, 120, "60 fps (60)")]
    [InlineData(10, 20, 40, "20 fps (20)")]    // a shorter ring measures over its own length
    [InlineData(30, 25, 3, "? fps (25)")]      // the smoothing starts from the first frame's time
    public void Steady_frame_rates_read_the_same_in_both_figures(int ring, double fps, int frames, string expected)
    {
        FpsDisplay d = display(new World(), ring);
        for (int i = 0; i < frames; i++) d.tick(100.0 + i / fps);
        // Before the ring is full its oldest slot is empty: the first figure means nothing yet.
        Assert.EndsWith(expected.Split(' ', 2)[1], d.text);
        if (frames >= ring) Assert.Equal(expected, d.text);
    }

    [Fact]
    public void A_slower_stretch_shows_at_once_in_the_ring_and_slowly_in_the_smoothed_figure()
    {
        FpsDisplay d = display(new World());
        double t = 0;
        for (int i = 0; i < 60; i++) d.tick(t += 1.0 / 30);
        for (int i = 0; i < 30; i++) d.tick(t += 1.0 / 10);
        // The ring holds only 10 fps frames now; the smoothing has moved 26 % of the way to 0.1 s.
        Assert.Equal(10f, d.currentFps, 3);
        float expected = (float)(1.0 / 30 + (0.1 - 1.0 / 30) * (1 - Math.Pow(0.99, 30)));
        Assert.Equal(expected, d.deltaTime, 4);
        Assert.Equal("10 fps (" + Math.Round(1 / expected) + ")", d.text);
    }

    [Fact]
    public void The_text_follows_each_frame_and_the_command_and_key_switch_it()
    {
        using var f = new SceneFixture();
        f.world.Clock.RealTimeSource = () => f.world.Clock.TimeAsDouble;
        FpsDisplay d = display(f.world);
        f.step(40);
        Assert.True(d.shown);
        // Simulated real time at 30 frames a second.
        Assert.Equal("30 fps (30)", d.label!.Text);
        Assert.Equal(800 / 50, d.label.FontSize);

        // A JSON switch or its text (as a workbench menu sends it); without a value it switches.
        foreach (var (text, shown) in new[]
        {
            ("{\"name\":\"show_fps\",\"value\":false}", false), ("show_fps", true), ("{\"name\":\"show_fps\",\"value\":\"false\"}", false),
            ("{\"name\":\"show_fps\",\"value\":\"1\"}", true), ("{\"name\":\"SHOW_FPS\"}", false), ("{\"name\":\"show_fps\",\"value\":true}", true),
            ("{\"name\":\"show_fps\",\"value\":3}", true),   // no switch: logged, nothing changes
        })
        {
            f.command(text);
            Assert.True(shown == d.shown, text);
        }
        Assert.True(f.host.logged("show_fps: not a switch: 3"));
        f.world.InputQueue.Push(new Engine.Input.KeyEvent(FpsDisplay.TOGGLE_KEY, true));
        f.step();
        Assert.False(d.shown);
        // Only its own overlay camera draws its layer.
        Assert.All(f.world.FindObjectsOfType<Engine.Cameras.Camera>(true).Where(c => c.GameObject != d.GameObject),
            c => Assert.Equal(0, c.CullingMask & (1 << FpsDisplay.FPS_LAYER)));
    }

    [Fact]
    public void The_text_keeps_clear_of_the_plans_rulers_while_they_are_drawn()
    {
        using var f = new SceneFixture(new SceneAssemblerOptions { furnish = scene => RulerSetup.furnish(scene) });
        FpsDisplay d = display(f.world);
        int rulers = f.gm.gridCamera!.GetComponent<Ruler>()!.ruleWidth;
        // The text's top-left corner: the margin from the screen's, beyond the rulers while they show.
        foreach (var (command, edge) in new[]
        {
            ("2d_mode", rulers),
            ("{\"name\":\"enable_rules\",\"value\":\"false\"}", 0),
            ("{\"name\":\"enable_rules\",\"value\":\"true\"}", rulers),
            ("3d_mode", 0),    // the 3D view has no rulers
            ("2d_mode", rulers),
        })
        {
            f.command(command);
            f.step(2);
            float x = FpsDisplay.MARGIN + edge;
            Assert.True(new System.Numerics.Vector3(x, 800 - x, 0f) == d.label!.Transform.Position, $"{command}: {d.label.Transform.Position}");
        }
    }
}
