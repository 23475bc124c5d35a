// BaseSquareRenderer: the handles of an area placed by its centre: the centre (moves it), the
// corners and, on squares, the side middles and the rotation knob. A side handle moves its
// side and keeps the opposite one; a corner keeps the proportion of width to length and the
// opposite corner. The new width and length are published after every corner or side drag.
using System.Numerics;
using Engine.Maths;

namespace NE;

public abstract class BaseSquareRenderer : SelectionRenderer
{
    public const string CT = "CT", RT = "RT", RC = "RC", RB = "RB", CB = "CB", LB = "LB", LC = "LC", LT = "LT";

    protected BaseSquareRenderer(BaseSquareEditor editor, POI[][] table) : base(editor, table) { }

    protected BaseSquareController? square => (editor as BaseSquareEditor)?.square;

    public abstract Parameter getWidthParameter();
    public abstract Parameter getLengthParameter();

    Parameter angleParameter => (editor as BaseSquareEditor)!.getAngleParameter();

    static Vector3 side(Vector3 d) => new(d.Z, 0f, -d.X);

    /// <summary>The frame point of a handle name for centre c, direction d, length l, width w.</summary>
    public static Vector3 framePoint(string id, Vector3 c, Vector3 d, float l, float w)
    {
        Vector3 s = side(d);
        return id switch
        {
            CT => c + d * l / 2f,
            CB => c - d * l / 2f,
            RC => c + s * w / 2f,
            LC => c - s * w / 2f,
            RT => c + d * l / 2f + s * w / 2f,
            RB => c - d * l / 2f + s * w / 2f,
            LB => c - d * l / 2f - s * w / 2f,
            LT => c + d * l / 2f - s * w / 2f,
            _ => c,
        };
    }

    public override void controllerToPoi(IObjectController controller)
    {
        POI? center = getPoi(Pivot.CENTER);
        if (center == null || controller is not BaseSquareController sq) return;
        Vector3 c = sq.center, d = sq.direction;
        center.position = c;
        foreach (string id in new[] { RT, RB, LB, LT })
            if (poiController.getPoi(id) is { } corner) corner.position = framePoint(id, c, d, sq.length, sq.width);
        if (poiController.getPoi(CT) == null) return;
        foreach (string id in new[] { CT, RC, CB, LC })
            if (poiController.getPoi(id) is { } middle) middle.position = framePoint(id, c, d, sq.length, sq.width);
        if (getPoi(Pivot.ROTATION) is { } knob) knob.position = c + d * (sq.length / 2f + pixelsToMeters(CONTROL_LINE_LENGTH));
    }

    public override void updateRenderer()
    {
        base.updateRenderer();
        if (getPoi(Pivot.CENTER) is not { } center || square is not { } sq) return;
        Vector3 d = sq.direction;
        pivots[Pivot.TEXT_INFO] = new Vector3(sq.length, Angles.getAngle(d), sq.width);
        pivots[Pivot.BB_START] = center.position - d * sq.length / 2f;
        pivots[Pivot.BB_END] = center.position + d * sq.length / 2f;
        pivots[Pivot.BB_SIZE] = new Vector3(0f, sq.width, 0f);
        sq.updateModel();
    }

    public override void onNewPOIAdded(POI poi)
    {
        base.onNewPOIAdded(poi);
        if (!poi.isId(Pivot.CENTER)) return;
        this.createBoundingBox();
        this.createLine(Pivot.BB_END, Pivot.ROTATION);
    }

    public override Vector3 getRotationCenter() => square?.center ?? Vector3.Zero;

    public override void translateTo(POI poi)
    {
        if (square == null || !poi.isId(Pivot.CENTER)) return;
        square.center += poi.getShift();
        square.updateModel();
    }

    public override void rotateBy(POI poi, Quaternion rotation)
    {
        if (square == null) return;
        square.direction = Rotations.Rotate(rotation, square.direction);
        square.updateModel();
        angleParameter.set(Angles.getAngle(square.direction), true, true);
    }

    public override void customPOIMovement(POI poi)
    {
        if (square is not { } sq) return;
        Vector3 t = poi.getShift(), d = sq.direction, s = side(d);
        float a = Vector3.Dot(t, d), b = Vector3.Dot(t, s);
        string id = poi.id;
        float c = id is RC or CT ? 1f : -1f;
        float r = id is RT or RB ? 1f : -1f;
        float u = id is RT or LT ? 1f : -1f;
        float w = sq.width, l = sq.length;
        Vector3 center = sq.center;
        switch (id)
        {
            case RC or LC:
            {
                float w2 = w + c * b;
                sq.clampWidth(ref w2);
                center += s * c * (w2 - w) / 2f;
                w = w2;
                break;
            }
            case CT or CB:
            {
                float l2 = l + c * a;
                sq.clampLength(ref l2);
                center += d * c * (l2 - l) / 2f;
                l = l2;
                break;
            }
            case RT or RB or LB or LT:
            {
                // A proportion that is not a positive number (an area given a zero size) counts as square.
                float k = w / l, w0 = w, l0 = l;
                if (!(k > 0f) || !float.IsFinite(k)) k = 1f;
                if (MathF.Abs(a) > MathF.Abs(b))
                {
                    l += u * a;
                    sq.clampLength(ref l);
                    w = k * l;
                    sq.clampWidth(ref w);
                    l = w / k;
                }
                else
                {
                    w += r * b;
                    sq.clampWidth(ref w);
                    l = w / k;
                    sq.clampLength(ref l);
                    w = k * l;
                }
                center += s * r * (w - w0) / 2f + d * u * (l - l0) / 2f;
                break;
            }
            default:
                return;
        }
        sq.width = w;
        sq.length = l;
        sq.center = center;
        sq.updateModel();
        getWidthParameter().set(w, true, true);
        getLengthParameter().set(l, true, true);
    }
}

/// <summary>Squares: centre, rotation knob, the four corners and the four side middles.</summary>
public class SquareRenderer : BaseSquareRenderer
{
    public static POI[][] TABLE => new[]
    {
        new[]
        {
            new POI(Pivot.CENTER, POIMoveType.TRANSLATE), new POI(Pivot.ROTATION, POIMoveType.CENTER_ROTATE),
            new POI(CT, POIMoveType.CUSTOM), new POI(RT, POIMoveType.CUSTOM), new POI(RC, POIMoveType.CUSTOM),
            new POI(RB, POIMoveType.CUSTOM), new POI(CB, POIMoveType.CUSTOM), new POI(LB, POIMoveType.CUSTOM),
            new POI(LC, POIMoveType.CUSTOM), new POI(LT, POIMoveType.CUSTOM),
        },
    };

    public SquareRenderer(SquareEditor editor) : base(editor, TABLE) { }

    public override Parameter getWidthParameter() => Parameter.SQUARE_WIDTH;
    public override Parameter getLengthParameter() => Parameter.SQUARE_LENGTH;
}

/// <summary>Ring roads: centre and the four corners (the corners keep it circular).</summary>
public class EllipseRenderer : BaseSquareRenderer
{
    public static POI[][] TABLE => new[]
    {
        new[]
        {
            new POI(Pivot.CENTER, POIMoveType.TRANSLATE), new POI(RT, POIMoveType.CUSTOM), new POI(RB, POIMoveType.CUSTOM),
            new POI(LB, POIMoveType.CUSTOM), new POI(LT, POIMoveType.CUSTOM),
        },
    };

    public EllipseRenderer(EllipseEditor editor) : base(editor, TABLE) { }

    public override Parameter getWidthParameter() => Parameter.ELLIPSE_WIDTH;
    public override Parameter getLengthParameter() => Parameter.ELLIPSE_LENGTH;
}
