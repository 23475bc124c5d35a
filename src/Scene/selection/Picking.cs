// Ground points, pixel sizes and hit tests for the editing overlays and the select mode.
using System.Numerics;
using Engine.Cameras;
using Engine.Physics;
using Engine.Scene;

namespace Scene.Selection;

public static class Picking
{
    /// <summary>Screen pixels to metres at the camera's zoom; 0 when the camera cannot measure it.</summary>
    public static float pixelsToMeters(Camera? camera, float pixels)
    {
        float ppm = camera?.calculatePixelsPerMeter() ?? 0f;
        return ppm > 0f ? pixels / ppm : 0f;
    }

    /// <summary>Screen pixels to metres at the active camera's zoom.</summary>
    public static float pixelsToMeters(float pixels) => pixelsToMeters(World.Current.MainCamera, pixels);

    /// <summary>The ground point under a screen point: the camera's world point at depth 0, height set to 0.</summary>
    public static Vector3 getGroundPoint(Camera camera, Vector2 screen)
    {
        Vector3 p = camera.ScreenToWorldPoint(new Vector3(screen, 0f));
        return new Vector3(p.X, 0f, p.Z);
    }

    /// <summary>The kind and object hit by a ray from the active camera through a screen point; UNKNOWN and none on a miss.</summary>
    public static (ObjectType type, GameObject? obj) testHitting(Vector2 screen)
    {
        Camera? camera = World.Current.MainCamera;
        if (camera == null) return (ObjectType.UNKNOWN, null);
        if (!World.Current.Physics.Raycast(camera.ScreenPointToRay(screen), out RaycastHit hit)) return (ObjectType.UNKNOWN, null);
        GameObject obj = hit.GameObject;
        return (ObjectType.fromObject(obj), obj);
    }

    /// <summary>testHitting for a world point, projected to the screen by the active camera.</summary>
    public static (ObjectType type, GameObject? obj) testHittingByWorldPos(Vector3 point)
    {
        Camera? camera = World.Current.MainCamera;
        if (camera == null) return (ObjectType.UNKNOWN, null);
        Vector3 s = camera.WorldToScreenPoint(point);
        return testHitting(new Vector2(s.X, s.Y));
    }
}
