// Guards against values that are not finite numbers: a collapsed parent that would send its
// children to infinity, and parameter changes that the editors must not take on.
using Engine.Logging;

namespace Scene.Objects;

public static class FiniteValues
{
    /// <summary>a / b, or 0 when b is (nearly) zero: a collapsed parent collapses its children instead of sending them to infinity.</summary>
    internal static float safeDiv(float a, float b) => MathF.Abs(b) < 1e-6f ? 0f : a / b;

    internal static bool isFinite(System.Numerics.Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>
    /// False for a value that is not a number or infinite: the editors ignore such a parameter
    /// change, so a placeholder (and what is saved from it) never takes it on.
    /// </summary>
    public static bool usable(float v)
    {
        if (float.IsFinite(v)) return true;
        Log.Warning("Ignored a value that is not a finite number: " + v);
        return false;
    }
}
