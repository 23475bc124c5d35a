// InputState: what the input devices say during the current frame.
//
// BeginFrame ages the previous frame: touches that ended or were cancelled disappear, the others
// become Stationary with a zero delta; presses and releases of buttons and keys and the wheel
// are cleared. Apply then folds in this frame's records. Touches keep the order in which their
// fingers went down.
//
// Axes: "Mouse ScrollWheel" is the wheel's vertical notches times 0.1; "Mouse X"/"Mouse Y" the
// mouse movement this frame times 0.1; "Horizontal"/"Vertical" -1, 0 or 1 from the arrow keys
// and A/D, S/W.
//
// RefusePresses: while set, the records that start something (a finger going down, a button or
// key pressed, the wheel, typed characters) are dropped. Setting it lets go of what is held at
// that moment: each touch ends as Canceled (gone the next frame) and buttons and keys are no
// longer held, without a release, so a press that began before can neither become a long touch
// nor end in a tap or a drag afterwards. Later moves and releases of what was let go, like the
// release of a refused press, find nothing held and change nothing.
using System.Numerics;

namespace Engine.Input;

public sealed class InputState
{
    readonly List<Touch> touches = new();
    readonly HashSet<int> buttons = new(), buttonsDown = new(), buttonsUp = new();
    readonly HashSet<Key> keys = new(), keysDown = new(), keysUp = new();
    readonly System.Text.StringBuilder text = new();
    Vector2 previousMouse;

    bool refusePresses;

    /// <summary>Drops presses, the wheel and typed characters while set, and lets go of what was held when it was set (see the file's head).</summary>
    public bool RefusePresses
    {
        get => refusePresses;
        set
        {
            if (value && !refusePresses) LetGoOfHeld();
            refusePresses = value;
        }
    }

    void LetGoOfHeld()
    {
        for (int i = 0; i < touches.Count; i++)
            touches[i] = touches[i] with { Phase = TouchPhase.Canceled, DeltaPosition = Vector2.Zero };
        buttons.Clear();
        buttonsDown.Clear();
        keys.Clear();
        keysDown.Clear();
    }

    public int TouchCount => touches.Count;
    public IReadOnlyList<Touch> Touches => touches;
    public Touch GetTouch(int index) => touches[index];

    public Vector2 MousePosition { get; private set; }
    public Vector2 MouseDelta => MousePosition - previousMouse;
    public Vector2 MouseScrollDelta { get; private set; }
    /// <summary>Characters typed this frame.</summary>
    public string InputString => text.ToString();

    public bool GetMouseButton(int button) => buttons.Contains(button);
    public bool GetMouseButtonDown(int button) => buttonsDown.Contains(button);
    public bool GetMouseButtonUp(int button) => buttonsUp.Contains(button);

    public bool GetKey(Key key) => keys.Contains(key);
    public bool GetKeyDown(Key key) => keysDown.Contains(key);
    public bool GetKeyUp(Key key) => keysUp.Contains(key);

    public float GetAxis(string name) => name switch
    {
        "Mouse ScrollWheel" => MouseScrollDelta.Y * 0.1f,
        "Mouse X" => MouseDelta.X * 0.1f,
        "Mouse Y" => MouseDelta.Y * 0.1f,
        "Horizontal" => Pair(Key.Right, Key.D) - Pair(Key.Left, Key.A),
        "Vertical" => Pair(Key.Up, Key.W) - Pair(Key.Down, Key.S),
        _ => 0f,
    };

    float Pair(Key a, Key b) => keys.Contains(a) || keys.Contains(b) ? 1f : 0f;

    /// <summary>Ages the previous frame's state (called by the frame loop before applying records).</summary>
    public void BeginFrame()
    {
        touches.RemoveAll(t => t.Phase is TouchPhase.Ended or TouchPhase.Canceled);
        for (int i = 0; i < touches.Count; i++)
            touches[i] = touches[i] with { Phase = TouchPhase.Stationary, DeltaPosition = Vector2.Zero };
        buttonsDown.Clear();
        buttonsUp.Clear();
        keysDown.Clear();
        keysUp.Clear();
        text.Clear();
        MouseScrollDelta = Vector2.Zero;
        previousMouse = MousePosition;
    }

    /// <summary>Folds one record into the current frame.</summary>
    public void Apply(InputEvent record)
    {
        if (RefusePresses && IsPress(record)) return;
        switch (record)
        {
            case TouchEvent t: ApplyTouch(t); break;
            case MouseMoveEvent m: MousePosition = m.Position; break;
            case MouseButtonEvent b:
                if (b.Down) { if (buttons.Add(b.Button)) buttonsDown.Add(b.Button); }
                else if (buttons.Remove(b.Button)) buttonsUp.Add(b.Button);
                break;
            case WheelEvent w: MouseScrollDelta += w.Delta; break;
            case KeyEvent k:
                if (k.Down) { if (keys.Add(k.Key)) keysDown.Add(k.Key); }
                else if (keys.Remove(k.Key)) keysUp.Add(k.Key);
                break;
            case TextEvent c: text.Append(c.Character); break;
        }
    }

    static bool IsPress(InputEvent record) => record switch
    {
        TouchEvent t => t.Phase == TouchPhase.Began,
        MouseButtonEvent b => b.Down,
        KeyEvent k => k.Down,
        WheelEvent or TextEvent => true,
        _ => false,
    };

    void ApplyTouch(TouchEvent e)
    {
        int index = touches.FindIndex(t => t.FingerId == e.FingerId);
        if (e.Phase == TouchPhase.Began)
        {
            var touch = new Touch(e.FingerId, e.Position, Vector2.Zero, TouchPhase.Began);
            if (index >= 0) touches[index] = touch;
            else touches.Add(touch);
            return;
        }
        if (index < 0) return;   // movement or release of a finger we never saw go down
        Touch current = touches[index];
        if (current.Phase == TouchPhase.Canceled) return;   // let go of: its last frame stays cancelled
        Vector2 delta = current.DeltaPosition + (e.Position - current.Position);
        TouchPhase phase = e.Phase;
        // A move in the frame the finger went down keeps it Began (its delta stays zero).
        if (phase == TouchPhase.Moved && current.Phase == TouchPhase.Began) { phase = TouchPhase.Began; delta = Vector2.Zero; }
        touches[index] = new Touch(e.FingerId, e.Position, delta, phase);
    }
}
