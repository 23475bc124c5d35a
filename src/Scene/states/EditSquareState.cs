// EditSquareState: adding or editing a crossroad square; entering an edit reports the square.
using System.Numerics;
using Engine.Scene;

namespace Scene.States;

public class EditSquareState : EditBaseSquareState
{
    public EditSquareState(GameObject obj) : base(obj) { }

    public EditSquareState(ObjectType type, Vector3 point) : base(type, point) { }

    protected override void onEnterEdit(GameObject obj)
    {
        if (obj.GetComponent<BaseSquareController>() is { } sq && editor != null)
        {
            ClientMessages.send(ClientMessages.editSquare(editor.type, Angles.getAngle(sq.direction), sq.width, sq.length, sq.markType));
            publish(new Dictionary<Parameter, object> { [Parameter.ROAD_CLASS] = sq.lightingClass });
        }
    }

    protected override void fillLocalParameters(Dictionary<Parameter, object> map)
    {
        if (editor?.getPlaceholderController() is BaseSquareController sq) map[Parameter.ROAD_CLASS] = sq.lightingClass;
    }
}
