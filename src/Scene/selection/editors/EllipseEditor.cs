// EllipseEditor: the ring road, kept circular: one diameter parameter sets both its width and
// its length; the road width re-clamps the diameter.
using Engine.Components;

namespace NE;

public class EllipseEditor : BaseSquareEditor
{
    public EllipseController? ellipse => placeholderController as EllipseController;

    public override Parameter getWidthParameter() => Parameter.ELLIPSE_WIDTH;
    public override Parameter getLengthParameter() => Parameter.ELLIPSE_WIDTH;
    public override Parameter getAngleParameter() => Parameter.ELLIPSE_ANGLE;
    public override Parameter getMarkParameter() => Parameter.ROAD_MARK_TYPE;

    protected override void Start()
    {
        base.Start();
        follow(Parameter.ROAD_WIDTH, () => setRoadWidth(Parameter.ROAD_WIDTH.getFloat()));
        follow(Parameter.ROAD_MARK_TYPE, () => setMarkType(Parameter.ROAD_MARK_TYPE.getRoadMarkType()));
    }

    public override void setWidth(float v)
    {
        if (square == null || !FiniteValues.usable(v)) return;
        square.width = v;
        square.length = v;
        renderer?.update();
    }

    public override void setLength(float v) => setWidth(v);

    public void setRoadWidth(float v)
    {
        if (ellipse == null || !FiniteValues.usable(v)) return;
        ellipse.setRoadWidth(v);
        renderer?.update();
    }

    public override VardelOperation? createAddOperation() => placeholder == null ? null : new AddEllipseOperation(placeholder, gm.ELLIPSE_ROOT);

    public override VardelOperation? createEditOperation() =>
        placeholder == null || source == null ? null : new EditEllipseOperation(source.Name, placeholder, gm.ELLIPSE_ROOT);

    protected override SelectionRenderer createSelectionRenderer() => new EllipseRenderer(this);
}
