// EditSquareState: adding or editing a crossroad square; entering an edit reports the square.
using Engine.Scene;

namespace Scene.States;

public class EditSquareState : EditBaseSquareState
{
    public EditSquareState(EditTarget target) : base(target) { }

    protected override void onEnterEdit(GameObject obj)
    {
        if (obj.GetComponent<BaseSquareController>() is { } sq)
            publish(new Dictionary<Parameter, object> { [Parameter.ROAD_CLASS] = sq.lightingClass });
    }

    protected override void fillLocalParameters(Dictionary<Parameter, object> map)
    {
        if (editor?.getPlaceholderController() is BaseSquareController sq) map[Parameter.ROAD_CLASS] = sq.lightingClass;
    }
}
