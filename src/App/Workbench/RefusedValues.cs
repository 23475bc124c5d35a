// RefusedValues: the numbers typed into the inspector that the scene would refuse, checked before
// they are sent, with the reason in the user's words shown under the field. The rules are the
// scene's own (its limits and its readers of the lighting inputs), so the workbench refuses
// exactly what the scene would; without this the value snapped back, and only the log said why.
using System.Globalization;
using Scene.Calc.Evaluation;
using Scene.Host;

namespace App.Workbench;

public sealed class RefusedValues
{
    readonly Dictionary<string, string> reasons = new(StringComparer.Ordinal);
    string owner = "";

    /// <summary>Why the scene would refuse this value of the command; null when it takes it.</summary>
    public static string? Why(string command, float value)
    {
        CultureInfo c = CultureInfo.CurrentCulture;
        return command switch
        {
            "road_width" when !(value >= RoadWidth.MIN && value <= RoadWidth.MAX) =>
                string.Format(c, "ширина дороги — от {0} до {1} м", RoadWidth.MIN, RoadWidth.MAX),
            "road_lanes" when LightingInputs.lanes(value) is null =>
                string.Format(c, "число полос — целое, от {0} до {1}", StraightRoadInput.MIN_LANES, StraightRoadInput.MAX_LANES),
            "maintenance_factor" when LightingInputs.maintenanceFactor(value) is null =>
                string.Format(c, "коэффициент эксплуатации — от {0} до {1}", RoadEvaluation.MIN_MAINTENANCE_FACTOR, RoadEvaluation.MAX_MAINTENANCE_FACTOR),
            "light_power" when LightingInputs.power(value) is null =>
                string.Format(c, "мощность — от 0 (из файла светильника) до {0} Вт", EnergyEvaluation.MAX_POWER),
            "operating_hours" when LightingInputs.operatingHours(value) is null =>
                string.Format(c, "время работы — больше 0, до {0} ч в год", EnergyEvaluation.MAX_OPERATING_HOURS),
            _ => null,
        };
    }

    /// <summary>
    /// Whether a value typed into a field may be sent: the field's earlier reason goes when it
    /// may, and the value with the reason is kept for the field when it may not.
    /// </summary>
    public bool Accepts(string parameter, string command, float value)
    {
        if (Why(command, value) is not { } why)
        {
            reasons.Remove(parameter);
            return true;
        }
        reasons[parameter] = value.ToString("0.###", CultureInfo.CurrentCulture) + " не принято: " + why + ".";
        return false;
    }

    /// <summary>The text shown under the field, or null.</summary>
    public string? Reason(string parameter) => reasons.GetValueOrDefault(parameter);

    /// <summary>The object the inspector shows ("" for the project): another object's fields start without reasons.</summary>
    public void Follow(string shown)
    {
        if (shown == owner) return;
        owner = shown;
        reasons.Clear();
    }
}
