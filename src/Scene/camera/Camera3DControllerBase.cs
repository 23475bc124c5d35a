// Camera3DControllerBase: the orbit camera's start pose; restoring it also re-derives the orbit.
namespace Scene.Cameras;

public class Camera3DControllerBase : BaseCameraController
{
    public MouseOrbitImproved? mouseController;

    // The start pose is taken before the orbit first moves the camera.
    protected override void Awake() => start();

    public override void start()
    {
        base.start();
        mouseController ??= GetComponent<MouseOrbitImproved>();
    }

    public override void resetToDefault()
    {
        base.resetToDefault();
        mouseController?.resetToCamera();
    }
}
