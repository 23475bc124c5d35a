using System.Globalization;
using System.Numerics;
using Engine.Maths;

/// <summary>Where the grid, the ticks and the labels fall for one view, in screen pixels.</summary>
public class RulerGeometryTests
{
    const float W = 1280, H = 800, RW = 20;

    static RulerSpacing measure(float px, float step = 1f, float ox = 640f, float oy = 400f, float? py = null) =>
        RulerGeometry.spacing(W, H, new Vector2(ox, oy), px, py ?? px, step, 50f, RW)
        ?? throw new InvalidOperationException("no spacing");

    [Theory]
    [InlineData(1f, 12f, 8f)]      // 12 -> 24 -> 48 -> 96 pixels
    [InlineData(1f, 50f, 1f)]      // exactly the minimum is wide enough
    [InlineData(1f, 49.9f, 2f)]
    [InlineData(1f, 8f, 8f)]       // the fitted 100 m plan
    [InlineData(2.5f, 8f, 10f)]
    [InlineData(3f, 100f, 3f)]     // a wide step is never narrowed
    [InlineData(1f, 0.001f, 65536f)]
    public void The_labelled_step_doubles_from_the_chosen_step_until_ticks_are_far_enough_apart(float step, float px, float labelled)
    {
        RulerSpacing s = measure(px, step, py: px * 1.5f);
        Assert.Equal(labelled, s.ruleStep);
        Assert.Equal(labelled * px, s.dx, 3);
        Assert.Equal(labelled * px * 1.5f, s.dy, 3);
    }

    [Theory]
    // Fitted 100 m plan: origin in the middle; the first tick right of the left ruler is world -72 m.
    [InlineData(640f, 400f, 64f, 16f, -72f, -48f, 1280f, 720f)]
    // Panned 3 m to the right: the origin 24 px further left.
    [InlineData(616f, 400f, 40f, 16f, -72f, -48f, 1256f, 720f)]
    // Origin off the screen to the left and below: every tick positive.
    [InlineData(-1000f, -30f, 24f, 34f, 128f, 8f, 1240f, 738f)]
    // The origin on the left ruler's inner edge and on the bottom edge: they are ticks themselves.
    [InlineData(20f, 0f, 20f, 0f, 0f, 0f, 1236f, 768f)]
    public void the_first_major_ticks_and_their_world_values(float ox, float oy, float sx, float sy, float xStart, float yStart, float ex, float ey)
    {
        RulerSpacing s = measure(8f, ox: ox, oy: oy);
        Assert.Equal(64f, s.dx);
        Assert.Equal((sx, sy, xStart, yStart, ex, ey), (s.sx, s.sy, s.ruleXStart, s.ruleYStart, s.ex, s.ey));
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-8f, 1f)]
    [InlineData(float.NaN, 1f)]
    [InlineData(float.PositiveInfinity, 1f)]
    [InlineData(8f, 0f)]
    [InlineData(8f, -1f)]
    [InlineData(8f, float.NaN)]
    [InlineData(float.Epsilon, 1f)]   // the step runs out of floats before it is wide enough
    public void A_view_that_cannot_be_measured_or_a_step_that_is_no_length_gives_nothing(float px, float step)
    {
        Assert.Null(RulerGeometry.spacing(W, H, new Vector2(640, 400), px, 8f, step, 50f, RW));
        Assert.Null(RulerGeometry.spacing(W, H, new Vector2(640, 400), 8f, px, step, 50f, RW));
    }

    [Fact]
    public void The_grid_keeps_clear_of_the_rulers_and_reaches_the_edges_without_them()
    {
        RulerSpacing s = measure(8f);
        var on = new List<Rect>();
        RulerGeometry.grid(s, W, H, RW, 1f, true, on);
        var horizontal = on.Where(r => r.Height == 1f && r.Width > 1f).ToList();
        var vertical = on.Where(r => r.Width == 1f).ToList();
        Assert.Equal(new[] { 16f, 80f, 144f, 208f, 272f, 336f, 400f, 464f, 528f, 592f, 656f, 720f }, horizontal.Select(r => r.Y));
        Assert.All(horizontal, r => Assert.Equal((20f, 1280f), (r.XMin, r.XMax)));
        Assert.Equal(Enumerable.Range(1, 20).Select(i => i * 64f), vertical.Select(r => r.X));
        Assert.All(vertical, r => Assert.Equal((0f, 780f), (r.YMin, r.YMax)));

        var off = new List<Rect>();
        RulerGeometry.grid(s, W, H, RW, 2f, false, off);
        // Without the rulers the line before the first tick shows too (here on the left edge).
        Assert.Equal(Enumerable.Range(0, 21).Select(i => i * 64f), off.Where(r => r.YMin == 0f).Select(r => r.X));
        Assert.All(off, r => Assert.True(r.XMin == 0f && r.XMax == 1280f && r.Height == 2f || r.YMax == 800f && r.Width == 2f, r.ToString()));
        Assert.Contains(off, r => r.Y == 784f);
    }

    [Fact]
    public void Ticks_divide_each_interval_in_ten_with_a_longer_half_way_tick_and_stay_on_their_ruler()
    {
        RulerSpacing s = measure(8f);
        var ticks = new List<Rect>();
        RulerGeometry.ticks(s, W, H, RW, 9f, 6f, 3f, ticks);

        // Top ruler: hanging up from its inner edge at y = 780.
        var top = ticks.Where(r => r.Width == 1f && r.YMin == 780f && r.Height < RW).ToDictionary(r => MathF.Round(r.X, 2), r => r.Height);
        var expected = new Dictionary<float, float>
        {
            // before the first major tick, down to the left ruler's edge at 20
            [25.6f] = 3f, [32f] = 6f, [38.4f] = 3f, [44.8f] = 3f, [51.2f] = 3f, [57.6f] = 3f,
            // the first interval
            [64f] = 9f, [70.4f] = 3f, [76.8f] = 3f, [83.2f] = 3f, [89.6f] = 3f, [96f] = 6f, [102.4f] = 3f, [108.8f] = 3f, [115.2f] = 3f, [121.6f] = 3f, [128f] = 9f,
        };
        foreach (var (x, size) in expected) Assert.True(top.TryGetValue(x, out float h) && h == size, $"top tick at {x}: {h}, expected {size}");
        Assert.DoesNotContain(top.Keys, x => x < RW);
        Assert.Equal(20 * 10 + 6, top.Count);   // 20 intervals from 64 to 1280, the last one's minor ticks beyond the edge included

        // Left ruler: reaching left from its inner edge at x = 20, between the bottom and the corner.
        var left = ticks.Where(r => r.Height == 1f && r.XMax == RW && r.XMin > 0f).ToList();
        Assert.All(left, r => Assert.InRange(r.Y, 0f, 780f));
        Assert.Equal(new[] { 9f, 3f, 3f, 3f, 3f, 6f, 3f, 3f, 3f, 3f, 9f }, left.Where(r => r.Y is >= 15.9f and <= 80.1f).OrderBy(r => r.Y).Select(r => r.Width));
        // Below the first major tick, down to the bottom edge.
        Assert.Equal(new[] { 3.2f, 9.6f }, left.Where(r => r.Y < 15.9f).Select(r => MathF.Round(r.Y, 2)).Order());
        Assert.Equal(9f, left.Single(r => r.Y == 720f).Width);
        Assert.Equal(3f, left.Single(r => MathF.Abs(r.Y - 777.6f) < 0.01f).Width);
        Assert.DoesNotContain(left, r => r.Y > 780f);

        // The corner's two edges close the corner square towards both rulers.
        Assert.Contains(ticks, r => (r.X, r.Y, r.Width, r.Height) == (0f, 779f, 20f, 1f));
        Assert.Contains(ticks, r => (r.X, r.Y, r.Width, r.Height) == (19f, 780f, 1f, 20f));
    }

    [Fact]
    public void Labels_name_each_major_tick_in_metres_from_the_one_before_the_first()
    {
        RulerSpacing s = measure(8f);
        var labels = new List<RuleLabel>();
        RulerGeometry.labels(s, W, H, RW, 5f, 800f, labels, CultureInfo.InvariantCulture);
        var top = labels.Where(l => !l.vertical).ToList();
        var left = labels.Where(l => l.vertical).ToList();

        Assert.Equal(Enumerable.Range(-10, 21).Select(i => (i * 8).ToString(CultureInfo.InvariantCulture)), top.Select(l => l.text));
        // Five pixels right of its tick; the tick through the world origin is labelled 0.
        Assert.Equal(new Vector2(645, 784), top.Single(l => l.text == "0").position);
        Assert.Equal(new Vector2(5, 784), top[0].position);
        Assert.Equal(Enumerable.Range(-7, 14).Select(i => (i * 8).ToString(CultureInfo.InvariantCulture)), left.Select(l => l.text));
        Assert.Equal(new Vector2(16, 405), left.Single(l => l.text == "0").position);
    }

    [Theory]
    [InlineData(2.5f, 20f, "en-US", new[] { "-2.5", "0", "2.5", "5", "7.5" })]
    [InlineData(2.5f, 20f, "ru-RU", new[] { "-2,5", "0", "2,5", "5", "7,5" })]
    [InlineData(0.1f, 500f, "en-US", new[] { "-0.1", "0.3", "0.6", "0.7", "0.9", "1", "1.1", "1.3", "1.7", "2.1", "2.3" })]
    public void Label_values_keep_their_shortest_form_in_the_current_locale_along_a_long_row(float step, float px, string culture, string[] some)
    {
        // The origin at the left edge: the row counts up from there.
        RulerSpacing s = RulerGeometry.spacing(W, H, new Vector2(20f, 0f), px, px, step, 50f, RW)!.Value;
        var labels = new List<RuleLabel>();
        RulerGeometry.labels(s, W, H, RW, 5f, 800f, labels, CultureInfo.GetCultureInfo(culture));
        string[] top = labels.Where(l => !l.vertical).Select(l => l.text).ToArray();
        foreach (string text in some) Assert.Contains(text, top);
        Assert.All(top, t => Assert.True(t.TrimStart('-').Length <= 4, "a label without rounding noise: " + t));
    }
}
