// DetectTouchMovement: per-frame gestures from the platform's touches (not through the touch
// wrapper, so the override position does not flatten them): one-finger shift, two-finger pinch,
// twist and parallel shift. The cameras call Calculate() once per frame before reading.
//
// Movement per touch index is its position minus its position in the previous frame; a touch
// that begins, or has no previous position, has none. Indices 0..9 are tracked.
using System.Numerics;
using Engine.Input;
using Engine.Scene;

namespace Scene.Cameras.TouchInput;

public static class DetectTouchMovement
{
    public const float pinchTurnRatio = 1.5707963f;
    public const float minTurnAngle = 0f;
    public const float pinchRatio = 1f;
    public const float minPinchDistance = 0f;
    public const float panRatio = 1f;
    public const float minPanDistance = 0f;

    const int TRACKED = 10;

    /// <summary>One world's gestures of its last calculated frame.</summary>
    public sealed class Gestures
    {
        public int lastFrame = -1;
        public Vector2 shift;
        public float pinchDistance;
        public float pinchDistanceDelta;
        public float turnAngle;
        public float turnAngleDelta;
        public Vector2 doubleShift;
        public readonly Vector2?[] lastPos = new Vector2?[TRACKED];
        public readonly Vector2[] deltaPos = new Vector2[TRACKED];
    }

    static Gestures current => WorldState.current<Gestures>();

    public static Vector2 shift => current.shift;
    public static float pinchDistance => current.pinchDistance;
    public static float pinchDistanceDelta => current.pinchDistanceDelta;
    public static float turnAngle => current.turnAngle;
    public static float turnAngleDelta => current.turnAngleDelta;
    public static Vector2 doubleShift => current.doubleShift;

    /// <summary>Forgets the current world's previous frame.</summary>
    public static void reset() => World.Current.Services.Set(new Gestures());

    public static void Calculate() => Calculate(World.Current);

    /// <summary>Recomputes the gestures once per frame; a second call in the same frame keeps them.</summary>
    public static void Calculate(World world)
    {
        // A second camera calling in the same frame would otherwise see every movement as zero.
        Gestures g = WorldState.of<Gestures>(world);
        if (world.Clock.FrameCount == g.lastFrame) return;
        g.lastFrame = world.Clock.FrameCount;
        g.pinchDistanceDelta = g.pinchDistance = g.turnAngleDelta = g.turnAngle = 0f;
        g.doubleShift = g.shift = Vector2.Zero;
        Vector2?[] lastPos = g.lastPos;
        Vector2[] deltaPos = g.deltaPos;

        IReadOnlyList<Touch> touches = world.Input.Touches;
        int count = touches.Count;
        int tracked = Math.Min(count, TRACKED);
        for (int i = 0; i < tracked; i++)
        {
            Touch t = touches[i];
            // A resting finger has no movement; a stale value would read as a drift every frame.
            deltaPos[i] = t.Phase != TouchPhase.Began && lastPos[i] is { } last ? t.Position - last : Vector2.Zero;
            lastPos[i] = t.Position;
        }
        for (int i = tracked; i < TRACKED; i++) lastPos[i] = null;

        if (count == 1) g.shift = deltaPos[0];
        if (count != 2 || (touches[0].Phase != TouchPhase.Moved && touches[1].Phase != TouchPhase.Moved)) return;

        Vector2 p0 = touches[0].Position, p1 = touches[1].Position;
        Vector2 q0 = p0 - deltaPos[0], q1 = p1 - deltaPos[1];

        g.pinchDistance = Vector2.Distance(p0, p1);
        g.pinchDistanceDelta = g.pinchDistance - Vector2.Distance(q0, q1);
        if (g.pinchDistanceDelta == 0f) g.pinchDistance = 0f;

        if (deltaPos[0] != Vector2.Zero && deltaPos[1] != Vector2.Zero
            && Vector2.Dot(Vector2.Normalize(deltaPos[0]), Vector2.Normalize(deltaPos[1])) > 0.9f)
            g.doubleShift = deltaPos[0];

        g.turnAngle = Angle(p0, p1);
        g.turnAngleDelta = DeltaAngle(Angle(q0, q1), g.turnAngle);
        if (g.turnAngleDelta == 0f) g.turnAngle = 0f;
        else g.turnAngleDelta *= pinchTurnRatio;
    }

    /// <summary>Direction of the line from p1 to p2 in degrees, 0..360, counter-clockwise from +X.</summary>
    public static float Angle(Vector2 p1, Vector2 p2)
    {
        Vector2 d = p2 - p1;
        float length = d.Length();
        if (!(length > 0f)) return 0f;
        float angle = MathF.Acos(Math.Clamp(d.X / length, -1f, 1f)) * (180f / MathF.PI);
        // The z of (d, 0) x (1, 0, 0) is -d.y: positive when the line points below the X axis.
        return -d.Y > 0f ? 360f - angle : angle;
    }

    /// <summary>Shortest signed difference from a to b in degrees, -180..180.</summary>
    public static float DeltaAngle(float a, float b)
    {
        float d = (b - a) % 360f;
        if (d > 180f) d -= 360f;
        else if (d < -180f) d += 360f;
        return d;
    }
}
