// Criterion: one line of an evaluation: the computed value, the class's limit and whether the
// value, rounded to the limit's printed digits, meets it.
using System.Globalization;

namespace Scene.Calc.Evaluation;

public sealed class Criterion
{
    /// <summary>Displayed values stay within this magnitude (a glare figure over no light at all is unbounded).</summary>
    public const double DISPLAY_LIMIT = 1e6;

    public readonly string id;
    public readonly string unit;
    public readonly Limit limit;
    /// <summary>The value as computed (not rounded).</summary>
    public readonly double value;
    /// <summary>The value rounded to the limit's digits, as it is judged and shown.</summary>
    public readonly decimal rounded;
    public readonly bool pass;

    public Criterion(string id, string unit, Limit limit, double value)
    {
        this.id = id;
        this.unit = unit;
        this.limit = limit;
        this.value = value;
        double shown = double.IsNaN(value) ? 0 : Math.Clamp(value, -DISPLAY_LIMIT, DISPLAY_LIMIT);
        rounded = Math.Round((decimal)shown, limit.decimals, MidpointRounding.AwayFromZero);
        pass = !double.IsNaN(value) && (limit.atLeast ? rounded >= limit.value : rounded <= limit.value);
    }

    /// <summary>
    /// The value as shown: at the limit's digits, except that a whole-number limit (fTI in %, Eav
    /// of C0 and C1) shows one decimal more, cut rather than rounded, so that the shown figure keeps
    /// its precision and still rounds to the judged one (15.49 shows 15.4 and meets 15).
    /// </summary>
    public string valueText => limit.decimals > 0 ? rounded.ToString("F" + limit.decimals, CultureInfo.CurrentCulture) : tenths;

    string tenths
    {
        get
        {
            decimal shown = double.IsNaN(value) ? 0 : (decimal)Math.Clamp(value, -DISPLAY_LIMIT, DISPLAY_LIMIT);
            return (Math.Truncate(shown * 10) / 10).ToString("F1", CultureInfo.CurrentCulture);
        }
    }

    /// <summary>">=" or "<=" and the limit as printed, in the current culture.</summary>
    public string requiredText => (limit.atLeast ? ">=" : "<=") + limit.value.ToString("F" + limit.decimals, CultureInfo.CurrentCulture);
}
