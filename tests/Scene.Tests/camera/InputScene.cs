using System.Numerics;
using Engine.Components;
using Engine.Input;
using Engine.Scene;
using Engine.Time;

/// <summary>
/// A headless world on a simulated clock with an event manager, driven by input records exactly
/// as the window and scripts push them. Frames last 1/30 s, as in script mode.
/// </summary>
public sealed class InputScene : IDisposable
{
    public const double FRAME = 1.0 / 30.0;

    public readonly World world;
    public readonly EventManager events;

    public InputScene()
    {
        world = World.ResetCurrent(new Clock(simulatedRealTime: true));
        world.ThrowExceptions = true;
        world.Screen.Set(1280, 800);
        EventManager.reset();
        DetectTouchMovement.reset();
        TouchWrapper.overridePosition = null;
        TouchSource.setTouchWrapper(null);
        events = new GameObject("EventManager", world).AddComponent<EventManager>();
    }

    public void push(params InputEvent[] records) => world.InputQueue.Push(records);

    public void down(Vector2 p, int finger = 0) => push(new TouchEvent(finger, TouchPhase.Began, p));
    public void move(Vector2 p, int finger = 0) => push(new TouchEvent(finger, TouchPhase.Moved, p));
    public void up(Vector2 p, int finger = 0) => push(new TouchEvent(finger, TouchPhase.Ended, p));

    public void step(int frames = 1) => world.Step(frames, FRAME);

    public void Dispose()
    {
        TouchWrapper.overridePosition = null;
        TouchSource.setTouchWrapper(null);
        EventManager.reset();
        DetectTouchMovement.reset();
    }
}

/// <summary>A touch consumer: refreshes the wrapper each frame (twice, as two consumers would) and records what it saw.</summary>
public sealed class TouchProbe : Component
{
    public TouchWrapper touch = null!;
    public bool consumeFirstFrame;
    public readonly List<int> longTouchFrames = new();
    public readonly List<Touch> seen = new();
    public readonly List<int> counts = new();

    protected override void Update()
    {
        touch.update();
        if (consumeFirstFrame && touch.touchCount > 0 && touch.touches[0].Phase == TouchPhase.Began) TouchSource.touchProcessed();
        touch.update();
        counts.Add(touch.touchCount);
        if (touch.touchCount > 0) seen.Add(touch.touches[0]);
        if (touch.isLongTouch(0)) longTouchFrames.Add(World.Clock.FrameCount);
    }
}
