// Commands that switch the state machine, and the commands only states act on.

namespace Scene.Host;

public partial class EditLightCommand : Command { }
public partial class AddLineRoad : Command { }
/// <summary>Back to the plain plan.</summary>
public class CancelRoad : Command
{
    public override void process() => StateManager.manager.activate(new Mode2DState());
}

/// <summary>Closes an open edit (it is saved first), then shows the plan.</summary>
public class Mode2D : Command
{
    public override void process()
    {
        StateManager.manager.process(new FinishOperation());
        gm.set3DMode(false);
    }
}

/// <summary>Closes an open edit (it is saved first), then shows the 3D view.</summary>
public class Mode3D : Command
{
    public override void process()
    {
        StateManager.manager.process(new FinishOperation());
        gm.set3DMode(true);
    }
}

/// <summary>Enter (true) or leave photometry mode; a command without a value enters it.</summary>
public partial class PhotometryMode : Command
{
    public bool value = true;
    public override bool waitsForCatalog => true;
}

/// <summary>"select_mode" and "edit_object": select mode for the object kind in value, or for all.</summary>
public partial class SelectModeCommand : StringValueCommand { }
public partial class SelectByTypeCommand : SelectModeCommand { }

// Handled by the states; their own process does nothing.
public class FinishOperation : Command { }
public class EndDrag : Command { }
public class DeleteCommand : Command { }
public class ResetViewCommand : Command { }
public class ShowIESCommand : StringValueCommand
{
    public override bool waitsForCatalog => true;
}

public class RenderKSS : Command
{
    public int width;
    public bool rawData;
    public override bool waitsForCatalog => true;
}

public class SendBackwardCommand : LayerCommand { }
public class SendToBackCommand : LayerCommand { }
public class BringToFrontCommand : LayerCommand { }
public class BringForwardCommand : LayerCommand { }
