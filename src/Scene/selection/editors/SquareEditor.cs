// SquareEditor: the crossroad squares (CROSS_4, CROSS_CIRC). A new square takes the square
// parameters as they are; an edited square reports its values to the host.
using System.Numerics;

namespace NE;

public class SquareEditor : BaseSquareEditor
{
    public override Parameter getWidthParameter() => Parameter.SQUARE_WIDTH;
    public override Parameter getLengthParameter() => Parameter.SQUARE_LENGTH;
    public override Parameter getAngleParameter() => Parameter.SQUARE_ANGLE;
    public override Parameter getMarkParameter() => Parameter.SQUARE_MARK_TYPE;

    public override void activatePlaceholder(Vector3 point)
    {
        base.activatePlaceholder(point);
        if (square is not { } sq || placeholder == null) return;
        sq.markType = Parameter.SQUARE_MARK_TYPE.getRoadMarkType();
        placeholder.SetActive(true);
        sq.init();
        sq.width = Parameter.SQUARE_WIDTH.getFloat();
        sq.length = Parameter.SQUARE_LENGTH.getFloat();
        sq.direction = Angles.fromAngle(Parameter.SQUARE_ANGLE.getFloat());
        sq.center = point;
        sq.setZOrder(topOrder());
        sq.updateModel();
    }

    public override void copy(IObjectController from)
    {
        base.copy(from);
        if (square is not { } sq || from is not BaseSquareController o) return;
        sq.center = o.center;
        sq.direction = o.direction;
        sq.width = o.width;
        sq.length = o.length;
        sq.markType = o.markType;
        sq.updateModel();
        Parameter.SQUARE_MARK_TYPE.set(sq.markType, false, true);
        Parameter.SQUARE_WIDTH.set(sq.width, false, true);
        Parameter.SQUARE_LENGTH.set(sq.length, false, true);
        Parameter.SQUARE_ANGLE.set(Angles.getAngle(sq.direction), false, true);
    }

    public override VardelOperation? createAddOperation() => placeholder == null ? null : new AddSquareOperation(placeholder, gm.SQUARE_ROOT);

    public override VardelOperation? createEditOperation() =>
        placeholder == null || source == null ? null : new EditSquareOperation(source.Name, placeholder, gm.SQUARE_ROOT);

    protected override SelectionRenderer createSelectionRenderer() => new SquareRenderer(this);
}
