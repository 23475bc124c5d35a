// EditBaseSquareState: the editor states of the lit areas (crossroad squares, ring roads, arcs:
// the objects with a BaseSquareController). Opening an area, or placing a new one, publishes its
// lighting class, which is also one of its local parameters, after the kind's own.
using Engine.Scene;

namespace Scene.States;

public abstract class EditBaseSquareState : OrderableEditorState
{
    protected EditBaseSquareState(EditTarget target) : base(target) { }

    protected override void onEnterEdit(GameObject obj)
    {
        if (obj.GetComponent<BaseSquareController>() is { } area)
            publish(new Dictionary<Parameter, object> { [Parameter.ROAD_CLASS] = area.lightingClass });
    }

    protected override void onEnterNew()
    {
        if (editor?.getPlaceholderController() is BaseSquareController area)
            publish(new Dictionary<Parameter, object> { [Parameter.ROAD_CLASS] = area.lightingClass });
    }

    protected override void fillLocalParameters(Dictionary<Parameter, object> map)
    {
        if (editor?.getPlaceholderController() is BaseSquareController area) map[Parameter.ROAD_CLASS] = area.lightingClass;
    }
}
