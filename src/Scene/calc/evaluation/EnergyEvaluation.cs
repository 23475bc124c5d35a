// EnergyEvaluation: the energy performance indicators of one judged result, as an engineer hands
// them in beside the lighting-class table:
//
//   power density indicator     D_P = P / Σ (Ē_i · A_i)        W/(lx·m²)
//   annual energy indicator     D_E = Σ_j P_j · t_j / 1000 / Σ A_i      kWh/(m²·year)
//
// P is the system power of the installation (every luminaire of the scene, each with its own
// power or its photometric file's input watts), Ē_i the maintained average horizontal
// illuminance of judged object i over its illuminance points, A_i its plan area, t the project's
// operating hours per year at full power. The installation is taken whole: all luminaires over
// all objects with a lighting class, so a luminaire that lights no judged object still counts
// (as its energy is spent). The year is a list of steps t_j at P_j = a share of P: the
// project's operating profile, or without one its operating hours at full power. A luminaire without a power leaves P, D_P and D_E unknown (null),
// never 0: the figures would be too good.
using System.Globalization;
using System.Text;

namespace Scene.Calc.Evaluation;

/// <summary>Where a luminaire's power comes from.</summary>
public enum PowerSource { SET, FILE, NONE }

/// <summary>One luminaire of the installation: its object name, type and power in W (null: unknown).</summary>
public sealed record LuminairePower(string name, string lightType, double? watts, PowerSource source);

/// <summary>One judged object's share: its plan area (m²) and maintained average horizontal illuminance (lx; null: not computed).</summary>
public sealed record EnergyArea(string name, string kind, string lightingClass, double area, double? averageIlluminance);

public sealed class EnergyEvaluation
{
    public const float DEFAULT_OPERATING_HOURS = 4000f, MAX_OPERATING_HOURS = 8760f;
    /// <summary>A luminaire's own power that stands for "as its photometric file gives it".</summary>
    public const float POWER_FROM_FILE = 0f;
    public const float MAX_POWER = 100_000f;

    public readonly IReadOnlyList<LuminairePower> luminaires;
    public readonly IReadOnlyList<EnergyArea> areas;
    /// <summary>The year's steps of hours at a share of the full power.</summary>
    public readonly IReadOnlyList<OperatingStep> steps;
    /// <summary>Whether the steps are the project's operating profile (not its hours at full power).</summary>
    public readonly bool profiled;

    /// <summary>The operating hours at full power.</summary>
    public EnergyEvaluation(IReadOnlyList<LuminairePower> luminaires, IReadOnlyList<EnergyArea> areas, double operatingHours)
        : this(luminaires, areas, new[] { new OperatingStep(operatingHours, 1) }, false) { }

    public EnergyEvaluation(IReadOnlyList<LuminairePower> luminaires, IReadOnlyList<EnergyArea> areas, IReadOnlyList<OperatingStep> steps,
        bool profiled)
    {
        this.luminaires = luminaires;
        this.areas = areas;
        this.steps = steps;
        this.profiled = profiled;
    }

    /// <summary>The shares of the objects of a road evaluation, in its order; a profile with steps rules over the hours.</summary>
    public static EnergyEvaluation of(RoadEvaluation evaluation, IReadOnlyList<LuminairePower> luminaires, double operatingHours,
        IReadOnlyList<OperatingStep>? profile = null)
    {
        var areas = evaluation.objects.Select(o => new EnergyArea(o.name, o.kind, o.lightingClass.name, o.area, o.averageIlluminance)).ToList();
        return profile is { Count: > 0 } ? new(luminaires, areas, profile, true) : new(luminaires, areas, operatingHours);
    }

    /// <summary>The hours of the year the installation is lit, Σ t_j.</summary>
    public double operatingHours => steps.Sum(s => s.hours);

    /// <summary>The luminaires without a known power.</summary>
    public IEnumerable<LuminairePower> missing => luminaires.Where(l => l.watts == null);

    /// <summary>The installation's power P, W; null without luminaires or when one has no power.</summary>
    public double? power => luminaires.Count > 0 && luminaires.All(l => l.watts != null) ? luminaires.Sum(l => l.watts!.Value) : null;

    /// <summary>Σ A_i, m².</summary>
    public double area => areas.Sum(a => a.area);

    /// <summary>Σ Ē_i · A_i, lx·m²; null when an object has no average.</summary>
    public double? illuminanceArea => areas.All(a => a.averageIlluminance != null) ? areas.Sum(a => a.averageIlluminance!.Value * a.area) : null;

    /// <summary>D_P, W/(lx·m²); null when P is unknown or no light falls on any judged area.</summary>
    public double? powerDensity => power is { } p && illuminanceArea is { } e && e > 0 ? p / e : null;

    /// <summary>The energy used in a year, P · t, kWh; null when P is unknown.</summary>
    public double? annualEnergy => power is { } p ? p * steps.Sum(s => s.hours * s.share) / 1000 : null;

    /// <summary>D_E, kWh/(m²·year); null when P is unknown or there is no judged area.</summary>
    public double? energyConsumption => annualEnergy is { } w && area > 0 ? w / area : null;

    // ---- texts ----

    /// <summary>The figures as the event, the workbench and the report print them: a fixed number of decimals in the current culture, "" for unknown.</summary>
    public static string text(double? value, int decimals) =>
        value is { } v && double.IsFinite(v) ? v.ToString("F" + decimals, CultureInfo.CurrentCulture) : "";

    public const int POWER_DIGITS = 1, AREA_DIGITS = 1, ILLUMINANCE_DIGITS = 2, ILLUMINANCE_AREA_DIGITS = 0, DP_DIGITS = 3,
        ENERGY_DIGITS = 1, DE_DIGITS = 2;

    /// <summary>The "energy_evaluation" event; status "False" without an evaluation.</summary>
    public static string eventText(EnergyEvaluation? e)
    {
        if (e == null) return ClientMessages.formatJson("name", "energy_evaluation", "status", false);
        var sb = new StringBuilder("{\"name\":\"energy_evaluation\",\"status\":\"True\",");
        pair(sb, "power", text(e.power, POWER_DIGITS)).Append(',');
        pair(sb, "luminaires", e.luminaires.Count.ToString(CultureInfo.CurrentCulture)).Append(",\"missing_power\":[");
        bool first = true;
        foreach (LuminairePower l in e.missing)
        {
            if (!first) sb.Append(',');
            first = false;
            sb.Append('{');
            pair(sb, "name", l.name).Append(',');
            pair(sb, "light_type", l.lightType).Append('}');
        }
        sb.Append("],");
        pair(sb, "operating_hours", ValueTexts.toText((float)e.operatingHours)).Append(',');
        pair(sb, "operating_profile", e.profiled ? OperatingProfile.text(e.steps) : "").Append(',');
        pair(sb, "area", text(e.area, AREA_DIGITS)).Append(',');
        pair(sb, "illuminance_area", text(e.illuminanceArea, ILLUMINANCE_AREA_DIGITS)).Append(',');
        pair(sb, "d_p", text(e.powerDensity, DP_DIGITS)).Append(',');
        pair(sb, "annual_energy", text(e.annualEnergy, ENERGY_DIGITS)).Append(',');
        pair(sb, "d_e", text(e.energyConsumption, DE_DIGITS)).Append(",\"areas\":[");
        for (int i = 0; i < e.areas.Count; i++)
        {
            EnergyArea a = e.areas[i];
            if (i > 0) sb.Append(',');
            sb.Append('{');
            pair(sb, "name", a.name).Append(',');
            pair(sb, "kind", a.kind).Append(',');
            pair(sb, "class", a.lightingClass).Append(',');
            pair(sb, "area", text(a.area, AREA_DIGITS)).Append(',');
            pair(sb, "eav", text(a.averageIlluminance, ILLUMINANCE_DIGITS)).Append('}');
        }
        return sb.Append("]}").ToString();
    }

    static StringBuilder pair(StringBuilder sb, string key, string value) => RoadEvaluation.pair(sb, key, value);
}
