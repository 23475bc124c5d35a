using System.Numerics;
using Engine.RaylibBackend;

namespace App.Tests.Raylib;

public class LineStripBuilderTests
{
    // Identity view-projection: world x, y are NDC; a 200x100 screen.
    static List<LineVertex> Build(Vector3[] points, bool loop, float width, out float length)
    {
        var output = new List<LineVertex>();
        length = LineStripBuilder.Build(points, loop, width, Matrix4x4.Identity, 200, 100, output);
        return output;
    }

    [Theory]
    // a horizontal strip at height y from x0 to x1 (identity view: world x, y are NDC), 4 pixels wide on 200x100
    [InlineData(-0.5f, 0.5f, 0f, false)]    // across the middle
    [InlineData(1.5f, 3f, 0f, true)]        // wholly right of the view
    [InlineData(-3f, -1.5f, 0f, true)]      // wholly left
    [InlineData(0.9f, 3f, 0f, false)]       // reaching into the view from the right
    [InlineData(1.01f, 3f, 0f, false)]      // starting just beyond the edge: the widened end still reaches in
    [InlineData(-0.5f, 0.5f, 1.5f, true)]   // above the view
    [InlineData(-0.5f, 0.5f, 1.02f, false)] // just above: its lower half-width reaches in
    [InlineData(-3f, 3f, 1.5f, true)]       // above and across the whole width
    [InlineData(-3f, 3f, 0f, false)]        // wider than the view on both sides, through it
    public void A_strip_is_outside_only_when_every_corner_is_beyond_one_side(float x0, float x1, float y, bool outside)
    {
        var quads = Build(new[] { new Vector3(x0, y, 0), new Vector3(x1, y, 0) }, false, 4, out _);
        Assert.Equal(outside, LineStripBuilder.OutsideView(quads));
    }

    [Fact]
    public void A_strip_beyond_the_far_plane_is_outside_and_nothing_is_not()
    {
        var far = Build(new[] { new Vector3(-0.5f, 0, 1.5f), new Vector3(0.5f, 0, 1.5f) }, false, 4, out _);
        Assert.True(LineStripBuilder.OutsideView(far));
        Assert.False(LineStripBuilder.OutsideView(new List<LineVertex>()));
    }

    [Fact]
    public void Width_is_in_pixels_whatever_the_aspect()
    {
        // A horizontal and a vertical segment, each 4 pixels wide.
        var h = Build(new[] { new Vector3(-0.5f, 0, 0), new Vector3(0.5f, 0, 0) }, false, 4, out _);
        var v = Build(new[] { new Vector3(0, -0.5f, 0), new Vector3(0, 0.5f, 0) }, false, 4, out _);
        float hHeightPx = (h.Max(p => p.Ndc.Y) - h.Min(p => p.Ndc.Y)) * 50;
        float vWidthPx = (v.Max(p => p.Ndc.X) - v.Min(p => p.Ndc.X)) * 100;
        Assert.Equal(4, hHeightPx, 3);
        Assert.Equal(4, vWidthPx, 3);
    }

    [Fact]
    public void Loop_closes_and_uv_runs_along_the_world_length()
    {
        var square = new[] { new Vector3(0, 0, 0), new Vector3(0.5f, 0, 0), new Vector3(0.5f, 0.5f, 0), new Vector3(0, 0.5f, 0) };
        var open = Build(square, false, 2, out float openLength);
        var closed = Build(square, true, 2, out float closedLength);
        Assert.Equal(3 * 6, open.Count);
        Assert.Equal(4 * 6, closed.Count);
        Assert.Equal(1.5f, openLength, 4);
        Assert.Equal(2f, closedLength, 4);
        Assert.Equal(2f, closed.Max(p => p.Uv.X), 4);
    }

    [Fact]
    public void Segments_behind_the_camera_are_dropped_and_too_few_points_give_nothing()
    {
        var vp = GlMatrices.View(Vector3.Zero, Quaternion.Identity) * GlMatrices.Perspective(60, 2, 0.1f, 100);
        var output = new List<LineVertex>();
        LineStripBuilder.Build(new[] { new Vector3(0, 0, 5), new Vector3(0, 0, -5), new Vector3(1, 0, -5) }, false, 2, vp, 200, 100, output);
        Assert.Empty(output);
        Assert.Empty(Build(new[] { Vector3.Zero }, true, 3, out _));
    }

    [Fact]
    public void Width_runs_from_start_to_end_along_the_strip()
    {
        // Two equal segments from 2 px to 6 px: 2 at the start, 4 at the middle, 6 at the end.
        var output = new List<LineVertex>();
        var points = new[] { new Vector3(-0.5f, 0, 0), new Vector3(0, 0, 0), new Vector3(0.5f, 0, 0) };
        LineStripBuilder.Build(points, false, 2, Matrix4x4.Identity, 200, 100, output, endWidthPixels: 6);
        float HeightPx(int first) => (output[first + 2].Ndc.Y - output[first + 1].Ndc.Y) * 50;   // b1 - b0 of a segment
        float StartPx(int first) => (output[first + 5].Ndc.Y - output[first].Ndc.Y) * 50;         // a1 - a0
        Assert.Equal(12, output.Count);
        Assert.Equal(2, StartPx(0), 3);
        Assert.Equal(4, HeightPx(0), 3);
        Assert.Equal(4, StartPx(6), 3);
        Assert.Equal(6, HeightPx(6), 3);
    }
}
