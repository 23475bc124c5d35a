using Engine.Maths;

namespace Scene.Objects;

/// <summary>A mast carrying a floodlight: no tilt; slope and turn angle aim the floodlight.</summary>
public class LightingMastController : LightingPoleController
{
    public override float tilt { get => 0f; set => light.tilt = 0f; }

    public override void updateSize()
    {
        base.updateSize();
        if (hangerPoint == null) return;
        hangerPoint.LocalRotation = Rotations.Multiply(Rotations.Euler(slope - 90f, -turnAngle, 0f), hangerPoint.LocalRotation);
    }
}
