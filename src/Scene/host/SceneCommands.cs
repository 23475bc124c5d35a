// Commands for the camera, touch settings, calculation, projects and the report.
using Engine.Logging;
using Scene.Calc;

/// <summary>The main camera zooms in one step.</summary>
namespace Scene.Host;

public class ZoomIn : Command
{
    public override void process() => gm.zoomIn();
}

/// <summary>The main camera zooms out one step.</summary>
public class ZoomOut : Command
{
    public override void process() => gm.zoomOut();
}

/// <summary>Makes (x, y) the overriding touch position of the touch source.</summary>
public partial class SetTouchPointCommand : Command
{
    public float x;
    public float y;

    public override void process() => TouchWrapper.overridePosition = new System.Numerics.Vector2(x, y);
}

/// <summary>Clears the overriding touch position.</summary>
public class RemoveTouchPointCommand : Command
{
    public override void process() => TouchWrapper.overridePosition = null;
}

/// <summary>Allows or forbids moving the plan by touch.</summary>
public class EnableSceneMovementCommand : Command
{
    public bool value;

    public override void process() => gm.enableMovement2D = value;
}

/// <summary>Switches education (instructor) mode; the plan state zooms in first when it is switched on there.</summary>
public class EducationModeCommand : Command
{
    public bool value;

    public override void process() => gm.educationMode = value;
}

/// <summary>Records an open edit, returns to the plan and runs the illumination calculation.</summary>
public class CalculateLightCommand : Command
{
    public override void process()
    {
        StateManager.manager.process(new FinishOperation());
        StateManager.manager.activate(new Mode2DState());
        gm.calculateLight();
    }
}

/// <summary>
/// Switches the live calculation of edits on ("true", "1") or off ("false", "0"); anything else
/// is logged and changes nothing.
/// </summary>
public class LiveCalculationCommand : StringValueCommand
{
    public override void process()
    {
        bool? on = (value ?? "").Trim().ToLowerInvariant() switch
        {
            "true" or "1" => true,
            "false" or "0" => false,
            _ => null,
        };
        if (on is not { } switchedOn)
        {
            Log.Error("Incorrect value for live_calculation: " + value);
            return;
        }
        if (gm?.GameObject.GetComponent<LiveCalculation>() is { } live) live.switchedOn = switchedOn;
        else Log.Error("No live calculation in this scene");
    }
}

/// <summary>Reports the current illumination result (or that there is none); the value is ignored.</summary>
public class GetLightingData : StringValueCommand
{
    public override void process()
    {
        if (gm?.lightCalculator is { } calculator) calculator.sendLightingData();
        else ClientMessages.send(ClientMessages.noLightData());
    }
}

/// <summary>Reports the names of the luminaire types placed in the scene, in the luminaire query's order.</summary>
public class GetUsedLights : Command
{
    public override void process() =>
        ClientMessages.send(ClientMessages.usedLights(new LightQuery().getSortedLightTypes().Select(d => d.lightName ?? "")));
}

// Carried out with the report (the project commands live with the project loader).
public partial class GeneratePDFCommand : StringValueCommand { }
public partial class CancelPdfCommand : StringValueCommand { }

/// <summary>
/// Shows (value true or 1) or hides (false or 0) the frame-rate display; without a value it
/// switches it. The value may be a JSON switch or its text.
/// </summary>
public class ShowFpsCommand : Command
{
    public string? value;

    public override void process()
    {
        bool? on;
        switch ((value ?? "").Trim().ToLowerInvariant())
        {
            case "": on = null; break;
            case "true" or "1": on = true; break;
            case "false" or "0": on = false; break;
            default:
                Engine.Logging.Log.Warning("show_fps: not a switch: " + value);
                return;
        }
        Engine.Scene.World world = GameManager.gameManager?.World ?? Engine.Scene.World.Current;
        foreach (FpsDisplay display in world.FindObjectsOfType<FpsDisplay>(true)) display.shown = on ?? !display.shown;
    }
}
