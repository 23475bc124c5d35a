// PhotometryMouse: the photometry view's orbit. Besides the orbit's own two-finger turn and
// pinch, one finger dragging turns the camera round the solid. The solid stays at the centre of
// the view: a one-finger drag never slides the orbit's target as it does over the scene.
using Engine.Maths;

namespace Scene.Photometry;

public class PhotometryMouse : MouseOrbitImproved
{
    public override bool moveTarget() => false;

    public override bool processDobleTouch(ref float pinchAmount)
    {
        if (base.processDobleTouch(ref pinchAmount)) return true;
        var shift = DetectTouchMovement.shift;
        if (shift.X == 0f || shift.Y == 0f) return false;
        float w = World.Screen.Width;
        x += rotXSpeed * shift.X / w;
        y = ClampAngle(y - rotYSpeed * shift.Y / w, yMinLimit, yMaxLimit);
        return true;
    }
}
