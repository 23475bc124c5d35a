// Rotations: quaternion helpers with the scene's conventions.
//
// Conventions: System.Numerics quaternions, applied to a vector with Vector3.Transform(v, q).
// Euler(x, y, z) in degrees rotates about Z first, then X, then Y (all about the parent's axes),
// which is Quaternion.CreateFromYawPitchRoll(y, x, z) in radians. With these numbers
// Euler(0, 90, 0) turns +Z into +X, Euler(90, 0, 0) turns +Z into -Y and Euler(0, 0, 90) turns
// +X into +Y. Forward is +Z, up is +Y, right is +X. Composition: Multiply(a, b) applies b first,
// then a (the scene's "a * b").
using System.Numerics;

namespace Engine.Maths;

public static class Rotations
{
    /// <summary>Rotation by Euler angles in degrees: z first, then x, then y.</summary>
    public static Quaternion Euler(float x, float y, float z) =>
        Quaternion.CreateFromYawPitchRoll(y * MathUtil.Deg2Rad, x * MathUtil.Deg2Rad, z * MathUtil.Deg2Rad);

    public static Quaternion Euler(Vector3 degrees) => Euler(degrees.X, degrees.Y, degrees.Z);

    /// <summary>"a * b" of the scene: the rotation that applies b, then a.</summary>
    public static Quaternion Multiply(Quaternion a, Quaternion b) => Quaternion.Concatenate(b, a);

    /// <summary>Rotates a vector by q.</summary>
    public static Vector3 Rotate(Quaternion q, Vector3 v) => Vector3.Transform(v, q);

    /// <summary>
    /// Euler angles in degrees, each in [0, 360), such that Euler(result) equals q (up to sign).
    /// At x = ±90 the z angle is folded into y and reported as 0.
    /// </summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        Vector3 f = Vector3.Transform(Vector3.UnitZ, q);
        Vector3 r = Vector3.Transform(Vector3.UnitX, q);
        Vector3 u = Vector3.Transform(Vector3.UnitY, q);
        float sinX = MathUtil.Clamp(-f.Y, -1f, 1f);
        float x = MathF.Asin(sinX);
        float y, z;
        if (MathF.Abs(sinX) > 0.99999f)
        {
            z = 0f;
            y = MathF.Atan2(-r.Z, r.X);
        }
        else
        {
            y = MathF.Atan2(f.X, f.Z);
            z = MathF.Atan2(r.Y, u.Y);
        }
        return new Vector3(Wrap360(x * MathUtil.Rad2Deg), Wrap360(y * MathUtil.Rad2Deg), Wrap360(z * MathUtil.Rad2Deg));
    }

    /// <summary>The smallest rotation that turns direction from into direction to.</summary>
    public static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        float lf = from.Length(), lt = to.Length();
        if (lf < MathUtil.Epsilon || lt < MathUtil.Epsilon) return Quaternion.Identity;
        Vector3 a = from / lf, b = to / lt;
        float dot = MathUtil.Clamp(Vector3.Dot(a, b), -1f, 1f);
        if (dot > 0.999999f) return Quaternion.Identity;
        if (dot < -0.999999f)
        {
            // Opposite directions: a half turn round the axis perpendicular to from that is
            // nearest to vertical, so a level direction turns about +Y and up stays up (a house
            // facing -X must not end upside down); a vertical from turns about X or Z.
            Vector3 axis = Vector3.UnitY - a * a.Y;
            if (axis.LengthSquared() < 1e-6f) axis = Vector3.Cross(Vector3.UnitX, a);
            if (axis.LengthSquared() < 1e-6f) axis = Vector3.Cross(Vector3.UnitZ, a);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        Vector3 c = Vector3.Cross(a, b);
        return Quaternion.Normalize(new Quaternion(c, 1f + dot));
    }

    /// <summary>
    /// Rotation whose forward (+Z) is the given direction and whose up (+Y) is as close to
    /// upwards as possible. A zero forward gives identity; an up parallel to forward picks
    /// another up.
    /// </summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 upwards)
    {
        if (forward.LengthSquared() < 1e-12f) return Quaternion.Identity;
        Vector3 f = Vector3.Normalize(forward);
        Vector3 right = Vector3.Cross(upwards, f);
        if (right.LengthSquared() < 1e-12f)
        {
            // Up parallel to forward: the shortest rotation from +Z keeps the result well defined.
            return FromToRotation(Vector3.UnitZ, f);
        }
        right = Vector3.Normalize(right);
        Vector3 up = Vector3.Cross(f, right);
        var m = new Matrix4x4(
            right.X, right.Y, right.Z, 0f,
            up.X, up.Y, up.Z, 0f,
            f.X, f.Y, f.Z, 0f,
            0f, 0f, 0f, 1f);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.UnitY);

    /// <summary>Unsigned angle in degrees between two rotations.</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        float dot = MathF.Min(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))), 1f);
        return dot > 0.999999f ? 0f : 2f * MathF.Acos(dot) * MathUtil.Rad2Deg;
    }

    /// <summary>Spherical interpolation with t clamped to [0, 1].</summary>
    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) => Quaternion.Slerp(a, b, MathUtil.Clamp01(t));

    /// <summary>Same as Slerp: rotations are interpolated along the shortest arc.</summary>
    public static Quaternion Lerp(Quaternion a, Quaternion b, float t) => Slerp(a, b, t);

    static float Wrap360(float degrees)
    {
        float d = degrees % 360f;
        if (d < 0f) d += 360f;
        return d >= 359.9999f ? 0f : d;
    }
}
