using System.Numerics;
using Engine.RaylibBackend;
using Engine.Rendering;

namespace App.Tests.Raylib;

/// <summary>Label layout on fixed glyph metrics: every glyph 10 px wide and high, advancing 10 px, on a 10 px font.</summary>
public class FontLayoutTests
{
    static readonly Func<int, GlyphMetrics> Square = _ => new GlyphMetrics(0, 0, 10, 10, 10, 0, 0, 1, 1);

    static (Vector2 Min, Vector2 Max) Box(List<GlyphQuad> quads) =>
        (new Vector2(quads.Min(q => q.Min.X), quads.Min(q => q.Min.Y)), new Vector2(quads.Max(q => q.Max.X), quads.Max(q => q.Max.Y)));

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, -2f)]
    [InlineData(TextAnchor.MiddleCenter, -1.5f, -1f)]
    [InlineData(TextAnchor.LowerRight, -3f, 0f)]
    public void Anchor_point_of_the_block_sits_at_the_origin(TextAnchor anchor, float minX, float minY)
    {
        var label = new TextLabel { Anchor = anchor };
        // Two lines of one metre: "abc" (3 m) over "d".
        var (min, max) = Box(FontAtlas.Layout("abc\nd", 1f, label.AnchorFraction, TextAlignment.Left, 10, Square));
        Assert.Equal(new Vector2(minX, minY), min);
        Assert.Equal(new Vector2(minX + 3, minY + 2), max);
    }

    [Theory]
    [InlineData(TextAlignment.Left, 0f)]
    [InlineData(TextAlignment.Center, 1f)]
    [InlineData(TextAlignment.Right, 2f)]
    public void Short_lines_align_within_the_block(TextAlignment alignment, float secondLineX)
    {
        var quads = FontAtlas.Layout("abc\nd", 1f, new Vector2(0, 1), alignment, 10, Square);
        Assert.Equal(4, quads.Count);
        Assert.Equal(secondLineX, quads[3].Min.X);
        Assert.Equal(-2f, quads[3].Min.Y);   // the second line lies below the first
    }

    [Fact]
    public void Blanks_advance_without_a_quad_and_empty_text_draws_nothing()
    {
        var quads = FontAtlas.Layout("a b", 1f, new Vector2(0, 1), TextAlignment.Left, 10, Square);
        Assert.Equal(new[] { 0f, 2f }, quads.Select(q => q.Min.X));
        Assert.Empty(FontAtlas.Layout("", 1f, Vector2.Zero, TextAlignment.Left, 10, Square));
        Assert.Empty(FontAtlas.Layout("a", 0f, Vector2.Zero, TextAlignment.Left, 10, Square));
    }

    /// <summary>Advances of 5 px for "i", 12 for "W", 10 for any other character, on a 10 px font.</summary>
    static readonly Func<int, GlyphMetrics> Proportional = c => new GlyphMetrics(0, 0, 8, 10, c == 'i' ? 5 : c == 'W' ? 12 : 10, 0, 0, 1, 1);

    [Theory]
    [InlineData("iii", 1.5f)]            // the glyphs' own advances, not a width per character
    [InlineData("WW", 2.4f)]
    [InlineData("Wi\ni", 1.7f)]         // the widest line
    [InlineData("", 0f)]
    public void Text_width_is_the_widest_line_s_sum_of_advances_as_laid_out(string text, float width)
    {
        Assert.Equal(width, FontAtlas.Width(text, 1f, 10, Proportional), 5);
        if (text.Length > 0)
        {
            // Layout places the glyphs on the same advances: the block is as wide as measured.
            List<GlyphQuad> quads = FontAtlas.Layout(text, 1f, new Vector2(1, 1), TextAlignment.Left, 10, Proportional);
            Assert.Equal(-width, quads.Min(q => q.Min.X), 5);
        }
    }
}
