// SelectModeState: the plan while the user picks, by a long touch, an object to edit or the
// place of a new object of the state's kind (UNKNOWN: any existing object, nothing to place).
// The long touch is handled by the SelectModeController on the state's processor.
namespace Scene.States;

public class SelectModeState : Mode2DState
{
    public readonly ObjectType type;

    public SelectModeState() : this(ObjectType.UNKNOWN) { }

    public SelectModeState(ObjectType type) => this.type = type;

    public override bool process(Command command)
    {
        if (command is not FinishOperation) return false;
        StateManager.manager.activate(new Mode2DState());
        return true;
    }
}
