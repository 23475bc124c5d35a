using System.Numerics;
using Engine.Cameras;
using Engine.Scene;

public class PhotometryMouseTests
{
    [Theory]
    // a diagonal one-finger drag turns the camera round the solid; a purely sideways one does not
    [InlineData(128f, 40f, true)]
    [InlineData(128f, 0f, false)]
    public void OneFingerTurnsTheCameraAndNeverSlidesTheSolid(float dx, float dy, bool turns)
    {
        using var host = new HostRecorder();
        using var input = new InputScene();
        var target = new GameObject("PhotometryTarget", input.world);
        var cam = new GameObject("PhotometryCamera", input.world) { Tag = Camera.MainCameraTag };
        cam.Transform.Position = new Vector3(0f, 4f, -11f);
        cam.Transform.LookAt(Vector3.Zero);
        cam.AddComponent<Camera>();
        var orbit = cam.AddComponent<PhotometryMouse>();
        orbit.targetObj = target;
        orbit.yMinLimit = -85f;
        orbit.yMaxLimit = 85f;
        input.step();
        float x0 = orbit.x, y0 = orbit.y;

        input.down(new Vector2(600, 400));
        input.step();
        input.move(new Vector2(600 + dx, 400 + dy));
        input.step();

        Assert.Equal(Vector3.Zero, target.Transform.Position);
        float width = input.world.Screen.Width;
        if (turns)
        {
            Assert.Equal(x0 + orbit.rotXSpeed * dx / width, orbit.x, 3);
            Assert.Equal(y0 - orbit.rotYSpeed * dy / width, orbit.y, 3);
        }
        else
        {
            Assert.Equal(x0, orbit.x, 3);
            Assert.Equal(y0, orbit.y, 3);
        }
    }
}
