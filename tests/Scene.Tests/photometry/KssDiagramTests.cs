using Engine.Rendering;
using Engine.Scene;

public class KssDiagramTests : IDisposable
{
    readonly ObjectScene scene = new();
    readonly TempDir dir = new();
    readonly KssPolar polar;
    readonly KssDecart decart;

    public KssDiagramTests()
    {
        scene.world.LayerNames.SetName(PhotometryScene.POLAR_LAYER, KssPolar.LAYER);
        scene.world.LayerNames.SetName(PhotometryScene.DECART_LAYER, KssDecart.LAYER);
        var root = new GameObject("photometry", scene.world);
        polar = PhotometryScene.buildPolar(scene.world, root.Transform);
        decart = PhotometryScene.buildDecart(scene.world, root.Transform);
    }

    public void Dispose()
    {
        dir.Dispose();
        scene.Dispose();
    }

    // What the view shows now: its lines and labels that have not been cleaned away.
    static LineStrip[] strips(Kss2D view) => view.lineRoot!.GetComponentsInChildren<LineStrip>(true)
        .Where(s => s.GameObject.ActiveSelf).ToArray();

    static LineStrip[] curves(Kss2D view) => strips(view).Where(s => s.Name.StartsWith("Curve:", StringComparison.Ordinal)).ToArray();

    static string[] labels(Kss2D view) => view.canvas!.GetComponentsInChildren<TextLabel>(true)
        .Where(l => l.Transform.Parent == view.canvas.Transform && l.GameObject.ActiveSelf).Select(l => l.Text).ToArray();

    static string[] legend(Kss2D view) => labels(view).Where(t => t.StartsWith("C<", StringComparison.Ordinal)).ToArray();

    static bool dashed(LineStrip s) => s.Material!.GetFloat("_StripLen") == IESViewer.DASHED;

    string quadrant(Func<double, double, double> candela) =>
        IesText.write(dir, new double[] { 0, 30, 60, 90 }, new double[] { 0, 30, 60, 90 }, candela);

    [Theory]
    [InlineData(1024, 1024, 853, 1024, 538)]
    [InlineData(0, 2000, 1666, 2000, 1052)]
    [InlineData(-5, 2000, 1666, 2000, 1052)]
    [InlineData(100000, Kss2D.MAX_TEXTURE_WIDTH, 6826, Kss2D.MAX_TEXTURE_WIDTH, 4311)]
    public void Pictures_keep_the_diagram_proportions(int width, int pw, int ph, int dw, int dh)
    {
        Texture2D p = polar.renderToTexture(width)!, d = decart.renderToTexture(width)!;
        Assert.Equal((pw, ph), (p.Width, p.Height));
        Assert.Equal((dw, dh), (d.Width, d.Height));
        // Each capture leaves its view as it was and its camera drawing nowhere.
        Assert.False(polar.GameObject.ActiveSelf);
        Assert.Null(polar.camera!.TargetTexture);
    }

    [Fact]
    public void A_maximum_outside_the_main_planes_is_drawn_dashed_and_named_in_the_legend()
    {
        polar.loadFile(quadrant((v, h) => h == 30 && v == 60 ? 500 : 100 + v));
        polar.renderToTexture(600);

        LineStrip[] lines = curves(polar);
        Assert.Equal(5, lines.Length);
        Assert.Single(lines, dashed);
        Assert.Equal(new[] { 3f, 3f, 1.5f, 1.5f, 1f }, lines.Select(l => l.Width).OrderByDescending(w => w));
        Assert.Equal(new[] { "C<size=10>0</size>-C<size=10>180</size>", "C<size=10>90</size>-C<size=10>270</size>", "C<size=10>30</size>" },
            legend(polar));
        // Ring values from the scale top 510; the outer ring has none.
        Assert.Contains("51", labels(polar));
        Assert.Contains("459", labels(polar));
        Assert.DoesNotContain("510", labels(polar));
        Assert.Contains("I<size=10>1000</size>, КД", labels(polar));

        decart.loadFile(polar.parser!);
        decart.renderToTexture(600);
        Assert.Equal(5, curves(decart).Length);
        Assert.Single(curves(decart), dashed);
        Assert.Contains("510", labels(decart));
        Assert.Contains("-180°", labels(decart));
    }

    [Theory]
    [InlineData(512)]
    [InlineData(800)]
    [InlineData(1024)]
    [InlineData(2000)]
    public void Cartesian_labels_grow_with_the_picture_as_far_as_the_angle_labels_keep_apart(int width)
    {
        decart.loadFile(quadrant((v, h) => 100 + v));
        polar.loadFile(decart.parser!);
        Texture2D d = decart.renderToTexture(width)!, p = polar.renderToTexture(width)!;
        TextLabel[] all = decart.canvas!.GetComponentsInChildren<TextLabel>(true).Where(l => l.GameObject.ActiveSelf).ToArray();
        // A canvas unit is a REFERENCE_HEIGHT-th of the picture's height.
        float pixels(TextLabel l, Texture2D t) => l.LineHeight * t.Height / Kss2D.REFERENCE_HEIGHT;
        TextLabel zero = all.Single(l => l.Text == "0°");
        TextLabel polarLabel = polar.canvas!.GetComponentsInChildren<TextLabel>(true).First(l => l.Text == "90°");
        // No larger than the polar diagram's labels at the same width, and a quarter larger at least
        // than the template's share of the picture's height (what they were: too small in a wide picture).
        Assert.InRange(pixels(zero, d), 1.25f * PhotometryScene.LETTER_SIZE * d.Height / Kss2D.REFERENCE_HEIGHT, pixels(polarLabel, p) + 0.5f);
        // The angle labels, left to right, keep apart; every label has the same size, the title's subscript in proportion.
        TextLabel[] angles = all.Where(l => l.Text.EndsWith('°') && !l.Text.Contains('<')).OrderBy(l => l.Transform.Position.X).ToArray();
        Assert.Equal(19, angles.Length);
        float half(TextLabel l) => decart.World.TextMetrics.Width(l.Text, l.LineHeight * decart.unitToWorld) / 2f;
        for (int i = 0; i + 1 < angles.Length; i++)
            Assert.True(angles[i].Transform.Position.X + half(angles[i]) < angles[i + 1].Transform.Position.X - half(angles[i + 1]),
                $"{angles[i].Text} and {angles[i + 1].Text} touch");
        Assert.All(all.Where(l => !l.Text.Contains('<') && l.Transform.Parent == decart.canvas.Transform), l => Assert.Equal(zero.FontSize, l.FontSize));
        TextLabel title = all.Single(l => l.Text.StartsWith("I<size=", StringComparison.Ordinal));
        Assert.Equal($"I<size={MathF.Round(10f * zero.FontSize / PhotometryScene.LETTER_SIZE)}>1000</size>, КД", title.Text);
    }

    [Fact]
    public void A_maximum_in_C120_is_reported_as_plane_60()
    {
        string file = IesText.write(dir, new double[] { 0, 45, 90 }, IesText.range(0, 180, 30), (v, h) => h == 120 && v == 45 ? 900 : 100);
        polar.loadFile(file);
        Assert.Equal("C<size=10>60</size>", legend(polar).Last());
        LineStrip dash = curves(polar).Single(dashed);
        // C60 (not C120) is the dashed plane: the right-hand half of its curve, value 100/910 at 45°.
        Assert.Equal(100 * 100.0 / 910 * Math.Sin(Math.PI / 4), dash.Positions[1].X, 3);
    }

    [Fact]
    public void A_rotationally_symmetric_file_shows_one_curve_pair_and_one_legend_entry()
    {
        polar.loadFile(IesText.write(dir, new double[] { 0, 45, 90 }, new double[] { 0 }, (v, h) => 100 - v));
        Assert.Equal(2, curves(polar).Length);
        Assert.Equal(new[] { "C<size=10>0</size>-C<size=10>180</size>" }, legend(polar));
    }

    [Fact]
    public void Polar_curves_point_down_at_the_nadir_and_C180_lies_on_the_left()
    {
        polar.loadFile(quadrant((v, h) => v == 90 ? 0 : 100));
        LineStrip c0 = curves(polar)[0], c180 = curves(polar)[1];
        var tolerance = new VectorTolerance(1e-3f);
        double r = 100 * 100.0 / 110;
        Assert.Equal(new System.Numerics.Vector3(0, (float)-r, 0), c0.Positions[0], tolerance);
        Assert.True(c0.Positions[2].X > 0);
        Assert.True(c180.Positions[2].X < 0);
    }

    [Fact]
    public void A_file_that_failed_shows_the_grid_and_labels_but_no_curves()
    {
        polar.loadFile(dir.file("bad.ies", "IESNA:LM-63-2002\nTILT=NONE\n1 2\n"));
        polar.renderToTexture(400);
        Assert.Empty(curves(polar));
        Assert.Empty(legend(polar));
        Assert.Contains("9", labels(polar));
        Assert.Contains("0°", labels(polar));
        Assert.Equal(10 + 36, strips(polar).Length);
    }

    [Fact]
    public void A_redraw_replaces_the_old_lines_and_labels()
    {
        polar.loadFile(quadrant((v, h) => 100));
        int lines = strips(polar).Length;
        int texts = labels(polar).Length;
        polar.loadFile(quadrant((v, h) => 200));
        scene.step();
        Assert.Equal(lines, polar.lineRoot!.GetComponentsInChildren<LineStrip>(true).Length);
        Assert.Equal(texts, labels(polar).Length);
    }
}
