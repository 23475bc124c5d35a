using App.Workbench;

namespace App.Tests.Workbench;

public class ResultsPanelTests
{
    [Theory]
    // the scene's id, value and unit; what the evaluation table shows: the criterion with its unit, the value
    [InlineData("Lav", "0.04", "cd/m2", "Lср, кд/м²", "0.04")]
    [InlineData("fTI", "19.8", "%", "fTI, %", "19.8")]
    [InlineData("Uo", "0.02", "", "Uo", "0.02")]
    [InlineData("Eav", "7.5", "lx", "Eср, лк", "7.5")]
    // one without a Russian name keeps its own words
    [InlineData("Lx", "3", "u", "Lx, u", "3")]
    [InlineData("Lx", "3", "", "Lx", "3")]
    public void A_criterion_is_named_as_in_the_report_with_its_unit_beside_the_name(string id, string value, string unit, string criterion, string shown)
    {
        Assert.Equal((criterion, shown), ResultsPanel.CriterionText(id, value, unit));
    }
}
