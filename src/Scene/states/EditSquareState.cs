// EditSquareState: adding or editing a crossroad square; entering an edit reports the square
// (the kind's edit event) and its lighting class.
namespace Scene.States;

public class EditSquareState : EditBaseSquareState
{
    public EditSquareState(EditTarget target) : base(target) { }
}
