// PointerRouter: passes the device's input records (mouse, wheel, keys, typed characters) on to
// the scene's input queue, except what an in-window UI has taken: a press or the wheel while the
// pointer is over the UI, keys and characters while the UI has the keyboard. Releases and moves
// always pass, so a button or a finger that went down on the scene is always lifted there.
// The left button is also finger 0, as on a touch screen: Began on a press that reaches the
// scene, Moved with the mouse while held, Ended on release. Positions are moved by Origin, so
// that they count from the bottom-left corner of the scene's own area of the window.
using System.Numerics;

namespace Engine.Input;

public sealed class PointerRouter
{
    bool fingerDown;
    Vector2 mouse;

    /// <summary>The bottom-left corner of the scene's area in the window's pixels.</summary>
    public Vector2 Origin { get; set; }

    public void Route(IEnumerable<InputEvent> records, bool pointerOverUi, bool keyboardToUi, InputQueue scene)
    {
        foreach (InputEvent record in records)
        {
            switch (record)
            {
                case MouseMoveEvent m:
                    mouse = m.Position - Origin;
                    scene.Push(new MouseMoveEvent(mouse));
                    if (fingerDown) scene.Push(new TouchEvent(0, TouchPhase.Moved, mouse));
                    break;
                case MouseButtonEvent { Down: true } b:
                    if (pointerOverUi) break;
                    scene.Push(b);
                    if (b.Button == MouseButton.Left && !fingerDown)
                    {
                        fingerDown = true;
                        scene.Push(new TouchEvent(0, TouchPhase.Began, mouse));
                    }
                    break;
                case MouseButtonEvent b:
                    scene.Push(b);
                    if (b.Button == MouseButton.Left && fingerDown)
                    {
                        fingerDown = false;
                        scene.Push(new TouchEvent(0, TouchPhase.Ended, mouse));
                    }
                    break;
                case WheelEvent w:
                    if (!pointerOverUi) scene.Push(w);
                    break;
                case KeyEvent { Down: true } k:
                    if (!keyboardToUi) scene.Push(k);
                    break;
                case KeyEvent k:
                    scene.Push(k);
                    break;
                case TextEvent t:
                    if (!keyboardToUi) scene.Push(t);
                    break;
                default:
                    scene.Push(record);
                    break;
            }
        }
    }
}
