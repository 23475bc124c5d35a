// EditBaseSquareState: the editor states of the crossroad squares.

namespace Scene.States;

public abstract class EditBaseSquareState : OrderableEditorState
{
    protected EditBaseSquareState(EditTarget target) : base(target) { }
}
