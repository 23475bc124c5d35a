using System.Numerics;

/// <summary>
/// Isolux lines against an independent contouring of the same grid: every point of a line has
/// the grid's bilinear interpolation meeting the value within half a step, and every cell edge
/// the value crosses has a line within half a step. Saddles, closed and open lines, clipping.
/// </summary>
public class IsolinesTests
{
    static IlluminanceGrid grid(int nx, int ny, float step, Func<float, float, float> e)
    {
        float x0 = -(nx - 1) * step / 2f, z0 = (ny - 1) * step / 2f;
        var values = new float[nx * ny];
        for (int j = 0; j < ny; j++)
            for (int k = 0; k < nx; k++) values[j * nx + k] = e(x0 + k * step, z0 - j * step);
        return new IlluminanceGrid(nx, ny, x0, z0, step, values);
    }

    static float bump(float x, float z, float cx, float cz, float height, float width) =>
        height * MathF.Exp(-((x - cx) * (x - cx) + (z - cz) * (z - cz)) / (width * width));

    public static TheoryData<string, int, float, float[], int, int> Fields => new()
    {
        // name, samples per side, step, values, closed lines, open lines
        { "one peak in the middle", 41, 1f, new[] { 5f, 20f, 60f }, 3, 0 },
        { "peak at a corner", 41, 1f, new[] { 5f, 20f, 60f }, 0, 3 },
        { "two peaks with a saddle between", 61, 0.5f, new[] { 30f, 45f, 50f, 70f }, -1, -1 },
        { "coarse grid, strong smoothing", 11, 4f, new[] { 10f, 40f }, 2, 0 },
        { "street: poles along a line", 81, 0.5f, new[] { 10f, 25f, 50f }, -1, -1 },
    };

    static Func<float, float, float> field(string name) => name switch
    {
        "one peak in the middle" => (x, z) => bump(x, z, 1.3f, -0.7f, 100f, 8f),
        "peak at a corner" => (x, z) => bump(x, z, -20f, 20f, 100f, 15f),
        "two peaks with a saddle between" => (x, z) => bump(x, z, -6f, 0f, 100f, 5f) + bump(x, z, 6f, 0.5f, 90f, 5f),
        "coarse grid, strong smoothing" => (x, z) => bump(x, z, 0f, 0f, 100f, 9f),
        _ => (x, z) => Enumerable.Range(-3, 7).Sum(i => bump(x, z, i * 6f, 2f, 80f, 3.5f)) + 5f,
    };

    static float distanceToLine(Vector2 p, Isoline line)
    {
        Vector2[] q = line.points;
        float best = float.MaxValue;
        int segments = line.closed ? q.Length : q.Length - 1;
        for (int i = 0; i < segments; i++)
        {
            Vector2 a = q[i], b = q[(i + 1) % q.Length], d = b - a;
            float t = d.LengthSquared() > 0f ? Math.Clamp(Vector2.Dot(p - a, d) / d.LengthSquared(), 0f, 1f) : 0f;
            best = MathF.Min(best, Vector2.Distance(p, a + d * t));
        }
        return best;
    }

    [Theory]
    [MemberData(nameof(Fields))]
    public void Lines_pass_where_the_grid_interpolates_to_their_value_within_half_a_step(string name, int n, float step,
        float[] values, int closed, int open)
    {
        IlluminanceGrid g = grid(n, n, step, field(name));
        List<Isoline> lines = Isolines.trace(g, values);
        float half = step / 2f;

        // Every point: the interpolation takes values on both sides of v within half a step.
        foreach (Isoline line in lines)
            foreach (Vector2 p in line.points)
            {
                float lo = g.at(p.X, p.Y), hi = lo;
                for (int a = 0; a < 24; a++)
                {
                    float e = g.at(p.X + half * MathF.Cos(a * MathF.PI / 12), p.Y + half * MathF.Sin(a * MathF.PI / 12));
                    lo = MathF.Min(lo, e);
                    hi = MathF.Max(hi, e);
                }
                Assert.True(lo <= line.value && line.value <= hi, $"{name}: point {p} of the {line.value} line sees {lo}..{hi}");
            }

        // Every crossing, found here edge by edge, lies within half a step of a line of its value.
        for (int j = 0; j < g.ny; j++)
            for (int k = 0; k < g.nx; k++)
                foreach (float v in values)
                    foreach (var (j2, k2) in new[] { (j, k + 1), (j + 1, k) })
                    {
                        if (j2 >= g.ny || k2 >= g.nx) continue;
                        float a = g[j, k], b = g[j2, k2];
                        if ((a >= v) == (b >= v)) continue;
                        Vector2 c = Vector2.Lerp(g.point(j, k), g.point(j2, k2), (v - a) / (b - a));
                        float d = lines.Where(l => l.value == v).Select(l => distanceToLine(c, l)).DefaultIfEmpty(float.MaxValue).Min();
                        Assert.True(d <= half, $"{name}: crossing {c} of {v} is {d} from its line");
                    }

        if (closed >= 0) Assert.Equal(closed, lines.Count(l => l.closed));
        if (open >= 0) Assert.Equal(open, lines.Count(l => !l.closed));
    }

    [Theory]
    // a = c = 10 and b = d = 0 (mean 5): at 4 the high corners join through the middle, so the
    // lines cut off the low corners b and d; at 6 they cut off a and c.
    [InlineData(4f, "b d")]
    [InlineData(6f, "a c")]
    public void A_saddle_cell_is_resolved_by_the_cell_mean(float value, string cutOff)
    {
        var g = new IlluminanceGrid(2, 2, 0f, 1f, 1f, new[] { 10f, 0f, 0f, 10f });  // a, b / d, c
        var corners = new Dictionary<string, Vector2> { ["a"] = g.point(0, 0), ["b"] = g.point(0, 1), ["c"] = g.point(1, 1), ["d"] = g.point(1, 0) };

        List<Isoline> lines = Isolines.trace(g, new[] { value });

        Assert.Equal(2, lines.Count);
        // Each line is the corner's own diagonal cut: both ends one step or less from it.
        foreach (string corner in cutOff.Split(' '))
            Assert.Single(lines, l => l.points.All(p => Vector2.Distance(p, corners[corner]) < 1f));
    }

    [Fact]
    public void Flat_grids_and_values_outside_the_range_give_no_lines()
    {
        IlluminanceGrid flat = grid(10, 10, 1f, (_, _) => 7f);
        Assert.Empty(Isolines.trace(flat, new[] { 3f, 8f }));
        // A value equal to every sample: nothing is below it, so nothing crosses.
        Assert.Empty(Isolines.trace(flat, new[] { 7f }));
        IlluminanceGrid peak = grid(21, 21, 1f, (x, z) => bump(x, z, 0f, 0f, 50f, 4f));
        Assert.Empty(Isolines.trace(peak, new[] { 60f, float.NaN, -1f }));
        Assert.Empty(Isolines.trace(peak, Array.Empty<float>()));
    }

    [Fact]
    public void Clipping_cuts_lines_at_the_rectangle_and_keeps_lines_inside_whole()
    {
        var ring = new Isoline(1f, Enumerable.Range(0, 36).Select(i => 10f * new Vector2(MathF.Cos(i * MathF.PI / 18), MathF.Sin(i * MathF.PI / 18))).ToArray(), true);

        Assert.Equal(new[] { ring }, Isolines.clip(new List<Isoline> { ring }, -20f, -20f, 20f, 20f));
        // A rectangle that takes the ring's right half: one open run, every point inside.
        var cut = Isolines.clip(new List<Isoline> { ring }, 0f, -20f, 20f, 20f);
        Isoline half = Assert.Single(cut);
        Assert.False(half.closed);
        Assert.All(half.points, p => Assert.True(p.X >= 0f));
        Assert.Equal(ring.points.Count(p => p.X >= 0f), half.points.Length);
        // Taking a band across the middle leaves two runs, top and bottom.
        Assert.Equal(2, Isolines.clip(new List<Isoline> { ring }, -20f, -5f, 20f, 5f).Count);
    }

    [Fact]
    public void Labels_go_along_lines_at_their_spacing_and_skip_short_lines()
    {
        var straight = new Isoline(5f, new[] { new Vector2(0, 0), new Vector2(10, 0), new Vector2(30, 0) }, false);
        Assert.Equal(new[] { new Vector2(5, 0), new Vector2(15, 0), new Vector2(25, 0) }, IsoluxOverlay.labelPoints(straight, 10f, 1f));
        Assert.Equal(new[] { new Vector2(15, 0) }, IsoluxOverlay.labelPoints(straight, 40f, 1f));
        Assert.Empty(IsoluxOverlay.labelPoints(straight, 10f, 31f));
    }

    [Theory]
    // blocked ground (centre x, half width), the label points expected; labels 2 m wide, every 20 m along 0..60 m
    [InlineData(30f, 1.5f, new[] { 10f, 34f, 50f })]   // the middle label moves past the box: 32 and 28 still touch it, 34 is free
    [InlineData(10.5f, 0.5f, new[] { 12f, 30f, 50f })] // the first moves forward one label width first
    [InlineData(11.5f, 1f, new[] { 8f, 30f, 50f })]    // ... and backward when forward is blocked too
    [InlineData(30f, 9f, new[] { 10f, 50f })]          // no free place within a quarter spacing: no label there
    public void A_label_on_blocked_ground_moves_along_its_line_to_the_nearest_free_place(float x, float halfWidth, float[] expected)
    {
        var line = new Isoline(5f, new[] { new Vector2(0, 0), new Vector2(60, 0) }, false);
        var box = new LabelBox(new Vector2(x, 0f), new Vector2(halfWidth, 1f));
        List<Vector2> points = IsoluxOverlay.labelPoints(line, 20f, 1f, new Vector2(1f, 0.5f), b => b.overlaps(box));
        Assert.Equal(expected.Select(e => new Vector2(e, 0f)), points);
    }
}
