using System.Numerics;
using Engine.Maths;
using Engine.Scene;

namespace Scene.Objects;

/// <summary>
/// A torchere: a post with a horizontal arm and a short pin that holds the lamp standing on
/// top of it (topConstraint) or hanging below it.
/// </summary>
public class LightingTorchereController : LightingPoleController
{
    public Transform? torcherePin;
    public float pinSize = 0.1f;

    public override float tilt { get => 0f; set => light.tilt = 0f; }

    public override Vector2 getMinMaxOverhang() => new(0f, 5f);

    public override float getDefaultOverhang() => ParameterManager.DEFAULT_TORCHERE_OVERHANG;

    public override void updateSize()
    {
        base.updateSize();
        float e = height;
        float back = overhang - diam3 / 2f;
        if (torcherePin != null) torcherePin.LocalScale = new Vector3(diam3, pinSize, diam3);
        if (light.topConstraint)
        {
            if (torcherePin != null) torcherePin.LocalPosition = new Vector3(0f, e - diam3, back);
            if (hangerPoint != null)
            {
                hangerPoint.LocalPosition = new Vector3(0f, e + (pinSize - diam3), back);
                hangerPoint.LocalRotation = Rotations.Euler(90f, 180f, 0f);
            }
        }
        else
        {
            if (torcherePin != null) torcherePin.LocalPosition = new Vector3(0f, e - diam3 - pinSize, back);
            if (hangerPoint != null)
            {
                hangerPoint.LocalRotation = Rotations.Euler(-90f, 0f, 0f);
                hangerPoint.LocalPosition = new Vector3(0f, e - (pinSize - diam3), back);
            }
        }
    }
}
