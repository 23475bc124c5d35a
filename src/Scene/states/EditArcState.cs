// EditArcState: adding or editing an arc road; its local parameter is its road width.
using Engine.Scene;

namespace Scene.States;

public class EditArcState : OrderableEditorState
{
    public EditArcState(EditTarget target) : base(target) { }

    protected override void onEnterEdit(GameObject obj)
    {
        if (obj.GetComponent<ArcController>() is { } a)
            publish(new Dictionary<Parameter, object> { [Parameter.ROAD_CLASS] = a.lightingClass });
    }

    protected override void fillLocalParameters(Dictionary<Parameter, object> map)
    {
        if (editor?.getPlaceholderController() is not ArcController a) return;
        map[Parameter.ROAD_WIDTH] = a.roadWidth;
        map[Parameter.ROAD_CLASS] = a.lightingClass;
    }
}
