// KeyboardOrbit: a keyboard-driven orbit for the desktop. The arrow keys (or A/D, W/S) turn the
// camera around its target; left Ctrl moves it closer, left Alt farther away.
using System.Numerics;
using Engine.Components;
using Engine.Input;
using Engine.Maths;
using Engine.Scene;

namespace Scene.Cameras;

public class KeyboardOrbit : Component
{
    const float STEP = 0.02f;

    public Transform? target;
    public float distance = 20f;
    public float zoomSpd = 2f;
    public float xSpeed = 240f;
    public float ySpeed = 123f;
    public float yMinLimit = -723f;
    public float yMaxLimit = 877f;
    public float x;
    public float y;

    protected override void Start()
    {
        Vector3 euler = Rotations.ToEuler(Transform.Rotation);
        x = euler.Y;
        y = euler.X;
    }

    protected override void LateUpdate()
    {
        if (target == null) return;
        InputState input = World.Input;
        x -= input.GetAxis("Horizontal") * xSpeed * STEP;
        y += input.GetAxis("Vertical") * ySpeed * STEP;
        y = MouseOrbitImproved.ClampAngle(y, yMinLimit, yMaxLimit);
        distance -= (input.GetKey(Key.LeftControl) ? 1f : 0f) * zoomSpd * STEP;
        distance += (input.GetKey(Key.LeftAlt) ? 1f : 0f) * zoomSpd * STEP;
        Quaternion q = Rotations.Euler(y, x, 0f);
        Transform.Rotation = q;
        Transform.Position = Vector3.Transform(new Vector3(0f, 0f, -distance), q) + target.Position;
    }
}
