// MouseTouch: one touch emulated with the mouse. Button 0 held is one finger, the wheel is the
// platform's "Mouse ScrollWheel" axis. The touch's delta is the whole movement since the press,
// as the press position is kept while the button is held.
using System.Numerics;
using Engine.Input;
using Engine.Scene;

namespace Scene.Cameras.TouchInput;

public class MouseTouch : BaseTouchWrapper
{
    /// <summary>Marks the button as released.</summary>
    public static readonly Vector3 NULL_VECTOR = new(-1000f, -1000f, 0f);

    public Vector3 prevPos = NULL_VECTOR;

    public MouseTouch(World? world = null) : base(world) { }

    /// <summary>1 while button 0 is held or in the frame it is released, else 0.</summary>
    public override int touchCount => world.Input.GetMouseButton(MouseButton.Left) || world.Input.GetMouseButtonUp(MouseButton.Left) ? 1 : 0;

    public override float wheel => world.Input.GetAxis("Mouse ScrollWheel");

    public override void updateTouch()
    {
        InputState input = world.Input;
        Vector2 mouse = input.MousePosition;
        if (touchCount == 1)
        {
            Vector2 delta = prevPos == NULL_VECTOR ? Vector2.Zero : mouse - new Vector2(prevPos.X, prevPos.Y);
            _touches[0] = new Touch(0, mouse, delta, TouchPhase.Moved);
        }
        if (input.GetMouseButtonDown(MouseButton.Left))
        {
            prevPos = new Vector3(mouse, 0f);
            _touches[0] = _touches[0] with { Phase = TouchPhase.Began };
        }
        if (input.GetMouseButtonUp(MouseButton.Left))
        {
            prevPos = NULL_VECTOR;
            _touches[0] = _touches[0] with { Phase = TouchPhase.Ended };
        }
        applyOverride(touchCount);
        updateLongTouch();
    }
}
