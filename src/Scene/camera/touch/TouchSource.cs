// The shared touch source and the "touch used" mark.
namespace Scene.Cameras.TouchInput;

public static class TouchSource
{
    static TouchWrapper? touchWrapper;

    /// <summary>The one touch source every consumer takes at construction; made on first use.</summary>
    public static TouchWrapper getTouchWrapper() => touchWrapper ??= new NativeTouch();

    /// <summary>Replaces the shared touch source (a mouse-only build, tests); null makes a fresh one on next use.</summary>
    public static void setTouchWrapper(TouchWrapper? wrapper) => touchWrapper = wrapper;

    /// <summary>Marks the current touch as used for this frame and stops every long-touch timer.</summary>
    public static void touchProcessed()
    {
        markTouchUsed();
        getTouchWrapper().stopLongTouch();
    }

    /// <summary>Marks this frame's touch as used (the event manager's flag only; long-touch timing goes on).</summary>
    public static void markTouchUsed()
    {
        if (EventManager.current is { IsDestroyed: false } manager) manager.touchProcessed = true;
    }
}
