// BaseTouchWrapper: copies the platform's touches once per frame, applies the override
// position and recognises a long touch.
//
// A long touch is a touch that stays within 10 pixels (r2 = 100 px²) of where it began for more
// than longTouchDuration seconds. It is reported in exactly one frame (the first one past the
// duration), and never once the touch drifted out of the tolerance, was marked as used or was
// cancelled.
// Tracking covers touch indices 0..9; further touches are copied but never timed.
//
// Time and frame numbers come from the world's clock (the given world, else World.Current).
using System.Numerics;
using Engine.Input;
using Engine.Logging;
using Engine.Scene;

namespace Scene.Cameras.TouchInput;

public abstract class BaseTouchWrapper : TouchWrapper
{
    public const int TRACKED = 10;

    /// <summary>Long-touch tracking of one touch index.</summary>
    public struct Point
    {
        public float x, y;
        /// <summary>Start time in seconds; negative while the touch is not being timed.</summary>
        public float time;
        /// <summary>Set only in the frame in which the long touch was recognised.</summary>
        public bool longTouch;

        public Point(float x, float y, float time)
        {
            this.x = x;
            this.y = y;
            this.time = time;
            longTouch = false;
        }

        public readonly bool timing => time >= 0f;
    }

    protected Touch[] _touches = new Touch[TRACKED];
    public readonly Point[] startPosition = new Point[TRACKED];
    public float r2 = 100f;
    public float longTouchDuration = 0.1f;
    public int lastFrame = -1;

    readonly World? fixedWorld;

    protected BaseTouchWrapper(World? world = null)
    {
        fixedWorld = world;
        // Nothing is timed until a touch begins (a default entry must not count as started at 0 s).
        for (int i = 0; i < TRACKED; i++) startPosition[i].time = -1f;
    }

    protected World world => fixedWorld ?? World.Current;

    public override Touch[] touches => _touches;

    public override void update()
    {
        int frame = world.Clock.FrameCount;
        if (frame == lastFrame) return;
        lastFrame = frame;
        updateTouch();
    }

    /// <summary>Platform touches: copy, override, then long-touch update unless the touch is already used.</summary>
    public virtual void updateTouch()
    {
        IReadOnlyList<Touch> platform = world.Input.Touches;
        if (_touches.Length < platform.Count) Array.Resize(ref _touches, platform.Count);
        for (int i = 0; i < platform.Count; i++) _touches[i] = platform[i];
        applyOverride(platform.Count);
        if (!EventManager.isTouchProcessed()) updateLongTouch();
        else clearLongTouch();   // a long touch is reported in one frame only, used or not
    }

    protected void clearLongTouch()
    {
        for (int i = 0; i < TRACKED; i++) startPosition[i].longTouch = false;
    }

    protected void applyOverride(int count)
    {
        if (overridePosition is not { } p) return;
        for (int i = 0; i < count; i++) _touches[i] = _touches[i] with { Position = p };
    }

    public override bool isLongTouch(int idx) => idx >= 0 && idx < TRACKED && startPosition[idx].longTouch;

    public override void updateLongTouch()
    {
        clearLongTouch();
        float now = world.Clock.Time;
        int count = Math.Min(touchCount, Math.Min(TRACKED, _touches.Length));
        for (int i = 0; i < count; i++)
        {
            Touch t = _touches[i];
            ref Point start = ref startPosition[i];
            if (t.Phase == TouchPhase.Began)
            {
                start = new Point(t.Position.X, t.Position.Y, now);
                continue;
            }
            if (!start.timing) continue;
            // A cancelled touch is no longer held: it is never a long touch.
            if (t.Phase == TouchPhase.Canceled) start.time = -1f;
            // A non-finite position compares false here, so it stops the timing too.
            float d2 = Vector2.DistanceSquared(t.Position, new Vector2(start.x, start.y));
            if (!(d2 <= r2)) start.time = -1f;
            if (start.timing && now - start.time > longTouchDuration)
            {
                start.longTouch = true;
                start.time = -1f;
                Log.Info("Long touch");
            }
        }
    }

    public override void touchProcessed(int idx)
    {
        if (idx < 0 || idx >= TRACKED) return;
        startPosition[idx].time = -1f;
    }

    public override void stopLongTouch()
    {
        for (int i = 0; i < TRACKED; i++) startPosition[i].time = -1f;
    }
}
