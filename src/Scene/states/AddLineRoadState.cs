// AddLineRoadState: adding or editing a straight road. Local parameters: the road's width and its
// lighting inputs (class, surface, lanes, traffic), published to the host when an edit starts and
// when a new road is placed (its inputs are the ones the store holds for new roads).
using Engine.Scene;

namespace Scene.States;

public class AddLineRoadState : OrderableEditorState
{
    public AddLineRoadState(EditTarget target) : base(target) { }

    protected override void onEnterEdit(GameObject obj)
    {
        if (obj.GetComponent<LineRoadController>() is not { } road) return;
        var map = new Dictionary<Parameter, object>();
        road.lighting.fill(map, road.width);
        publish(map);
    }

    protected override void onEnterNew()
    {
        if (editor?.getPlaceholderController() is not LineRoadController road) return;
        var map = new Dictionary<Parameter, object>();
        road.lighting.fill(map, road.width);
        publish(map);
    }

    protected override void fillLocalParameters(Dictionary<Parameter, object> map)
    {
        if (editor?.getPlaceholderController() is not LineRoadController road) return;
        map[Parameter.ROAD_WIDTH] = road.width;
        road.lighting.fill(map, road.width);
    }
}
