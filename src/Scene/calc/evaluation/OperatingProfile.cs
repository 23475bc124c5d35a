// OperatingProfile: the year of an installation as steps of operating hours, each at a share of
// the luminaires' full power (a dimmed part of the night, say), as the host writes it:
// "HOURS:PERCENT" steps separated by ";", e.g. "2000:100;2000:50" for 2000 h at full power and
// 2000 h at half power. Numbers in the device's own form or with a decimal point. Empty: no
// profile (the operating hours at full power count). The hours of all steps make at most a year.
using System.Globalization;

namespace Scene.Calc.Evaluation;

/// <summary>Hours per year at a share (0..1) of the full power.</summary>
public sealed record OperatingStep(double hours, double share);

public static class OperatingProfile
{
    public const int MAX_STEPS = 24;

    /// <summary>The steps of a profile text (empty for an empty text); null for a text that is no profile.</summary>
    public static List<OperatingStep>? parse(string? text)
    {
        var steps = new List<OperatingStep>();
        foreach (string part in (text ?? "").Split(';'))
        {
            if (part.Trim().Length == 0) continue;
            string[] pair = part.Split(':');
            if (pair.Length != 2 || LightingInputs.number(pair[0]) is not { } hours || LightingInputs.number(pair[1]) is not { } percent) return null;
            if (!(hours > 0) || !(percent >= 0 && percent <= 100)) return null;
            steps.Add(new OperatingStep(hours, percent / 100.0));
        }
        if (steps.Count > MAX_STEPS || steps.Sum(s => s.hours) > EnergyEvaluation.MAX_OPERATING_HOURS) return null;
        return steps;
    }

    /// <summary>The profile in its one form: "2000:100;2000:50", numbers with a decimal point.</summary>
    public static string text(IEnumerable<OperatingStep> steps) => string.Join(";", steps.Select(s =>
        s.hours.ToString("0.###", CultureInfo.InvariantCulture) + ":" + (s.share * 100).ToString("0.###", CultureInfo.InvariantCulture)));

    /// <summary>A profile text put in its one form ("" for none); null for a text that is no profile.</summary>
    public static string? normal(string? text) => parse(text) is { } steps ? OperatingProfile.text(steps) : null;

    /// <summary>The steps as a reader sees them, a line each: "2000 ч — 100 %".</summary>
    public static string describe(IEnumerable<OperatingStep> steps) => string.Join("\n", steps.Select(s =>
        s.hours.ToString("0.#", CultureInfo.CurrentCulture) + " ч — " + (s.share * 100).ToString("0.#", CultureInfo.CurrentCulture) + " %"));
}
