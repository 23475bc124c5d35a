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
