// RaylibWindow: the native window through raylib, and its mouse and keyboard as input records.
//
// Configuration: size in pixels, hidden (FLAG_WINDOW_HIDDEN: full drawing, nothing shown, for
// virtual screens), title. One window per process (raylib's limit); creating it makes the
// OpenGL 3.3 context that the renderer draws with.
// Input: raylib's mouse has its origin at the top-left; records carry bottom-left positions.
// Mouse button 0 is also one finger (id 0) as a touch screen reports it: Began on press, Moved
// while held and moving (Stationary when still, by the input state's ageing), Ended on release.
// The wheel goes as wheel notches; the input state's "Mouse ScrollWheel" axis is notches * 0.1.
using System.Numerics;
using Engine.Input;
using Engine.Rendering;
using Engine.Scene;
using Raylib_cs;

namespace Engine.RaylibBackend;

public sealed class RaylibWindow : IWindow
{
    static readonly (KeyboardKey Raylib, Key Key)[] KeyMap = BuildKeyMap();

    bool disposed;
    Vector2 lastMouse = new(float.NaN);
    bool fingerDown;
    readonly List<char> typed = new();

    public RaylibWindow(int width, int height, bool hidden, string title = "RoadLight")
    {
        // Without a display raylib's platform layer fails and the process crashes later in
        // native code; refuse first with a message instead.
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
                && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
                throw new InvalidOperationException("Window: no display (DISPLAY is not set); use --headless, or run under xvfb-run");
        }
        // raylib logs every GL detail at INFO; keep warnings and errors.
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Multisampling in hidden windows too: screenshots and captures come from them, and without
        // it marking lines and poles thinner than a pixel (a 0.15 m line across the 3D view) drop
        // out whole. Pixels away from edges stay exact.
        ConfigFlags flags = (hidden ? ConfigFlags.HiddenWindow : ConfigFlags.ResizableWindow) | ConfigFlags.Msaa4xHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(Math.Max(1, width), Math.Max(1, height), title);
        if (!Raylib.IsWindowReady())
            throw new InvalidOperationException("Window: could not open a window with OpenGL 3.3 (is there a display?)");
        Hidden = hidden;
        Raylib.SetExitKey(KeyboardKey.Null);
    }

    public bool Hidden { get; }
    public int Width => Raylib.GetScreenWidth();
    public int Height => Raylib.GetScreenHeight();
    public bool ShouldClose => !Hidden && Raylib.WindowShouldClose();

    /// <summary>
    /// When it answers true (an in-window panel has the pointer), presses, releases and the wheel
    /// are not passed on as input; a finger already down still moves and lifts.
    /// </summary>
    public Func<bool>? PointerCaptured { get; set; }

    /// <summary>When it answers true (a panel's text field has the keyboard), keys and characters are not passed on.</summary>
    public Func<bool>? KeyboardCaptured { get; set; }

    /// <summary>The characters typed since the last poll, whether passed on or not.</summary>
    public IReadOnlyList<char> TypedCharacters => typed;

    public void PollEvents(World world)
    {
        // raylib polls the platform's events at the end of each drawn frame (EndDrawing); here
        // its per-frame state is read and turned into records.
        world.Screen.Set(Width, Height);
        var queue = world.InputQueue;
        int h = Height;
        Vector2 raw = Raylib.GetMousePosition();
        var mouse = new Vector2(raw.X, h - raw.Y);
        bool moved = mouse != lastMouse;
        if (moved) queue.Push(new MouseMoveEvent(mouse));
        bool pointerFree = PointerCaptured?.Invoke() != true;

        for (int b = 0; b < 3; b++)
        {
            var button = (Raylib_cs.MouseButton)b;
            if (pointerFree && Raylib.IsMouseButtonPressed(button)) queue.Push(new MouseButtonEvent(b, true));
            if (Raylib.IsMouseButtonReleased(button)) queue.Push(new MouseButtonEvent(b, false));
        }

        foreach (var record in MouseFinger.Records(ref fingerDown,
            pointerFree && Raylib.IsMouseButtonPressed(Raylib_cs.MouseButton.Left),
            Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Left),
            Raylib.IsMouseButtonReleased(Raylib_cs.MouseButton.Left),
            moved, mouse))
        {
            queue.Push(record);
        }
        lastMouse = mouse;

        Vector2 wheel = Raylib.GetMouseWheelMoveV();
        if (pointerFree && wheel != Vector2.Zero) queue.Push(new WheelEvent(wheel));

        bool keysFree = KeyboardCaptured?.Invoke() != true;
        foreach (var (rk, key) in KeyMap)
        {
            if (keysFree && Raylib.IsKeyPressed(rk)) queue.Push(new KeyEvent(key, true));
            if (Raylib.IsKeyReleased(rk)) queue.Push(new KeyEvent(key, false));
        }
        typed.Clear();
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (c > char.MaxValue) continue;
            typed.Add((char)c);
            if (keysFree) queue.Push(new TextEvent((char)c));
        }
    }

    /// <summary>
    /// The device's records of this frame as they are, for an in-window UI that takes its share
    /// before the rest goes on to the scene (see PointerRouter): the mouse position when it moved,
    /// presses and releases of buttons and keys, the wheel, typed characters. No fingers here.
    /// </summary>
    public void PollRaw(World world, List<InputEvent> into)
    {
        world.Screen.Set(Width, Height);
        Vector2 raw = Raylib.GetMousePosition();
        var mouse = new Vector2(raw.X, Height - raw.Y);
        if (mouse != lastMouse) into.Add(new MouseMoveEvent(mouse));
        lastMouse = mouse;
        for (int b = 0; b < 3; b++)
        {
            var button = (Raylib_cs.MouseButton)b;
            if (Raylib.IsMouseButtonPressed(button)) into.Add(new MouseButtonEvent(b, true));
            if (Raylib.IsMouseButtonReleased(button)) into.Add(new MouseButtonEvent(b, false));
        }
        Vector2 wheel = Raylib.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero) into.Add(new WheelEvent(wheel));
        foreach (var (rk, key) in KeyMap)
        {
            if (Raylib.IsKeyPressed(rk)) into.Add(new KeyEvent(key, true));
            if (Raylib.IsKeyReleased(rk)) into.Add(new KeyEvent(key, false));
        }
        typed.Clear();
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (c > char.MaxValue) continue;
            typed.Add((char)c);
            into.Add(new TextEvent((char)c));
        }
    }

    static (KeyboardKey, Key)[] BuildKeyMap()
    {
        var map = new List<(KeyboardKey, Key)>();
        for (int i = 0; i < 26; i++) map.Add((KeyboardKey.A + i, Key.A + i));
        for (int i = 0; i < 10; i++) map.Add((KeyboardKey.Zero + i, Key.Alpha0 + i));
        for (int i = 0; i < 12; i++) map.Add((KeyboardKey.F1 + i, Key.F1 + i));
        map.AddRange(new (KeyboardKey, Key)[]
        {
            (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
            (KeyboardKey.Space, Key.Space), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.Escape, Key.Escape),
            (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Tab, Key.Tab), (KeyboardKey.Delete, Key.Delete),
            (KeyboardKey.Insert, Key.Insert), (KeyboardKey.Home, Key.Home), (KeyboardKey.End, Key.End),
            (KeyboardKey.PageUp, Key.PageUp), (KeyboardKey.PageDown, Key.PageDown),
            (KeyboardKey.LeftShift, Key.LeftShift), (KeyboardKey.RightShift, Key.RightShift),
            (KeyboardKey.LeftControl, Key.LeftControl), (KeyboardKey.RightControl, Key.RightControl),
            (KeyboardKey.LeftAlt, Key.LeftAlt), (KeyboardKey.RightAlt, Key.RightAlt),
            (KeyboardKey.Minus, Key.Minus), (KeyboardKey.Equal, Key.Equals),
            (KeyboardKey.KpAdd, Key.KeypadPlus), (KeyboardKey.KpSubtract, Key.KeypadMinus),
        });
        return map.ToArray();
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        if (Raylib.IsWindowReady()) Raylib.CloseWindow();
    }
}

/// <summary>Mouse button 0 as finger 0: the records of one frame, from the button's state.</summary>
public static class MouseFinger
{
    public static IEnumerable<InputEvent> Records(ref bool fingerDown, bool pressed, bool held, bool released, bool moved, Vector2 position)
    {
        var list = new List<InputEvent>(2);
        if (pressed && !fingerDown)
        {
            list.Add(new TouchEvent(0, TouchPhase.Began, position));
            fingerDown = true;
        }
        else if (fingerDown && held && moved)
        {
            list.Add(new TouchEvent(0, TouchPhase.Moved, position));
        }
        if (released && fingerDown)
        {
            // A press and release within one poll still gives a frame of Began, then Ended
            // (the input queue holds the second phase change for the next frame).
            list.Add(new TouchEvent(0, TouchPhase.Ended, position));
            fingerDown = false;
        }
        return list;
    }
}
