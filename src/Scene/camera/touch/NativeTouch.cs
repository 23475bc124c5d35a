// NativeTouch: the platform's touches as they are. On the desktop the window reports mouse
// button 0 as finger 0 and scripts report their fingers the same way, so both drive this
// source alike. The wheel is the platform's "Mouse ScrollWheel" axis: 0 on a touch screen,
// which has none, and the wheel zoom of a desktop mouse.
using Engine.Scene;

namespace Scene.Cameras.TouchInput;

public class NativeTouch : BaseTouchWrapper
{
    public NativeTouch(World? world = null) : base(world) { }

    public override int touchCount => world.Input.TouchCount;

    public override float wheel => world.Input.GetAxis("Mouse ScrollWheel");
}
