// LightingInputs: the texts of the lighting-class inputs as the host and project files give them,
// checked and put in their one form: class names upper case, surfaces R1..R4, lanes 1..8,
// traffic "one_way" or "two_way", the maintenance factor 0.1..1, a luminaire's power and the
// operating hours of the energy figures. Each reader gives null for a text it cannot accept.
using System.Globalization;

namespace Scene.Calc.Evaluation;

public static class LightingInputs
{
    public const string ONE_WAY = "one_way", TWO_WAY = "two_way";
    public const string DEFAULT_SURFACE = "R3";
    public const int DEFAULT_LANES = 2;

    /// <summary>A class name ("" for none); with <paramref name="areaOnly"/> only C and P classes.</summary>
    public static string? lightingClass(string? text, bool areaOnly = false)
    {
        string t = (text ?? "").Trim();
        if (t.Length == 0) return "";
        LightingClass? c = LightingClass.find(t);
        if (c == null || (areaOnly && c.family == ClassFamily.M)) return null;
        return c.name;
    }

    public static string? surface(string? text)
    {
        string t = (text ?? "").Trim().ToUpperInvariant();
        return ReflectionTable.SURFACES.Contains(t) ? t : null;
    }

    /// <summary>A whole number of lanes from 1 to 8 (a number with a zero fraction is accepted).</summary>
    public static int? lanes(string? text) => lanes(number(text));

    public static int? lanes(float? value) =>
        value is { } v && float.IsFinite(v) && v == MathF.Round(v) && v >= StraightRoadInput.MIN_LANES && v <= StraightRoadInput.MAX_LANES
            ? (int)v : null;

    public static string? traffic(string? text)
    {
        string t = (text ?? "").Trim().ToLowerInvariant();
        return t is ONE_WAY or TWO_WAY ? t : null;
    }

    public static float? maintenanceFactor(string? text) => maintenanceFactor(number(text));

    public static float? maintenanceFactor(float? value) =>
        value is { } v && v >= RoadEvaluation.MIN_MAINTENANCE_FACTOR && v <= RoadEvaluation.MAX_MAINTENANCE_FACTOR ? v : null;

    /// <summary>
    /// A luminaire's own power in W: above 0 up to EnergyEvaluation.MAX_POWER, or 0 (also an empty
    /// text) for "as the photometric file gives it".
    /// </summary>
    public static float? power(string? text) => (text ?? "").Trim().Length == 0 ? EnergyEvaluation.POWER_FROM_FILE : power(number(text));

    public static float? power(float? value) =>
        value is { } v && float.IsFinite(v) && v >= 0f && v <= EnergyEvaluation.MAX_POWER ? v : null;

    /// <summary>The project's operating hours per year: above 0 up to a year's 8760 h.</summary>
    public static float? operatingHours(string? text) => operatingHours(number(text));

    public static float? operatingHours(float? value) =>
        value is { } v && v > 0f && v <= EnergyEvaluation.MAX_OPERATING_HOURS ? v : null;

    /// <summary>An operating profile ("HOURS:PERCENT;..." or empty for none) in its one form.</summary>
    public static string? operatingProfile(string? text) => OperatingProfile.normal(text);

    /// <summary>A number in the device's own form first, then with a decimal point.</summary>
    internal static float? number(string? text)
    {
        string t = (text ?? "").Trim();
        if (float.TryParse(t, NumberStyles.Float, CultureInfo.CurrentCulture, out float f) && float.IsFinite(f)) return f;
        if (float.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out f) && float.IsFinite(f)) return f;
        return null;
    }
}
