// OrbitRig: puts the orbit camera's components on a view camera: the touch and mouse orbit
// around the given target, and the start pose with its animated framing.
using Engine.Cameras;
using Engine.Scene;

public static class OrbitRig
{
    public static MouseOrbitImproved attach(Camera camera, GameObject target)
    {
        GameObject obj = camera.GameObject;
        var script = obj.GetComponent<Camera3DScript>() ?? obj.AddComponent<Camera3DScript>();
        script.camera = camera;
        var orbit = obj.GetComponent<MouseOrbitImproved>() ?? obj.AddComponent<MouseOrbitImproved>();
        orbit.targetObj = target;
        script.mouseController = orbit;
        return orbit;
    }
}
