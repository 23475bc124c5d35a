// Small camera measurements: how many pixels one metre takes, and a log line of a camera.
using System.Numerics;
using Engine.Cameras;

namespace Scene.Cameras;

public static class CameraExtension
{
    /// <summary>Screen X distance in pixels between the world origin and (1, 0, 0); 0 when it cannot be measured.</summary>
    public static float calculatePixelsPerMeter(this Camera camera)
    {
        float d = MathF.Abs(camera.WorldToScreenPoint(Vector3.UnitX).X - camera.WorldToScreenPoint(Vector3.Zero).X);
        return float.IsFinite(d) ? d : 0f;
    }

    /// <summary>One short log line with the camera's size and position.</summary>
    public static string describe(this Camera camera)
    {
        var c = System.Globalization.CultureInfo.InvariantCulture;
        Vector3 p = camera.Transform.Position;
        return string.Format(c, "size {0:0.###}, position ({1:0.###}, {2:0.###}, {3:0.###})", camera.OrthographicSize, p.X, p.Y, p.Z);
    }
}
