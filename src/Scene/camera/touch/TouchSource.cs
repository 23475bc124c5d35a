// The shared touch source and the "touch used" mark.
using Engine.Scene;

namespace Scene.Cameras.TouchInput;

public static class TouchSource
{
    /// <summary>The current world's one touch source every consumer takes at construction; made on first use.</summary>
    public static TouchWrapper getTouchWrapper() => World.Current.Services.GetOrAdd<TouchWrapper>(() => new NativeTouch());

    /// <summary>Replaces the current world's touch source (a mouse-only build, tests); null makes a fresh one on next use.</summary>
    public static void setTouchWrapper(TouchWrapper? wrapper) => World.Current.Services.Set(wrapper);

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
