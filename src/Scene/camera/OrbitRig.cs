// OrbitRig: puts the orbit camera's components on a view camera: the touch and mouse orbit
// around the given target, and the start pose with its animated framing.
using Engine.Cameras;
using Engine.Scene;

namespace Scene.Cameras;

public static class OrbitRig
{
    public const float TOUCH_ZOOM_SPEED = 2f;

    public static MouseOrbitImproved attach(Camera camera, GameObject target)
    {
        GameObject obj = camera.GameObject;
        var script = obj.GetComponent<Camera3DScript>() ?? obj.AddComponent<Camera3DScript>();
        script.camera = camera;
        var orbit = obj.GetComponent<MouseOrbitImproved>() ?? obj.AddComponent<MouseOrbitImproved>();
        orbit.targetObj = target;
        // Pinch speed for the whole view: spreading two fingers over half the screen brings the
        // camera to about a third of its distance (the component's default of 100 would jump
        // to the nearest distance on the first pixel).
        orbit.touchZoomSpeed = TOUCH_ZOOM_SPEED;
        script.mouseController = orbit;
        return orbit;
    }
}
