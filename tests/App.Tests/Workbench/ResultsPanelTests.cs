using App.Workbench;

namespace App.Tests.Workbench;

public class ResultsPanelTests
{
    [Theory]
    // the scene's id, value, unit and requirement; what the evaluation table shows: the criterion
    // with its unit, the value and the requirement as the report writes it
    [InlineData("Lav", "0.04", "cd/m2", ">=1.00", "Lср, кд/м²", "0.04", "≥ 1.00")]
    [InlineData("fTI", "19.8", "%", "<=15", "fTI, %", "19.8", "≤ 15")]
    [InlineData("Uo", "0.02", "", ">=0,40", "Uo", "0.02", "≥ 0,40")]     // a decimal comma stays
    [InlineData("Eav", "7.5", "lx", ">=7.50", "Eср, лк", "7.5", "≥ 7.50")]
    // one without a Russian name keeps its own words; a requirement without a sign stays as sent
    [InlineData("Lx", "3", "u", "5", "Lx, u", "3", "5")]
    [InlineData("Lx", "3", "", "", "Lx", "3", "")]
    public void A_criterion_is_named_and_required_as_in_the_report(string id, string value, string unit, string required,
        string criterion, string shown, string requirement)
    {
        Assert.Equal((criterion, shown, requirement), ResultsPanel.CriterionText(id, value, unit, required));
    }
}
