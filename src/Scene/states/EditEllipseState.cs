// EditEllipseState: adding or editing a ring road; its local parameters are its road width,
// diameter, marking and heading.
using Engine.Scene;

namespace Scene.States;

public class EditEllipseState : OrderableEditorState
{
    public EditEllipseState(EditTarget target) : base(target) { }

    protected override void onEnterEdit(GameObject obj)
    {
        if (obj.GetComponent<EllipseController>() is { } e)
            publish(new Dictionary<Parameter, object> { [Parameter.ROAD_CLASS] = e.lightingClass });
    }

    protected override void fillLocalParameters(Dictionary<Parameter, object> map)
    {
        if (editor?.getPlaceholderController() is not EllipseController e) return;
        map[Parameter.ROAD_WIDTH] = e.roadWidth;
        map[Parameter.ELLIPSE_WIDTH] = e.width;
        map[Parameter.ELLIPSE_LENGTH] = e.length;
        map[Parameter.ROAD_MARK_TYPE] = e.markType;
        map[Parameter.ELLIPSE_ANGLE] = Angles.getAngle(e.direction);
        map[Parameter.ROAD_CLASS] = e.lightingClass;
    }
}
