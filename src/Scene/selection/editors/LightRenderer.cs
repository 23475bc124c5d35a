// LightRenderer: the handles of a luminaire: START behind the foot (moves it), the rotation
// knob beyond the lamp (turns the arm about the foot), CUSTOM_1 under the lamp (the overhang)
// and, on masts, CUSTOM_2 where the floodlight's aiming line meets the ground (slope and turn).
// Every drag publishes the changed value as a parameter, which the editor applies back.
using System.Numerics;
using Engine.Maths;

namespace NE;

public class LightRenderer : SelectionRenderer
{
    public static POI[][] POLE_TABLE => new[]
    {
        new[] { new POI(Pivot.START, POIMoveType.TRANSLATE), new POI(Pivot.ROTATION, POIMoveType.CENTER_ROTATE), new POI(Pivot.CUSTOM_1, POIMoveType.CUSTOM) },
    };

    public static POI[][] MAST_TABLE => new[]
    {
        new[]
        {
            new POI(Pivot.START, POIMoveType.TRANSLATE), new POI(Pivot.ROTATION, POIMoveType.CENTER_ROTATE),
            new POI(Pivot.CUSTOM_1, POIMoveType.CUSTOM), new POI(Pivot.CUSTOM_2, POIMoveType.CUSTOM),
        },
    };

    public float width = LightingPoleController.BB_WIDTH;
    public LightRenderer(LightEditor editor) : base(editor, editor.type == ObjectType.LIGHT_MAST ? MAST_TABLE : POLE_TABLE) { }

    LightingPoleController? light => (editor as LightEditor)?.light;

    bool placed => has(Pivot.START) && has(Pivot.ROTATION) && has(Pivot.CUSTOM_1);

    public override void controllerToPoi(IObjectController controller)
    {
        if (!placed || controller is not LightingPoleController l) return;
        Vector3 f = l.startPosition, d = l.direction;
        float o = l.overhang, c = pixelsToMeters(CONTROL_LINE_LENGTH);
        getPoi(Pivot.START)!.position = f - d * (width / 2f + c);
        getPoi(Pivot.ROTATION)!.position = f + d * (width / 2f + l.lampSize + c + o);
        POI lamp = getPoi(Pivot.CUSTOM_1)!;
        lamp.position = f + d * o;
        if (getPoi(Pivot.CUSTOM_2) is { } aim) aim.position = aimPoint(lamp.position, d, l.turnAngle, l.slope, l.height);
    }

    /// <summary>Where the aiming line from the lamp meets the ground; slopes below 10 degrees count as 10.</summary>
    public static Vector3 aimPoint(Vector3 lamp, Vector3 d, float turnAngle, float slope, float height)
    {
        float a = (Angles.getAngle(d) + turnAngle) * MathUtil.Deg2Rad;
        float s = MathUtil.Clamp(slope, 10f, 90f);
        float k = s == 90f ? 0f : 1f / MathF.Tan(s * MathUtil.Deg2Rad);
        return lamp + k * height * new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
    }

    /// <summary>The foot and the frame direction from the START and ROTATION handles (+x when they coincide).</summary>
    public (Vector3 basePoint, Vector3 dir) getBasePoint()
    {
        POI? start = getPoi(Pivot.START), rotation = getPoi(Pivot.ROTATION);
        if (start == null || rotation == null) return (Vector3.Zero, Vector3.UnitX);
        Vector3 v = rotation.position - start.position;
        Vector3 dir = v.LengthSquared() > 0f ? Vector3.Normalize(v) : Vector3.UnitX;
        return (start.position + dir * (width / 2f + pixelsToMeters(CONTROL_LINE_LENGTH)), dir);
    }

    public override void updateRenderer()
    {
        base.updateRenderer();
        if (!placed || light is not { } l) return;
        var (b, dir) = getBasePoint();
        pivots[Pivot.BB_START] = b - dir * width / 2f;
        pivots[Pivot.BB_END] = b + dir * (width / 2f + l.overhang + l.lampSize);
        pivots[Pivot.BB_SIZE] = new Vector3(0f, width, 0f);
        pivots[Pivot.TEXT_INFO] = new Vector3(l.overhang, Angles.getAngle(dir), 0f);
    }

    public override void onNewPOIAdded(POI poi)
    {
        base.onNewPOIAdded(poi);
        if (poi.isId(Pivot.START))
        {
            this.createBoundingBox();
            this.createLine(Pivot.BB_END, Pivot.ROTATION);
            this.createLine(Pivot.START, Pivot.BB_START);
        }
        else if (poi.isId(Pivot.CUSTOM_2))
        {
            this.createLine(Pivot.CUSTOM_1, Pivot.CUSTOM_2, Color.Cyan, 3f);
        }
    }

    public override Vector3 getRotationCenter() => light?.startPosition ?? Vector3.Zero;

    public override void translateTo(POI poi)
    {
        if (light == null || !poi.isId(Pivot.START)) return;
        light.startPosition += poi.getShift();
        light.updateSize();
    }

    public override void rotateBy(POI poi, Quaternion rotation)
    {
        if (light == null) return;
        light.direction = Rotations.Rotate(rotation, light.direction);
        light.updateSize();
        Parameter.LIGHT_ANGLE.set(Angles.getAngle(light.direction), true, true);
    }

    public override void customPOIMovement(POI poi)
    {
        if (light is not { } l) return;
        if (poi.isId(Pivot.CUSTOM_1))
        {
            float x = Vector3.Dot(poi.position - l.Transform.Position, l.direction);
            l.overhang = x;
            l.updateSize();
            ClientMessages.send(ClientMessages.lightOverhang(x));
            Parameter.LIGHT_OVERHANG.set(l.overhang, true, true);
        }
        else if (poi.isId(Pivot.CUSTOM_2) && getPoi(Pivot.CUSTOM_1) is { } lamp)
        {
            Vector3 v = poi.position - lamp.position;
            float m = v.Length();
            Vector3 u = m > 0f ? v / m : Vector3.Zero;
            Vector3 d = l.direction;
            var side = new Vector3(-d.Z, 0f, d.X);
            float turn = MathF.Acos(MathUtil.Clamp(Vector3.Dot(u, d), -1f, 1f)) * MathUtil.Rad2Deg;
            if (!(Vector3.Dot(side, u) > 0f)) turn = -turn;
            l.turnAngle = turn;
            l.slope = m != 0f ? MathF.Atan(l.height / m) * MathUtil.Rad2Deg : 90f;
            l.updateSize();
            Parameter.LIGHT_SLOPE.set(l.slope, true, true);
            Parameter.LIGHT_TURN_ANGLE.set(l.turnAngle, true, true);
        }
    }
}
