// Heading angles on the ground plane: degrees from +X towards +Z.
using System.Numerics;
using Engine.Maths;

namespace Scene.Objects;

public static class Angles
{
    /// <summary>The unsigned angle between v and +X, negated when v.z is 0 or less: (-180, 180].</summary>
    public static float getAngle(Vector3 v)
    {
        float a = VectorMath.Angle(v, Vector3.UnitX);
        // 0 - a rather than -a: a heading along +x is 0, not -0 (which texts would show as "-0").
        return v.Z <= 0f ? 0f - a : a;
    }

    /// <summary>The horizontal unit vector of a heading angle in degrees.</summary>
    public static Vector3 fromAngle(float degrees)
    {
        float r = degrees * MathUtil.Deg2Rad;
        return new Vector3(MathF.Cos(r), 0f, MathF.Sin(r));
    }
}
