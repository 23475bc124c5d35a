// EditBaseSquareState: the editor states of the crossroad squares.
using System.Numerics;
using Engine.Scene;

namespace Scene.States;

public abstract class EditBaseSquareState : OrderableEditorState
{
    protected EditBaseSquareState(GameObject obj) : base(obj) { }

    protected EditBaseSquareState(ObjectType type, Vector3 point) : base(type, point) { }
}
