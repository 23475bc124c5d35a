/// <summary>The class tables and the rounding rule: a value is judged at the printed digits of its limit.</summary>
public sealed class CriterionTests
{
    [Theory]
    // class, criterion, value, passes, shown as, required as
    [InlineData("M1", "Lav", 1.995, true, "2.00", ">=2.00")]     // rounds up to the limit
    [InlineData("M1", "Lav", 1.9949, false, "1.99", ">=2.00")]
    [InlineData("M3", "Uo", 0.395, true, "0.40", ">=0.40")]
    [InlineData("M5", "Uo", 0.3449, false, "0.34", ">=0.35")]
    [InlineData("M2", "Ul", 0.6951, true, "0.70", ">=0.70")]
    [InlineData("M4", "fTI", 15.49, true, "15.4", "<=15")]       // at most: rounding down still meets it; shown cut to tenths
    [InlineData("M4", "fTI", 15.5, false, "15.5", "<=15")]
    [InlineData("M6", "fTI", 20.0, true, "20.0", "<=20")]
    [InlineData("M1", "REI", 0.345, true, "0.35", ">=0.35")]
    [InlineData("M3", "REI", 0.2949, false, "0.29", ">=0.30")]
    [InlineData("C0", "Eav", 49.5, true, "49.5", ">=50")]        // whole lux for C0 and C1, shown to tenths
    [InlineData("C1", "Eav", 29.49, false, "29.4", ">=30")]
    [InlineData("C5", "Eav", 7.495, true, "7.50", ">=7.50")]
    [InlineData("C3", "fTI", 20.4, true, "20.4", "<=20")]
    [InlineData("P1", "Emin", 2.995, true, "3.00", ">=3.00")]
    [InlineData("P3", "Eav_max", 11.254, true, "11.25", "<=11.25")]
    [InlineData("P3", "Eav_max", 11.255, false, "11.26", "<=11.25")]
    [InlineData("P4", "Eav_max", 7.54, true, "7.5", "<=7.5")]
    [InlineData("P6", "Eav", 1.994, false, "1.99", ">=2.00")]
    public void Each_limit_is_met_at_its_printed_digits(string cls, string id, double value, bool pass, string shown, string required)
    {
        var c = LightingClass.find(cls)!.criteria.Single(k => k.id == id);
        var criterion = new Criterion(id, c.unit, c.limit, value);
        Assert.Equal((pass, shown, required), (criterion.pass, criterion.valueText, criterion.requiredText));
    }

    [Theory]
    [InlineData("m3", "M3", "Lav Uo Ul fTI REI")]
    [InlineData(" C2 ", "C2", "Eav Uo fTI")]
    [InlineData("P6", "P6", "Eav Emin Eav_max")]
    [InlineData("M7", null, null)]
    [InlineData("", null, null)]
    [InlineData(null, null, null)]
    public void Classes_are_found_by_name_with_their_criteria(string? name, string? found, string? ids)
    {
        LightingClass? c = LightingClass.find(name);
        Assert.Equal(found, c?.name);
        Assert.Equal(ids, c == null ? null : string.Join(" ", c.criteria.Select(k => k.id)));
    }

    [Fact]
    public void A_value_that_is_not_a_number_fails_and_an_unbounded_one_is_shown_bounded()
    {
        Limit lav = LightingClass.find("M3")!.criteria[0].limit, fti = LightingClass.find("M3")!.criteria[3].limit;
        Assert.False(new Criterion("Lav", "cd/m2", lav, double.NaN).pass);
        var unbounded = new Criterion("fTI", "%", fti, double.PositiveInfinity);
        Assert.False(unbounded.pass);
        Assert.Equal("1000000.0", unbounded.valueText);
    }
}
