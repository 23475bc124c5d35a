// IsoluxValues: which illuminance values get a contour line, and how their labels read.
//
// By default the values the legend labels show: the levels maxIllum·i/8 for i = 1..7 as the
// legend writes them (whole lux), or with one decimal when whole lux would repeat a value or
// give 0, so that dim results still get distinct lines. The text parameter "isolux_values" overrides them: a
// list of numbers separated by semicolons, spaces or (with a decimal point) commas, in the
// device's or the invariant number form. Values outside (0, maxIllum) draw nothing and are
// dropped; an unreadable list falls back to the legend's values with a log line.
using System.Globalization;
using Engine.Logging;

namespace Scene.Calc;

public static class IsoluxValues
{
    public const int MAX_VALUES = 50;

    public static float[] choose(float maxIllum, string? parameterText)
    {
        if (!(maxIllum > 0f) || !float.IsFinite(maxIllum)) return Array.Empty<float>();
        float[]? given = parse(parameterText);
        IEnumerable<float> values = given ?? legendValues(maxIllum);
        return values.Where(v => v > 0f && v < maxIllum).Distinct().Order().Take(MAX_VALUES).ToArray();
    }

    static IEnumerable<float> legendValues(float maxIllum)
    {
        float[] levels(int decimals) => Enumerable.Range(1, LightingData.LEVEL_COUNT - 2)
            .Select(i => (float)Math.Round(maxIllum * i / (LightingData.LEVEL_COUNT - 1), decimals, MidpointRounding.AwayFromZero)).ToArray();
        float[] whole = levels(0);
        return whole.Distinct().Count() == whole.Length && whole[0] > 0f ? whole : levels(1);
    }

    /// <summary>The numbers of the parameter's text, or null when it is empty or unreadable.</summary>
    public static float[]? parse(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        bool commaIsSeparator = text.Contains('.') || text.Contains(';');
        char[] separators = commaIsSeparator ? new[] { ';', ' ', '\t', ',' } : new[] { ';', ' ', '\t' };
        var values = new List<float>();
        foreach (string token in text.Split(separators, StringSplitOptions.RemoveEmptyEntries))
        {
            string t = commaIsSeparator ? token : token.Replace(',', '.');
            if (!float.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || !float.IsFinite(v))
            {
                Log.Warning("isolux_values: '" + text + "' is not a list of numbers; the legend's values are used");
                return null;
            }
            values.Add(v);
        }
        return values.Count == 0 ? null : values.ToArray();
    }

    /// <summary>A line's label: the value with as many decimals as it needs (up to two) and the unit.</summary>
    public static string label(float value) =>
        Math.Round(value, 2, MidpointRounding.AwayFromZero).ToString("0.##", CultureInfo.CurrentCulture) + " лк";
}
