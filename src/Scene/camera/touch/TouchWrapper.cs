// TouchWrapper: the one touch source that the plan camera, the selection handles and the
// selection controller share, so that they see the same touches, the same long-touch decision
// and the same "already used" flag in a frame.
using System.Numerics;
using Engine.Input;

namespace Scene.Cameras.TouchInput;

public abstract class TouchWrapper
{
    /// <summary>While set, every touch of the current world reports this screen point (guided tutorials).</summary>
    public static Vector2? overridePosition
    {
        get => WorldState.current<Override>().position;
        set => WorldState.current<Override>().position = value;
    }

    sealed class Override { public Vector2? position; }

    public abstract int touchCount { get; }
    /// <summary>The touches of this frame; only the first touchCount entries are meaningful.</summary>
    public abstract Touch[] touches { get; }
    /// <summary>Wheel movement this frame; zoom gestures read it.</summary>
    public abstract float wheel { get; }
    /// <summary>Refreshes the touches, at most once per frame.</summary>
    public abstract void update();
    public abstract bool isLongTouch(int idx);
    public abstract void updateLongTouch();
    /// <summary>Stops long-touch timing of one touch index (0..9); other indices are ignored.</summary>
    public abstract void touchProcessed(int idx);
    public abstract void stopLongTouch();
}
