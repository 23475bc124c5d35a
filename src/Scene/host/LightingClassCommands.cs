// Commands of the lighting-class inputs. Each checks its value: a value it cannot accept is
// logged and nothing is stored; an accepted one is stored in its one form, with notification
// and echo, so that the editor of the object being edited follows it.
using Engine.Logging;

namespace Scene.Host;

public abstract class CheckedParameterCommand : StringValueCommand
{
    protected abstract Parameter parameter { get; }

    /// <summary>The value to store, or null when the text is not acceptable.</summary>
    protected abstract object? read(string text);

    public override void process()
    {
        object? checkedValue = read(value ?? "");
        if (checkedValue == null)
        {
            Log.Error("Incorrect value for " + parameter.ToString().ToLowerInvariant() + ": " + value);
            return;
        }
        parameter.set(checkedValue, true, true);
    }
}

public class RoadClassCommand : CheckedParameterCommand
{
    protected override Parameter parameter => Parameter.ROAD_CLASS;
    protected override object? read(string text) => LightingInputs.lightingClass(text);
}

public class RoadSurfaceCommand : CheckedParameterCommand
{
    protected override Parameter parameter => Parameter.ROAD_SURFACE;
    protected override object? read(string text) => LightingInputs.surface(text);
}

public class RoadLanesCommand : CheckedParameterCommand
{
    protected override Parameter parameter => Parameter.ROAD_LANES;
    protected override object? read(string text) => LightingInputs.lanes(text) is { } n ? (float)n : null;
}

public class RoadTrafficCommand : CheckedParameterCommand
{
    protected override Parameter parameter => Parameter.ROAD_TRAFFIC;
    protected override object? read(string text) => LightingInputs.traffic(text);
}

public class MaintenanceFactorCommand : CheckedParameterCommand
{
    protected override Parameter parameter => Parameter.MAINTENANCE_FACTOR;
    protected override object? read(string text) => LightingInputs.maintenanceFactor(text);
}

public class LightPowerCommand : CheckedParameterCommand
{
    protected override Parameter parameter => Parameter.LIGHT_POWER;
    protected override object? read(string text) => LightingInputs.power(text);
}

public class OperatingHoursCommand : CheckedParameterCommand
{
    protected override Parameter parameter => Parameter.OPERATING_HOURS;
    protected override object? read(string text) => LightingInputs.operatingHours(text);
}

public class OperatingProfileCommand : CheckedParameterCommand
{
    protected override Parameter parameter => Parameter.OPERATING_PROFILE;
    protected override object? read(string text) => LightingInputs.operatingProfile(text);
}

/// <summary>Repeats the "energy_evaluation" event of the current result (status "False" without one).</summary>
public class GetEnergyEvaluation : Command
{
    public override void process() =>
        ClientMessages.send(EnergyEvaluation.eventText((gm?.lightCalculator as Calculator)?.getEnergyEvaluation()));
}

/// <summary>Repeats the "road_evaluation" event of the current result (status "False" without one).</summary>
public class GetRoadEvaluation : Command
{
    public override void process() =>
        ClientMessages.send(RoadEvaluation.eventText((gm?.lightCalculator as Calculator)?.getEvaluation()));
}
