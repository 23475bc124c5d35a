using App.Workbench;

namespace App.Tests.Workbench;

public class LineFitTests
{
    // Every character is 10 px wide except 'W' (20 px) and the ellipsis (10 px).
    static float Advance(char c) => c == 'W' ? 20 : 10;

    [Theory]
    [InlineData("", 50, "")]
    [InlineData("abcde", 50, "abcde")]         // exactly the width: whole
    [InlineData("abcdef", 50, "abcd…")]        // one too many: four and the ellipsis
    [InlineData("abWcd", 40, "ab…")]           // a wide glyph counts double
    [InlineData("abc", 5, "…")]                // nothing fits beside the ellipsis
    [InlineData("abc", 0, "…")]
    public void A_line_is_cut_to_the_width_with_an_ellipsis(string text, float width, string expected) =>
        Assert.Equal(expected, LineFit.Cut(text, width, Advance));

    [Fact]
    public void A_very_long_line_is_measured_once_per_character_up_to_the_cut()
    {
        string catalog = new('x', 12898);
        int measured = 0;
        string cut = LineFit.Cut(catalog, 300, c => { measured++; return 10; });
        Assert.Equal(30, cut.Length);
        // Two passes over the visible part (with and without room for the ellipsis), never the whole line.
        Assert.True(measured < 70, $"measured {measured} characters");
    }
}

public class SceneAreaTests
{
    [Theory]
    [InlineData(1280, 800, 270, 22, 980, 582, 270, 218, 710, 560)]   // the workbench's layout on the default screen
    [InlineData(400, 300, 270, 22, 100, 582, 270, 0, 1, 278)]         // a window too narrow: one pixel, never negative
    [InlineData(100, 100, -5, -5, 200, 200, 0, 0, 100, 100)]          // clamped to the window
    public void The_free_area_is_turned_into_bottom_left_pixels(int sw, int sh, float x0, float y0, float x1, float y1, int x, int y, int w, int h) =>
        Assert.Equal((x, y, w, h), App.Workbench.Workbench.Area(sw, sh, new System.Numerics.Vector2(x0, y0), new System.Numerics.Vector2(x1, y1)));
}
