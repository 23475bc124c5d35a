// EditArcState: adding or editing an arc road; its local parameters are its road width and its
// lighting class.
namespace Scene.States;

public class EditArcState : EditBaseSquareState
{
    public EditArcState(EditTarget target) : base(target) { }

    protected override void fillLocalParameters(Dictionary<Parameter, object> map)
    {
        if (editor?.getPlaceholderController() is not ArcController a) return;
        map[Parameter.ROAD_WIDTH] = a.roadWidth;
        base.fillLocalParameters(map);
    }
}
