// AddLineRoadState: adding or editing a straight road. Local parameter: the road's width.
using System.Numerics;
using Engine.Scene;

namespace Scene.States;

public class AddLineRoadState : OrderableEditorState
{
    public AddLineRoadState(GameObject obj) : base(obj) { }

    public AddLineRoadState(ObjectType type, Vector3 point) : base(type, point) { }

    protected override void onEnterEdit(GameObject obj)
    {
        if (obj.GetComponent<LineRoadController>() is { } road) ClientMessages.send(ClientMessages.editRoad(road.width, road.markType));
    }

    protected override void fillLocalParameters(Dictionary<Parameter, object> map)
    {
        if (editor?.getPlaceholderController() is LineRoadController road) map[Parameter.ROAD_WIDTH] = road.width;
    }
}
