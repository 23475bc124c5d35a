// The shared touch source. Marking a touch as used (Utils.touchProcessed) also stops the long-touch
// timers of the shared source, which hooks itself in when it is made.

public static partial class Utils
{
    static TouchWrapper? touchWrapper;

    /// <summary>The one touch source every consumer takes at construction; made on first use.</summary>
    public static TouchWrapper getTouchWrapper()
    {
        if (touchWrapper == null) setTouchWrapper(new NativeTouch());
        return touchWrapper!;
    }

    /// <summary>Replaces the shared touch source (a mouse-only build, tests); null makes a fresh one on next use.</summary>
    public static void setTouchWrapper(TouchWrapper? wrapper)
    {
        touchWrapper = wrapper;
        onTouchProcessed = wrapper == null ? null : wrapper.stopLongTouch;
    }

    /// <summary>True when a consumer has already used the current touch in this frame.</summary>
    public static bool isTouchProcessed() => EventManager.current is { IsDestroyed: false, touchProcessed: true };
}
