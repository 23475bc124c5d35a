// Commands for the camera, touch settings, calculation, projects and the report.

using Engine.Logging;

/// <summary>The main camera zooms in one step.</summary>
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
public class SetTouchPointCommand : Command
{
    public float x;
    public float y;

    public override void process() => GameManager.seams.setTouchOverride?.Invoke(new System.Numerics.Vector2(x, y));
}

/// <summary>Clears the overriding touch position.</summary>
public class RemoveTouchPointCommand : Command
{
    public override void process() => GameManager.seams.setTouchOverride?.Invoke(null);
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
public partial class GetLightingData : StringValueCommand { }
public partial class GetUsedLights : Command { }
public partial class CreateProjectCommand : StringValueCommand { }
public partial class LoadCommand : StringValueCommand { }
public partial class SaveCommand : StringValueCommand { }
public class GeneratePDFCommand : StringValueCommand { }
public class CancelPdfCommand : StringValueCommand { }
