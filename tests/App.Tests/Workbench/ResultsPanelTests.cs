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

    [Theory]
    // the objects' kind, class and verdict; the summary above the table
    [InlineData("LINE_ROAD M4 True|LINE_ROAD M5 False|ARC P2 False", "Соответствуют классу: 1 из 3. Не соответствуют: Прямая дорога 2 (M5), Дуга 1 (P2).")]
    [InlineData("LINE_ROAD M4 True|ELLIPSE C3 true", "Соответствуют классу: 2 из 2.")]
    [InlineData("LINE_ROAD M4 maybe", "Соответствуют классу: 0 из 1. Не соответствуют: Прямая дорога 1 (M4).")]
    public void The_evaluation_says_first_how_many_objects_meet_their_class_and_which_do_not(string objects, string summary)
    {
        string json = "[" + string.Join(",", objects.Split('|').Select(o => o.Split(' '))
            .Select(o => $"{{\"kind\":\"{o[0]}\",\"class\":\"{o[1]}\",\"pass\":\"{o[2]}\",\"criteria\":[]}}")) + "]";
        using var doc = System.Text.Json.JsonDocument.Parse(json);
        var (text, allPass) = ResultsPanel.Summary(doc.RootElement);
        Assert.Equal(summary, text);
        Assert.Equal(!summary.Contains("Не соответствуют"), allPass);
    }
}
