using System.Numerics;
using Engine.Rendering;

/// <summary>
/// The isolux lines and the value grid in the assembled scene: built from each published result
/// and dropped with it, switched by "show_isolux" and "show_values", values from
/// "isolux_values", labels of constant pixel height seen by the plan camera only.
/// </summary>
public class PlanAnnotationsTests : IDisposable
{
    readonly CalcScene s;
    IsoluxOverlay isolux = null!;
    ValueGridOverlay values = null!;
    EvaluationMarks marks = null!;
    IlluminationLegendController legend = null!;

    public PlanAnnotationsTests()
    {
        // Furnished as the program furnishes its scene: the frame-rate display's overlay after the annotations.
        s = new CalcScene(furnish: scene =>
        {
            (legend, _) = LegendBuilder.build(scene.gameManager.World, null);
            (isolux, values) = PlanAnnotations.build(scene.gameManager.World, scene.planCamera);
            marks = EvaluationMarks.build(scene.gameManager.World, scene.planCamera);
            PlanAnnotations.keepLabelsClearOf(values, marks);
            PlanAnnotations.keepValuesClearOf(values, legend);
            FpsDisplay.build(scene.gameManager.World, shown: false);
        });
        // A peak of 100 lx at (10, -5) over the whole working area at a 1 m step.
        s.module.answer = (w, h, step, data, r) =>
        {
            int n = Calculator.expectedCount(w, step);
            float x0 = -(n - 1) * step / 2f;
            for (int j = 0; j < n; j++)
                for (int k = 0; k < n; k++)
                {
                    float x = x0 + k * step - 10f, z = -x0 - j * step + 5f;
                    data[j * n + k] = 100f * MathF.Exp(-(x * x + z * z) / 200f);
                }
            r[0].nx = r[0].ny = n;
            r[0].zeroPointX = x0;
            r[0].zeroPointY = -x0;
            r[0].maxIllum = 100f;
        };
        s.addLight(Vector3.Zero);
        s.f.step();
    }

    public void Dispose() => s.Dispose();

    LineStrip[] strips() => isolux.GetComponentsInChildren<LineStrip>().ToArray();

    [Fact]
    public void A_result_draws_the_legend_values_as_lines_on_the_ground_until_it_is_dropped()
    {
        Assert.Empty(strips());
        s.calculator.calculate();
        s.f.step();

        Assert.Equal(new[] { 13f, 25f, 38f, 50f, 63f, 75f, 88f }, isolux.lines.Select(l => l.value).Distinct());
        Assert.All(isolux.lines, l => Assert.True(l.closed));
        Assert.Equal(isolux.lines.Count, strips().Length);
        Assert.All(strips(), st => Assert.All(st.Positions, p => Assert.Equal(IsoluxOverlay.LINE_Y, p.Y)));
        // The 50 lx ring lies where exp(-r²/200) = 0.5 around the peak: r = 11.77 m.
        Isoline ring = isolux.lines.Single(l => l.value == 50f);
        Assert.All(ring.points, p => Assert.InRange(Vector2.Distance(p, new Vector2(10f, -5f)), 11.3f, 12.2f));
        Assert.Contains(isolux.labels, l => l.Text == "50 лк");

        // Gone at once, before the frame ends: the report's plan picture is taken right after the result is dropped.
        s.calculator.clearResult();
        Assert.Empty(strips());
        s.f.step();
        Assert.Empty(strips());
        Assert.Empty(isolux.labels);
    }

    [Fact]
    public void The_switch_and_the_value_list_rebuild_the_lines()
    {
        s.calculator.calculate();
        s.f.command("{\"name\":\"isolux_values\",\"value\":\"10;90\"}");
        s.f.step();
        Assert.Equal(new[] { 10f, 90f }, isolux.lines.Select(l => l.value).Distinct());

        s.f.command("{\"name\":\"show_isolux\",\"value\":\"False\"}");
        s.f.step();
        Assert.Empty(strips());
        Assert.Empty(isolux.labels);
        s.f.command("{\"name\":\"show_isolux\",\"value\":\"True\"}");
        s.f.step();
        Assert.Equal(2, strips().Length);
    }

    [Fact]
    public void Labels_keep_their_pixel_height_and_only_the_plan_camera_draws_them()
    {
        s.calculator.calculate();
        s.f.step();
        float ppm = s.gm.getActiveCameraObj()!.calculatePixelsPerMeter();
        TextLabel label = isolux.labels.First();
        Assert.Equal(IsoluxOverlay.FONT_PIXELS, label.LineHeight * ppm, 3);
        Assert.Equal(PlanAnnotations.PLAN_LABEL_LAYER, label.GameObject.Layer);

        s.gm.getActiveCameraObj()!.OrthographicSize /= 2f;
        s.f.step();
        float zoomed = s.gm.getActiveCameraObj()!.calculatePixelsPerMeter();
        Assert.Equal(2f * ppm, zoomed, 1);
        Assert.All(isolux.labels, l => Assert.Equal(IsoluxOverlay.FONT_PIXELS, l.LineHeight * zoomed, 3));

        foreach (var c in s.f.world.FindObjectsOfType<Engine.Cameras.Camera>(true))
            Assert.True(c == s.gm.getActiveCameraObj() == ((c.CullingMask & (1 << PlanAnnotations.PLAN_LABEL_LAYER)) != 0), c.Name);

        // For a picture printed at twice the screen's pixel density the labels and the lines take twice the pixels, and give them back after.
        PlanAnnotations.scaleLabels(s.f.world, 2f);
        Assert.All(isolux.labels, l => Assert.Equal(2f * IsoluxOverlay.FONT_PIXELS, l.LineHeight * zoomed, 3));
        Assert.All(strips(), st => Assert.Equal(2f * IsoluxOverlay.LINE_PIXELS, st.Material!.GetFloat("_PixelWidth"), 4));
        s.f.step();
        Assert.All(isolux.labels, l => Assert.Equal(2f * IsoluxOverlay.FONT_PIXELS, l.LineHeight * zoomed, 3));
        PlanAnnotations.scaleLabels(s.f.world, 1f);
        Assert.All(isolux.labels, l => Assert.Equal(IsoluxOverlay.FONT_PIXELS, l.LineHeight * zoomed, 3));
        Assert.All(strips(), st => Assert.Equal(IsoluxOverlay.LINE_PIXELS, st.Material!.GetFloat("_PixelWidth"), 4));
        Assert.NotEmpty(strips());
    }

    static LabelBox box(TextLabel l, float ppm, int fontPixels)
    {
        // The pool's box: the text's width and line height, 3 pixels of padding (half of it above and below).
        float line = fontPixels / ppm, pad = 3f / ppm;
        return new LabelBox(new Vector2(l.Transform.Position.X, l.Transform.Position.Z),
            new Vector2(l.World.TextMetrics.Width(l.Text, line) / 2f + pad, line / 2f + pad / 2f));
    }

    [Theory]
    // zoom, label scale
    [InlineData(1f, 1f)]    // the plan as fitted
    [InlineData(0.5f, 1f)]  // zoomed in: the isolux labels are placed again, and the values after them
    [InlineData(2.5f, 1f)]  // zoomed out: the values' grid coarsens
    [InlineData(1f, 2f)]    // the report's picture: labels twice their pixels, the grid as coarse as at twice the zoom
    public void Values_leave_out_the_points_whose_label_would_cover_an_isolux_label(float zoom, float scale)
    {
        s.calculator.calculate();
        s.f.command("{\"name\":\"show_values\",\"value\":\"True\"}");
        Engine.Cameras.Camera plan = s.gm.getActiveCameraObj()!;
        plan.OrthographicSize *= zoom;
        s.f.step(2);
        PlanAnnotations.scaleLabels(s.f.world, scale);
        // Label pixels per metre: the plan's pixels over the scale.
        float ppm = plan.calculatePixelsPerMeter() / scale, d = ValueGridOverlay.spacing(ppm);
        LabelBox[] isoluxBoxes = isolux.labels.Select(l => box(l, ppm, IsoluxOverlay.FONT_PIXELS)).ToArray();
        Assert.NotEmpty(isoluxBoxes);
        Assert.Equal(isoluxBoxes, isolux.labelBoxes);
        // No isolux label covers another, at any scale.
        for (int i = 0; i < isoluxBoxes.Length; i++)
            Assert.False(isoluxBoxes[i].overlapsAny(isoluxBoxes.Skip(i + 1)), $"isolux label {i} covers a later one");

        var shown = values.labels.ToDictionary(l => (MathF.Round(l.Transform.Position.X / d), MathF.Round(l.Transform.Position.Z / d)));
        Assert.All(shown.Values, l => Assert.False(box(l, ppm, ValueGridOverlay.FONT_PIXELS).overlapsAny(isoluxBoxes), $"{l.Text} covers an isolux label"));
        // Every grid point next to an isolux label: without a label when its label would cover it, with one otherwise.
        IlluminanceGrid grid = s.calculator.getLightingData()!.grid!;
        int covered = 0;
        foreach (LabelBox iso in isoluxBoxes)
            for (float gx = MathF.Floor(iso.centre.X / d) - 1; gx <= MathF.Ceiling(iso.centre.X / d) + 1; gx++)
                for (float gz = MathF.Floor(iso.centre.Y / d) - 1; gz <= MathF.Ceiling(iso.centre.Y / d) + 1; gz++)
                {
                    var at = new Vector2(gx * d, gz * d);
                    if (!grid.contains(at.X, at.Y) || !InView(plan, at)) continue;
                    string text = ValueGridOverlay.text(grid.at(at.X, at.Y));
                    float line = ValueGridOverlay.FONT_PIXELS / ppm, pad = 3f / ppm;
                    var would = new LabelBox(at, new Vector2(s.f.world.TextMetrics.Width(text, line) / 2f + pad, line / 2f + pad / 2f));
                    bool covers = would.overlapsAny(isoluxBoxes);
                    if (covers) covered++;
                    Assert.True(covers != shown.ContainsKey((gx, gz)), $"grid point {at} ({text}): covers {covers}");
                }
        Assert.True(covered > 0, "the case holds a grid point whose label would cover an isolux label");
    }

    static bool InView(Engine.Cameras.Camera plan, Vector2 p)
    {
        Vector3 c = plan.Transform.Position;
        float halfH = plan.OrthographicSize, halfW = halfH * plan.Aspect;
        return MathF.Abs(p.X - c.X) <= halfW && MathF.Abs(p.Y - c.Z) <= halfH;
    }

    [Fact]
    public void Values_are_written_on_a_round_grid_in_view_when_switched_on()
    {
        s.calculator.calculate();
        s.f.step();
        Assert.Empty(values.labels);

        s.f.command("{\"name\":\"show_values\",\"value\":\"True\"}");
        s.f.step();
        float ppm = s.gm.getActiveCameraObj()!.calculatePixelsPerMeter();
        float d = ValueGridOverlay.spacing(ppm);
        Assert.InRange(d * ppm, ValueGridOverlay.TARGET_PIXELS, 2.5f * ValueGridOverlay.TARGET_PIXELS);
        TextLabel[] labels = values.labels.ToArray();
        Assert.NotEmpty(labels);
        // The label at the peak's grid point reads the grid's value there.
        TextLabel peak = labels.Single(l => Vector2.Distance(new Vector2(l.Transform.Position.X, l.Transform.Position.Z), new Vector2(10f, -5f)) < 0.01f);
        Assert.Equal("100", peak.Text);
        Assert.All(labels, l => Assert.Equal(0f, MathF.IEEERemainder(l.Transform.Position.X, d), 3));

        s.f.command("{\"name\":\"show_values\",\"value\":\"False\"}");
        s.f.step();
        Assert.Empty(values.labels);
    }

    [Fact]
    public void Values_leave_out_the_points_under_a_lighting_class_badge_and_come_back_without_it()
    {
        s.calculator.calculate();
        s.f.command("{\"name\":\"show_values\",\"value\":\"True\"}");
        s.f.step(2);
        float ppm = s.gm.getActiveCameraObj()!.calculatePixelsPerMeter(), d = ValueGridOverlay.spacing(ppm);
        Vector2 peak = new(10f, -5f);
        Assert.Contains(values.labels, l => at(l) == peak);

        // Two judged objects sharing the peak as their centre: the second badge stacks below the first.
        ObjectEvaluation judged(string name) => new(name, "CROSS_4", LightingClass.find("C2")!, null, null, null,
            new List<Criterion>(), new Vector3(peak.X, 0f, peak.Y));
        marks.show(new RoadEvaluation(0.8f, new[] { judged("a"), judged("b") }));

        List<LabelBox> badges = marks.groundBoxes(ppm);
        Assert.Equal(2, badges.Count);
        Assert.Equal(EvaluationMarks.BADGE_HEIGHT / ppm, badges[1].half.Y * 2f, 3);
        Assert.True(badges[1].centre.Y < badges[0].centre.Y - badges[0].half.Y, "the second badge lies below the first");
        Assert.DoesNotContain(values.labels, l => at(l) == peak);
        Assert.All(values.labels, l => Assert.False(box(l, ppm, ValueGridOverlay.FONT_PIXELS).overlapsAny(badges), $"{l.Text} at {at(l)} is under a badge"));
        // The point under the second badge, a grid step below the peak when the stack reaches it, is left out too.
        var below = new Vector2(peak.X, peak.Y - d);
        if (badges[1].overlaps(new LabelBox(below, Vector2.Zero))) Assert.DoesNotContain(values.labels, l => at(l) == below);

        // In the report's picture the badges are drawn too, at the labels' scale: the values keep clear of them there as well.
        PlanAnnotations.scaleLabels(s.f.world, 2f);
        Assert.Equal(new[] { 2f, 2f }, marks.GetComponentsInChildren<TextLabel>().Select(l => l.Transform.Parent!.LocalScale.X));
        List<LabelBox> scaled = marks.groundBoxes(ppm / 2f);
        Assert.DoesNotContain(values.labels, l => at(l) == peak);
        Assert.All(values.labels, l => Assert.False(box(l, ppm / 2f, ValueGridOverlay.FONT_PIXELS).overlapsAny(scaled), $"{l.Text} at {at(l)} is under a badge in the picture"));
        PlanAnnotations.scaleLabels(s.f.world, 1f);

        marks.show(null);
        Assert.Contains(values.labels, l => at(l) == peak);
    }

    [Theory]
    [InlineData(1f)]   // on screen
    [InlineData(2f)]   // in the report's picture, where badges and labels take twice their pixels
    public void Isolux_labels_move_off_a_lighting_class_badge_along_their_line(float scale)
    {
        s.calculator.calculate();
        s.f.step(2);
        PlanAnnotations.scaleLabels(s.f.world, scale);
        float ppm = s.gm.getActiveCameraObj()!.calculatePixelsPerMeter() / scale;
        TextLabel before = isolux.labels.First(l => l.Text == "50 лк");
        Vector2 spot = at(before);

        // A judged object whose centre is where that label stood: its badge covers the spot.
        marks.show(new RoadEvaluation(0.8f, new[] { new ObjectEvaluation("a", "CROSS_4", LightingClass.find("C2")!, null, null, null,
            new List<Criterion>(), new Vector3(spot.X, 0f, spot.Y)) }));
        PlanAnnotations.scaleLabels(s.f.world, scale);
        List<LabelBox> badges = marks.groundBoxes(ppm);
        Assert.True(badges[0].overlaps(new LabelBox(spot, Vector2.Zero)));
        Assert.All(isolux.labels, l => Assert.False(box(l, ppm, IsoluxOverlay.FONT_PIXELS).overlapsAny(badges), $"{l.Text} at {at(l)} is under the badge"));
        // The label moved along its ring (about 11.8 m around the peak) rather than vanishing.
        Assert.Contains(isolux.labels, l => l.Text == "50 лк" && at(l) != spot
            && MathF.Abs(Vector2.Distance(at(l), new Vector2(10f, -5f)) - 11.77f) < 0.6f && Vector2.Distance(at(l), spot) < IsoluxOverlay.LABEL_SPACING_PIXELS / ppm / 4f + 0.01f);

        marks.show(null);
        Assert.Contains(isolux.labels, l => l.Text == "50 лк" && at(l) == spot);
        PlanAnnotations.scaleLabels(s.f.world, 1f);
    }

    [Fact]
    public void Values_stay_wholly_on_the_working_area_and_off_the_legends_frame()
    {
        s.calculator.calculate();
        s.f.command("{\"name\":\"show_values\",\"value\":\"True\"}");
        Engine.Cameras.Camera plan = s.gm.getActiveCameraObj()!;
        plan.OrthographicSize *= 1.5f;    // the whole area in view, and the ground around it
        s.f.step(2);
        float ppm = plan.calculatePixelsPerMeter(), w = Parameter.WORK_AREA_WIDTH.getFloat() / 2f, h = Parameter.WORK_AREA_HEIGHT.getFloat() / 2f;
        TextLabel[] shown = values.labels.ToArray();
        Assert.NotEmpty(shown);
        Assert.All(shown, l =>
        {
            LabelBox b = box(l, ppm, ValueGridOverlay.FONT_PIXELS);
            Assert.True(MathF.Abs(b.centre.X) + b.half.X <= w + 1e-3f && MathF.Abs(b.centre.Y) + b.half.Y <= h + 1e-3f, $"{l.Text} at {at(l)} hangs over the area's edge");
        });
        // The points along the area's edges keep their labels when those fit inside.
        float d = ValueGridOverlay.spacing(ppm);
        Assert.Contains(shown, l => MathF.Abs(l.Transform.Position.X) > w - 2f * d);

        // The legend's frame over the plan's top-left corner, zoomed in so that the area lies under it.
        plan.OrthographicSize /= 4f;
        plan.Transform.Position = new Vector3(-w + plan.OrthographicSize * plan.Aspect, plan.Transform.Position.Y, h - plan.OrthographicSize);
        s.f.step(2);
        // A result without roads shows no legend; shown, it stands at its place over the plan.
        Assert.False(legend.GameObject.ActiveInHierarchy);
        legend.GameObject.SetActive(true);
        s.f.step(2);
        LegendFrame frame = legend.legendContainer!;
        (Vector3 corner, float fw, float fh) = (frame.Transform.Position, frame.width, frame.height);
        Assert.True(fw > 0f && corner.Y > fh, $"the frame at {corner}, {fw} × {fh}");
        bool under(TextLabel l)
        {
            Vector3 p = plan.WorldToScreenPoint(l.Transform.Position);
            return p.X > corner.X && p.X < corner.X + fw && p.Y < corner.Y && p.Y > corner.Y - fh;
        }
        Assert.NotEmpty(values.labels);
        Assert.DoesNotContain(values.labels, under);
        // The report's picture shows the legend apart: its values are written there, as they are with the legend hidden.
        PlanAnnotations.scaleLabels(s.f.world, 1.01f);
        Assert.Contains(values.labels, under);
        PlanAnnotations.scaleLabels(s.f.world, 1f);
        legend.GameObject.SetActive(false);
        s.f.step(2);
        Assert.Contains(values.labels, under);
    }

    static Vector2 at(TextLabel l) => new(MathF.Round(l.Transform.Position.X * 1000f) / 1000f, MathF.Round(l.Transform.Position.Z * 1000f) / 1000f);

    [Theory]
    // picture pixels, the area it is fitted to in points -> picture pixels per screen pixel of a label
    [InlineData(1280, 800, 481.9f, 700f, 1.99f)]     // the report's A4 page: 191 pixels per inch
    [InlineData(640, 400, 481.9f, 700f, 1f)]         // no denser than a screen: labels never shrink
    [InlineData(800, 1600, 481.9f, 700f, 1.71f)]     // a tall picture is fitted by its height: 350 pt wide
    [InlineData(8000, 5000, 481.9f, 700f, 4f)]       // at most four times
    [InlineData(0, 800, 481.9f, 700f, 1f)]
    [InlineData(1280, 800, 0f, 700f, 1f)]
    public void A_picture_printed_denser_than_a_screen_scales_its_labels(int width, int height, float areaWidth, float areaHeight, float scale) =>
        Assert.Equal(scale, ScreenCapture.labelScale(width, height, areaWidth, areaHeight), 2);

    [Theory]
    // pixels per metre -> spacing in metres (the first of 1, 2, 5 x 10^n at least 40 px)
    [InlineData(8f, 5f)]
    [InlineData(40f, 1f)]
    [InlineData(41f, 1f)]
    [InlineData(39f, 2f)]
    [InlineData(0.5f, 100f)]
    [InlineData(300f, 0.2f)]
    [InlineData(0f, float.NaN)]
    [InlineData(float.PositiveInfinity, float.NaN)]
    public void Value_spacing_is_a_round_distance_of_at_least_forty_pixels(float ppm, float metres) =>
        Assert.Equal(metres, ValueGridOverlay.spacing(ppm), 4);
}
