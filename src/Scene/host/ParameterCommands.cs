// Commands that set settings of the parameter store from their values. Each notifies the
// store's subscribers; all but "set_light_tilt" and the plain parameter words also echo the new
// value to the host.

namespace Scene.Host;

public abstract class FloatParameterCommand : FloatValueCommand
{
    protected abstract Parameter parameter { get; }
    protected virtual bool echo => true;

    public override void process() => parameter.set(value, true, echo);
}

/// <summary>
/// The road width of new and edited roads, 0 to 100 metres (the bare word sets 0); another width
/// is refused with a log line: a road 1e30 m wide gives arcs and ring roads no finite geometry,
/// and the project could not be saved and read back as it is.
/// </summary>
public class RoadWidth : FloatParameterCommand
{
    public const float MIN = 0f, MAX = 100f;

    protected override Parameter parameter => Parameter.ROAD_WIDTH;

    public override void process()
    {
        if (value >= MIN && value <= MAX) base.process();
        else Engine.Logging.Log.Error("Refused road width " + value + ": a road is " + MIN + " to " + MAX + " m wide");
    }
}
public class SquareAngle : FloatParameterCommand { protected override Parameter parameter => Parameter.SQUARE_ANGLE; }
public class SquareLength : FloatParameterCommand { protected override Parameter parameter => Parameter.SQUARE_LENGTH; }
public class SquareWidth : FloatParameterCommand { protected override Parameter parameter => Parameter.SQUARE_WIDTH; }
public class EllipseAngle : FloatParameterCommand { protected override Parameter parameter => Parameter.ELLIPSE_ANGLE; }
public class EllipseLength : FloatParameterCommand { protected override Parameter parameter => Parameter.ELLIPSE_LENGTH; }
public class EllipseWidth : FloatParameterCommand { protected override Parameter parameter => Parameter.ELLIPSE_WIDTH; }
public class SetLightHeightCommand : FloatParameterCommand { protected override Parameter parameter => Parameter.LIGHT_HEIGHT; }
public class SetLightOverhangCommand : FloatParameterCommand { protected override Parameter parameter => Parameter.LIGHT_OVERHANG; }
public class SetLightAngleCommand : FloatParameterCommand { protected override Parameter parameter => Parameter.LIGHT_ANGLE; }

public class SetLightTiltCommand : FloatParameterCommand
{
    protected override Parameter parameter => Parameter.LIGHT_TILT;
    protected override bool echo => false;
}

/// <summary>The ruler step in whole metres (fraction dropped), at least 1.</summary>
public class RuleStepCommand : FloatValueCommand
{
    public override void process()
    {
        float step = MathF.Truncate(value);
        Parameter.RULE_STEP.set(step <= 0 ? 1f : step, true, true);
    }
}

public class RoadTextureCommand : StringValueCommand
{
    public override void process() => Parameter.ROAD_TEXTURE.set(value ?? "", true, true);
}

public class GroundTextureCommand : StringValueCommand
{
    public override void process() => Parameter.GROUND_TEXTURE.set(value ?? "", true, true);
}

/// <summary>Sets a marking parameter from a RoadMarkType member name in any letter case; other texts change nothing.</summary>
public abstract class MarkCommand : StringValueCommand
{
    protected abstract Parameter parameter { get; }

    public override void process()
    {
        foreach (RoadMarkType mark in Enum.GetValues<RoadMarkType>())
        {
            if (string.Equals(mark.ToString(), value, StringComparison.OrdinalIgnoreCase))
            {
                parameter.set(mark, true, true);
                return;
            }
        }
    }
}

public class RoadMark : MarkCommand { protected override Parameter parameter => Parameter.ROAD_MARK_TYPE; }
public class SquareMark : MarkCommand { protected override Parameter parameter => Parameter.SQUARE_MARK_TYPE; }

public class EnableGrid : Command
{
    /// <summary>Non-zero means on.</summary>
    public int value;

    public override void process() => Parameter.ENABLE_GRID.set(value != 0, true, true);
}

public class LightDataCommand : Command
{
    public string lightType = "";
    public string id = "";

    public override void process()
    {
        Engine.Logging.Log.Info("LightDataCommand: " + lightType + " " + id);
        Parameter.LIGHT_TYPE.set(lightType ?? "", true, true);
        Parameter.CURRENT_LIGHT_ID.set(id ?? "", true, true);
    }
}

/// <summary>The working area, each side clamped to 1..1000 metres.</summary>
public partial class WorkingAreaCommand : Command
{
    public const float MIN_SIDE = 1f;
    public const float MAX_SIDE = 1000f;

    public float width;
    public float height;

    public override void process()
    {
        Parameter.WORK_AREA_WIDTH.set(Math.Clamp(width, MIN_SIDE, MAX_SIDE), true, true);
        Parameter.WORK_AREA_HEIGHT.set(Math.Clamp(height, MIN_SIDE, MAX_SIDE), true, true);
    }
}

/// <summary>
/// A parameter named by its name in any letter case; the value text is read by the parameter's
/// kind. No name, or a name that is no parameter, changes nothing; a value that cannot be read
/// stores no value (after the "Could not convert: " line), with notification.
/// </summary>
public class ParameterCommand : StringValueCommand
{
    public override void process()
    {
        if (!tryParameter(name, out var parameter)) return;
        parameter.set(parameter.fromString(value), true, false);
    }

    // The photometry view's luminaire and its display choices: setting them loads luminaire files.
    public override bool waitsForCatalog =>
        tryParameter(name, out var parameter) && parameter is Parameter.PHOTOMETRY_LIGHT_ID or Parameter.IES_SHOW_LINES or
            Parameter.IES_SHOW_SOLID or Parameter.IES_SHOW_AXIS or Parameter.IES_SHOW_LAMP or Parameter.IES_SHOW_IN_SCENE;

    /// <summary>A Parameter member by name in any letter case; numbers are not names.</summary>
    internal static bool tryParameter(string? text, out Parameter parameter)
    {
        foreach (Parameter p in Enum.GetValues<Parameter>())
        {
            if (string.Equals(p.ToString(), text, StringComparison.OrdinalIgnoreCase))
            {
                parameter = p;
                return true;
            }
        }
        parameter = default;
        return false;
    }
}
