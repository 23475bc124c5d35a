// DecorationEditor: houses, trees, cars, signs and bushes, placed by their centre and turned
// by a knob. They follow no parameter.
using System.Numerics;

namespace NE;

public class DecorationEditor : SelectionEditor
{
    public const string NAME_PREFIX = "Decoration:";

    public SolidObjectController? solid => placeholderController as SolidObjectController;

    public override void activatePlaceholder(Vector3 point)
    {
        base.activatePlaceholder(point);
        if (solid is not { } s || placeholder == null) return;
        placeholder.SetActive(true);
        s.center = point;
        s.init();
        s.updateModel();
    }

    public override void copy(IObjectController from)
    {
        if (solid is not { } s || from is not SolidObjectController o) return;
        s.center = o.center;
        s.direction = o.direction;
        s.updateModel();
    }

    public override VardelOperation? createAddOperation() =>
        placeholder == null ? null : new AddSOOperation(NAME_PREFIX + ObjectNames.uniqueName(), placeholder, gm.DECORATION_ROOT);

    public override VardelOperation? createEditOperation() =>
        placeholder == null || source == null ? null : new EditSOOperation(source.Name, placeholder, gm.DECORATION_ROOT);

    protected override SelectionRenderer createSelectionRenderer() => new DecorationRenderer(this);
}
