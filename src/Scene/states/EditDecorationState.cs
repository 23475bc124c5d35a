// EditDecorationState: adding or editing a decoration (entering an edit reports its kind and angle
// through the kind's edit event).

namespace Scene.States;

public class EditDecorationState : EditorState
{
    public EditDecorationState(EditTarget target) : base(target) { }
}
