// BaseCameraController: remembers the camera's pose at start and puts it back on request. The
// plan camera and the orbit camera of the 3D view build their resets on it.
using System.Numerics;
using Engine.Cameras;
using Engine.Components;

namespace Scene.Cameras;

public class BaseCameraController : Component
{
    public Camera? camera;
    public Vector3 defaultPosition;
    public Quaternion defaultRotation = Quaternion.Identity;
    public float defaultOthographicSize;
    bool started;

    protected override void Start() => start();

    /// <summary>Takes the camera on this object and its start pose (once).</summary>
    public virtual void start()
    {
        if (started) return;
        started = true;
        camera ??= GetComponent<Camera>();
        defaultPosition = Transform.Position;
        defaultRotation = Transform.LocalRotation;
        defaultOthographicSize = camera?.OrthographicSize ?? 0f;
    }

    public virtual void resetView() => resetToDefault();

    public virtual void resetToDefault()
    {
        if (camera == null) return;
        camera.Transform.Position = defaultPosition;
        camera.Transform.LocalRotation = defaultRotation;
        camera.OrthographicSize = defaultOthographicSize;
    }
}
