using System.Numerics;
using Engine.Scene;
using Engine.Rendering;

public class LegendTests
{
    sealed class LegendScene : IDisposable
    {
        public readonly HostRecorder host = new();
        public readonly World world = World.Current;
        public readonly IlluminationLegendController legend, report;
        public bool plan = true, photometry;

        public LegendScene()
        {
            world.Screen.Set(1280, 800);
            (legend, report) = LegendBuilder.build(world, null);
            foreach (var l in new[] { legend, report })
            {
                l.planShown = () => plan;
                l.photometryShown = () => photometry;
            }
            world.Step(1.0 / 30.0);
        }

        public string[] labels => legend.valueLabels!.Select(l => l.Text).ToArray();
        public LegendFrame frame => legend.legendContainer!;

        public void show(float max, bool roads = true, float averageRoad = 10f, float minRoad = 5f) =>
            legend.updateLegend(data(max, roads, averageRoad, minRoad));

        public void Dispose() => host.Dispose();
    }

    static LightingData data(float max, bool roads = true, float averageRoad = 10f, float minRoad = 5f) =>
        new(new CPP.CalculationResult { nx = 1, ny = 1, maxIllum = max, hasRoads = roads ? 1 : 0, averageRoadIllum = averageRoad, minRoadIllum = minRoad }, null);

    [Fact]
    public void A_maximum_of_123_4_lux_gives_nine_whole_labels()
    {
        using var s = new LegendScene();
        s.show(123.4f);
        Assert.Equal(new[] { "0", "15", "31", "46", "62", "77", "93", "108", "123" }, s.labels);
        Assert.True(s.legend.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData(12.25f, 5f, "Еср:  12.3 лк", "Емин/Еср:  0.41", true)]
    [InlineData(-0.0f, 0f, "Еср:  0.0 лк", "Емин/Еср:  0.00", true)]
    [InlineData(0.04f, 0.02f, "Еср:  0.0 лк", "Емин/Еср:  0.50", true)]
    [InlineData(-2f, -1f, "Еср:  -2.0 лк", "Емин/Еср:  0.50", false)]
    public void The_road_lines_show_the_average_and_the_uniformity(float average, float min, string eAv, string eMinAv, bool shown)
    {
        using var s = new LegendScene();
        s.show(50f, averageRoad: average, minRoad: min);
        Assert.Equal((eAv, eMinAv), (s.legend.eAv!.Text, s.legend.eMinAv!.Text));
        Assert.Equal(shown, s.legend.eAv.GameObject.ActiveSelf);
        Assert.Equal(shown, s.legend.eMinAv.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_legend_shows_only_a_result_of_a_scene_with_roads()
    {
        using var s = new LegendScene();
        Assert.False(s.legend.GameObject.ActiveSelf);
        s.show(40f, roads: false);
        Assert.False(s.legend.GameObject.ActiveSelf);
        s.show(40f);
        Assert.True(s.legend.GameObject.ActiveSelf);
        s.legend.updateLegend(null);
        Assert.False(s.legend.GameObject.ActiveSelf);
        Assert.Equal("5", s.labels[1]);   // labels stay as last written
    }

    [Fact]
    public void A_long_top_label_widens_the_frame_and_a_short_one_never_shrinks_it_below_its_width()
    {
        using var s = new LegendScene();
        float laidOut = s.frame.width;
        s.show(123.4f);
        Assert.Equal(laidOut, s.frame.width);
        s.show(1.23456789e12f);
        float wide = s.legend.measureText(s.labels[^1], s.legend.valueLabels![0]) + 65f;
        Assert.True(wide > laidOut);
        Assert.Equal(wide, s.frame.width);
        s.show(1f);
        Assert.Equal(laidOut, s.frame.width);
        // A road line longer than the frame widens it, leaving as much room after the text as before it.
        s.show(50f, averageRoad: 123456.7f, minRoad: 100000f);
        TextLabel line = s.legend.eAv!;
        Assert.Equal("Еср:  123456.7 лк", line.Text);
        Assert.Equal(2f * line.Transform.LocalPosition.X + s.legend.measureText(line.Text, line), s.frame.width, 3);
        Assert.True(s.frame.width > laidOut);
        // The laid-out frame holds the uniformity line with the same room on both sides.
        s.show(1f);
        TextLabel uniformity = s.legend.eMinAv!;
        Assert.True(s.frame.width >= 2f * uniformity.Transform.LocalPosition.X + s.legend.measureText(uniformity.Text, uniformity) - 0.01f);
        // The report's copy keeps its size.
        float reportWidth = s.report.legendContainer!.width;
        s.report.updateLegend(data(123456789f));
        Assert.Equal(reportWidth, s.report.legendContainer.width);
    }

    [Fact]
    public void The_frame_follows_the_top_left_corner_and_hides_in_photometry_mode()
    {
        using var s = new LegendScene();
        s.show(40f);
        s.world.Step(1.0 / 30.0);
        Assert.Equal(new Vector3(35f, 765f, 0f), s.frame.Transform.Position);
        s.plan = false;
        s.world.Screen.Set(1000, 600);
        s.world.Step(1.0 / 30.0);
        Assert.Equal(new Vector3(0f, 600f, 0f), s.frame.Transform.Position);
        s.photometry = true;
        s.world.Step(1.0 / 30.0);
        Assert.False(s.frame.GameObject.ActiveSelf);
        s.photometry = false;
        s.world.Step(1.0 / 30.0);
        Assert.True(s.frame.GameObject.ActiveSelf);
        Vector3 reportAt = s.report.legendContainer!.Transform.Position;
        s.report.updateLegend(data(40f));
        s.world.Step(1.0 / 30.0);
        Assert.Equal(reportAt, s.report.legendContainer.Transform.Position);
    }

    [Fact]
    public void Only_the_legend_cameras_draw_the_legends()
    {
        using var s = new LegendScene();
        var reportCamera = new GameObject("report", s.world).AddComponent<Engine.Cameras.Camera>();
        var viewCamera = new GameObject("view", s.world).AddComponent<Engine.Cameras.Camera>();
        (_, var report) = LegendBuilder.build(s.world, reportCamera);
        s.show(40f);
        s.world.Step(1.0 / 30.0);
        var overlay = s.world.FindObjectsOfType<Engine.Cameras.Camera>(true).First(c => c.Name == "LegendOverlay");
        Assert.Contains(s.legend.valueLabels![8], Engine.Rendering.RenderLists.Visible(s.world, overlay));
        Assert.DoesNotContain(Engine.Rendering.RenderLists.Visible(s.world, viewCamera), r => r.GameObject.Layer >= LegendBuilder.LEGEND_LAYER);
        report.updateLegend(data(40f));
        var seen = Engine.Rendering.RenderLists.Visible(s.world, reportCamera);
        Assert.Contains(report.valueLabels![8], seen);
        Assert.All(seen, r => Assert.Equal(LegendBuilder.REPORT_LEGEND_LAYER, r.GameObject.Layer));
        // The report's labels are inside the 1024 × 128 picture the report camera takes.
        reportCamera.TargetTexture = new Engine.Rendering.RenderTexture(1024, 128);
        Vector3 p = reportCamera.WorldToViewportPoint(report.valueLabels[8].Transform.Position);
        Assert.InRange(p.X, 0f, 1f);
        Assert.InRange(p.Y, 0f, 1f);
    }

    [Fact]
    public void In_the_assembled_scene_the_legend_follows_the_calculator()
    {
        using var s = new CalcScene(furnish: IlluminationScene.furnish);
        var legend = s.f.world.FindObjectsOfType<IlluminationLegendController>(true).Single(l => !l.pdfComponent);
        s.addLight(Vector3.Zero);
        s.addRoad(new Vector3(-20f, 0f, 0f), new Vector3(20f, 0f, 0f));
        s.f.command("calculate_light");
        s.f.step();
        Assert.True(legend.GameObject.ActiveInHierarchy);
        Assert.Equal("5", legend.valueLabels![8].Text);
        Assert.Equal(new Vector3(35f, 800f - 35f, 0f), legend.legendContainer!.Transform.Position);
        s.f.command("3d_mode");
        s.f.step();
        Assert.Equal(new Vector3(0f, 800f, 0f), legend.legendContainer.Transform.Position);
        Parameter.WORK_AREA_HEIGHT.set(80f, true, false);
        Assert.False(legend.GameObject.ActiveSelf);
        s.f.step(10);   // the orbit's throttled reports fall due, so nothing is left pending
    }
}
