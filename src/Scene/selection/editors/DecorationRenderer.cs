// DecorationRenderer: a decoration's centre handle (moves it) and rotation knob (turns it about
// its centre); its label shows the angle only.
using System.Numerics;
using Engine.Maths;

namespace NE;

public class DecorationRenderer : SelectionRenderer
{
    public static POI[][] TABLE => new[]
    {
        new[] { new POI(Pivot.CENTER, POIMoveType.TRANSLATE), new POI(Pivot.ROTATION, POIMoveType.CENTER_ROTATE) },
    };

    public DecorationRenderer(DecorationEditor editor) : base(editor, TABLE) { }

    SolidObjectController? solid => (editor as DecorationEditor)?.solid;

    public override void controllerToPoi(IObjectController controller)
    {
        if (getPoi(Pivot.ROTATION) is not { } knob || getPoi(Pivot.CENTER) is not { } center || controller is not SolidObjectController s) return;
        knob.position = s.center + s.direction * (s.length / 2f + pixelsToMeters(CONTROL_LINE_LENGTH));
        center.position = s.center;
    }

    public override void updateRenderer()
    {
        base.updateRenderer();
        if (getPoi(Pivot.ROTATION) is not { } knob || getPoi(Pivot.CENTER) is not { } center || solid is not { } s) return;
        Vector3 e = VectorMath.SafeNormalize(knob.position - center.position);
        pivots[Pivot.BB_START] = s.center - e * s.length / 2f;
        pivots[Pivot.BB_END] = s.center + e * s.length / 2f;
        pivots[Pivot.BB_SIZE] = new Vector3(0f, s.width, 0f);
        pivots[Pivot.TEXT_INFO] = new Vector3(-1f, Angles.getAngle(e), 0f);
    }

    public override void onNewPOIAdded(POI poi)
    {
        base.onNewPOIAdded(poi);
        if (!poi.isId(Pivot.ROTATION)) return;
        this.createBoundingBox();
        this.createLine(Pivot.BB_END, Pivot.ROTATION);
    }

    public override Vector3 getRotationCenter() => solid?.center ?? Vector3.Zero;

    public override void translateTo(POI poi)
    {
        if (solid == null || !poi.isId(Pivot.CENTER)) return;
        solid.center += poi.getShift();
        solid.updateModel();
    }

    public override void rotateBy(POI poi, Quaternion rotation)
    {
        if (solid == null) return;
        solid.direction = Rotations.Rotate(rotation, solid.direction);
        solid.updateModel();
    }
}
