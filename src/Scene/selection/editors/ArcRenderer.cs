// ArcRenderer: the handles of an arc road: its two ends (each changes the span, the other end
// stays), the middle handle (the radius; through the centre it flips the arc), the rotation
// knob at the end (turns the arc about its middle) and the centre (moves the whole arc). The
// first touch places the start; the second places everything else as a quarter circle.
using System.Numerics;
using Engine.Maths;

namespace NE;

public class ArcRenderer : SelectionRenderer
{
    public static POI[][] TABLE => new[]
    {
        new[] { new POI(Pivot.START, POIMoveType.CUSTOM) },
        new[]
        {
            new POI(Pivot.END, POIMoveType.CUSTOM), new POI(Pivot.CUSTOM_1, POIMoveType.CUSTOM),
            new POI(Pivot.ROTATION, POIMoveType.CENTER_ROTATE), new POI(ArcBounds.CENTER, POIMoveType.TRANSLATE),
        },
    };

    /// <summary>Where the middle handle is held during a radius drag; null: the arc's middle.</summary>
    public Vector3? markerPosition;

    public ArcRenderer(ArcEditor editor) : base(editor, TABLE) { }

    ArcController? arc => (editor as ArcEditor)?.arc;

    public override void controllerToPoi(IObjectController controller)
    {
        if (getPoi(Pivot.END) is not { } end || controller is not ArcController a) return;
        float alpha = a.startAngle, beta = a.angle, r = a.centerRadius;
        if (getPoi(Pivot.START) is { } start) start.position = a.getPoint(alpha, r);
        end.position = a.getPoint(alpha + beta, r);
        if (getPoi(Pivot.CUSTOM_1) is { } middle) middle.position = markerPosition ?? a.getPoint(alpha + beta / 2f, r);
        if (getPoi(Pivot.ROTATION) is { } knob) knob.position = end.position + a.getTangent(alpha + beta) * pixelsToMeters(CONTROL_LINE_LENGTH);
        if (poiController.getPoi(ArcBounds.CENTER) is { } center) center.position = a.arcCenter;
        pivots[ArcBounds.FROM_ANGLE] = new Vector3(alpha, 0f, 0f);
        pivots[ArcBounds.ANGLE] = new Vector3(beta, 0f, 0f);
        pivots[ArcBounds.RADIUS] = new Vector3(r, 0f, 0f);
        pivots[ArcBounds.WIDTH] = new Vector3(a.roadWidth, 0f, 0f);
        pivots[ArcBounds.CENTER] = a.arcCenter;
        pivots[ArcBounds.INTERNAL_END] = a.getPoint(alpha, r - a.roadWidth / 2f);
        pivots[ArcBounds.INTERNAL_START] = a.getPoint(alpha + beta, r - a.roadWidth / 2f);
        pivots[Pivot.ROTATION_POINT_TOWARD] = end.position;
    }

    public override void updateRenderer()
    {
        base.updateRenderer();
        arc?.updateModel();
    }

    public override void onNewPOIAdded(POI poi)
    {
        base.onNewPOIAdded(poi);
        if (arc is not { } a) return;
        if (poi.isId(Pivot.CUSTOM_1))
        {
            if (a.centerRadius <= 0f && getPoi(Pivot.START) is { } start && getPoi(Pivot.END) is { } end)
            {
                Vector3 chord = end.position - start.position;
                Vector3 n = VectorMath.SafeNormalize(chord);
                a.update(start.position, end.position, poi.position + new Vector3(-n.Z, 0f, n.X) * chord.Length());
                a.updateModel();
            }
            this.createArcLine();
            this.createLine(Pivot.END, Pivot.ROTATION);
        }
        else if (poi.id == ArcBounds.CENTER)
        {
            this.createLine(ArcBounds.INTERNAL_START, ArcBounds.CENTER, stripLen: 1f);
            this.createLine(ArcBounds.INTERNAL_END, ArcBounds.CENTER, stripLen: 1f);
            if (!editor.isEditMode()) editor.saveAndEdit();
        }
    }

    /// <summary>The smallest span: 5 degrees, or the angle of 1 m of arc when that is smaller.</summary>
    static float minSpan(float radius) => MathF.Min(ArcController.MIN_ANGLE, radius > 0f ? 1f / radius * MathUtil.Rad2Deg : ArcController.MIN_ANGLE);

    public override void customPOIMovement(POI poi)
    {
        if (arc is not { } a) return;
        float alpha = a.startAngle, beta = a.angle;
        if (poi.isId(Pivot.CUSTOM_1))
        {
            Vector3 o = a.arcCenter;
            Vector3 m = a.getPoint(alpha + beta / 2f, a.centerRadius) - o;
            Vector3 v = poi.position - o;
            Vector3 marker = o + VectorMath.Project(v, m);
            markerPosition = marker;
            a.setCenterRadius((marker - o).Length());
            if (Vector3.Dot(m, v) < 0f) a.setStartAngle(alpha + 180f);
        }
        else if (poi.isId(Pivot.START))
        {
            float theta = a.getAngle(poi.position);
            float delta = (theta - alpha + 540f) % 360f - 180f;
            float span = MathUtil.Clamp(beta - delta, minSpan(a.centerRadius), ArcController.MAX_ANGLE);
            a.setStartAngle(alpha - (span - beta));
            a.setAngle(span);
        }
        else if (poi.isId(Pivot.END))
        {
            float theta = a.getAngle(poi.position);
            float delta = (theta - (alpha + beta) % 360f + 540f) % 360f - 180f;
            a.setAngle(MathUtil.Clamp(beta + delta, minSpan(a.centerRadius), ArcController.MAX_ANGLE));
        }
        a.updateModel();
    }

    public override void onEndDrag(POI? poi)
    {
        base.onEndDrag(poi);
        if (poi == null || !poi.isId(Pivot.CUSTOM_1)) return;
        markerPosition = null;
        updateRenderer();
    }

    public override void translateTo(POI poi)
    {
        if (arc == null || poi.id != ArcBounds.CENTER) return;
        arc.arcCenter = poi.position;
        arc.updateModel();
    }

    public override Vector3 getRotationCenter() => getPoi(Pivot.CUSTOM_1)?.position ?? Vector3.Zero;

    public override void rotateBy(POI poi, Quaternion rotation)
    {
        if (arc == null || getPoi(Pivot.START) is not { } start || getPoi(Pivot.END) is not { } end) return;
        Vector3 m = getRotationCenter();
        arc.update(m + Rotations.Rotate(rotation, start.position - m), m + Rotations.Rotate(rotation, end.position - m), m);
    }
}
