using System.Globalization;

/// <summary>The values that get isolux lines: the legend's labels, or the "isolux_values" list.</summary>
public class IsoluxValuesTests : IDisposable
{
    readonly CultureInfo culture = CultureInfo.CurrentCulture;
    readonly LogCapture log = new();

    public IsoluxValuesTests() => CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;

    public void Dispose()
    {
        CultureInfo.CurrentCulture = culture;
        log.Dispose();
    }

    [Theory]
    // the legend of a 123.4 lx maximum reads 0, 15, 31, 46, 62, 77, 93, 108, 123: its inner labels
    [InlineData(123.4f, null, "15 31 46 62 77 93 108")]
    // whole lux would repeat (0.6, 1.3 ... rounds to 1, 1, 2 ...): one decimal instead
    [InlineData(5f, null, "0.6 1.3 1.9 2.5 3.1 3.8 4.4")]
    [InlineData(5f, "", "0.6 1.3 1.9 2.5 3.1 3.8 4.4")]
    // a list: any order, repeats and values outside (0, max) dropped
    [InlineData(50f, "20; 5 10;10 ;80; 0", "5 10 20")]
    [InlineData(50f, "2,5 7,5", "2.5 7.5")]
    [InlineData(50f, "2.5, 7.5", "2.5 7.5")]
    // an unreadable list falls back to the legend's values
    [InlineData(80f, "five; 10", "10 20 30 40 50 60 70")]
    [InlineData(80f, "1e99", "10 20 30 40 50 60 70")]
    // no light: no lines
    [InlineData(0f, "5", "")]
    [InlineData(float.NaN, null, "")]
    public void Values_follow_the_legend_or_the_parameter(float max, string? parameter, string expected)
    {
        float[] values = IsoluxValues.choose(max, parameter);
        Assert.Equal(expected, string.Join(" ", values.Select(v => v.ToString(CultureInfo.InvariantCulture))));
    }

    [Fact]
    public void An_unreadable_list_is_logged()
    {
        IsoluxValues.choose(80f, "five; 10");
        Assert.Contains(log.lines, l => l.Contains("isolux_values") && l.Contains("five; 10"));
    }

    [Theory]
    [InlineData(15f, "15 лк")]
    [InlineData(2.5f, "2.5 лк")]
    [InlineData(0.125f, "0.13 лк")]
    public void Labels_carry_the_value_in_lux(float value, string label) => Assert.Equal(label, IsoluxValues.label(value));
}
