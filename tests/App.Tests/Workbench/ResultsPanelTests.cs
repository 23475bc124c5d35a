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

    [Theory]
    // d_p, d_e and the luminaires without a power (type:count); the line under the verdict and whether it is whole
    [InlineData("0.030", "1.37", "", "Энергоэффективность: D_P = 0.030 Вт/(лк·м²), D_E = 1.37 кВт·ч/(м²·год).", true)]
    [InlineData("", "", "ЖКУ-X|ЖКУ-X|", "Энергоэффективность: нет данных о мощности светильников (ЖКУ-X × 2, без типа).", false)]
    // no judged area lit: power known, D_P without a denominator
    [InlineData("", "1.20", "", "Энергоэффективность: D_P = нет данных, D_E = 1.20.", false)]
    public void The_energy_line_names_both_indicators_or_why_they_are_unknown(string dp, string de, string missing, string line, bool known)
    {
        string lights = string.Join(",", missing.Split('|', StringSplitOptions.None).Where(_ => missing.Length > 0)
            .Select(t => $"{{\"name\":\"l\",\"light_type\":\"{t}\"}}"));
        using var doc = System.Text.Json.JsonDocument.Parse($"{{\"d_p\":\"{dp}\",\"d_e\":\"{de}\",\"missing_power\":[{lights}]}}");
        Assert.Equal((line, known), ResultsPanel.EnergySummary(doc.RootElement));
        // A missing figure is never shown as a number: the table's rows carry it empty.
        Assert.All(ResultsPanel.EnergyRows(doc.RootElement).Where(r => r.Label.StartsWith("D_")), r => Assert.Equal(r.Label.StartsWith("D_P") ? dp : de, r.Value));
    }
}
