// The commands that open a select mode: for the kind named in value, for luminaires, for
// straight roads. An unknown or empty kind is general select mode, not a failure.
using Engine.Logging;

namespace Scene.Host;

public partial class SelectModeCommand
{
    public override void process()
    {
        try
        {
            StateManager.manager.activate(new SelectModeState(ObjectType.fromString(value)));
        }
        catch (Exception e)
        {
            Log.Error(failure(e));
        }
    }

    /// <summary>The log line of a kind that cannot be chosen.</summary>
    protected virtual string failure(Exception e) => "Unknown object type: " + value;
}

public partial class SelectByTypeCommand
{
    protected override string failure(Exception e) => "Unknown object type:'" + value + "'" + e.Message;
}

public partial class EditLightCommand
{
    public override void process() => StateManager.manager.activate(new SelectModeState(ObjectType.LIGHT));
}

public partial class AddLineRoad
{
    public override void process() => StateManager.manager.activate(new SelectModeState(ObjectType.LINE_ROAD));
}
