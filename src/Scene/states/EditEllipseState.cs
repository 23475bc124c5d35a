// EditEllipseState: adding or editing a ring road; its local parameters are its road width,
// diameter, marking and heading, and its lighting class.
namespace Scene.States;

public class EditEllipseState : EditBaseSquareState
{
    public EditEllipseState(EditTarget target) : base(target) { }

    protected override void fillLocalParameters(Dictionary<Parameter, object> map)
    {
        if (editor?.getPlaceholderController() is not EllipseController e) return;
        map[Parameter.ROAD_WIDTH] = e.roadWidth;
        map[Parameter.ELLIPSE_WIDTH] = e.width;
        map[Parameter.ELLIPSE_LENGTH] = e.length;
        map[Parameter.ROAD_MARK_TYPE] = e.markType;
        map[Parameter.ELLIPSE_ANGLE] = Angles.getAngle(e.direction);
        base.fillLocalParameters(map);
    }
}
