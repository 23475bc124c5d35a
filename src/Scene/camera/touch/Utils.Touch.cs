// The shared touch source and the "touch used" mark.
public static partial class Utils
{
    static TouchWrapper? touchWrapper;

    /// <summary>The one touch source every consumer takes at construction; made on first use.</summary>
    public static TouchWrapper getTouchWrapper() => touchWrapper ??= new NativeTouch();

    /// <summary>Replaces the shared touch source (a mouse-only build, tests); null makes a fresh one on next use.</summary>
    public static void setTouchWrapper(TouchWrapper? wrapper) => touchWrapper = wrapper;

    /// <summary>Marks the current touch as used for this frame and stops every long-touch timer.</summary>
    public static void touchProcessed()
    {
        if (EventManager.current is { IsDestroyed: false } manager) manager.touchProcessed = true;
        getTouchWrapper().stopLongTouch();
    }
}
