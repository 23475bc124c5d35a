// BoxCollider: a box given by Center and Size in the object's local space, so it turns and
// scales with the transform. A ray starting inside the box hits it at distance 0. A transform
// squashed flat by a zero scale has no inverse (or only one that rounding made up); such a box
// cannot be hit.
using System.Numerics;
using Engine.Maths;

namespace Engine.Physics;

public sealed class BoxCollider : Collider
{
    Vector3 center, size = Vector3.One;
    long shapeVersion = NextShapeVersion();

    public Vector3 Center
    {
        get => center;
        set { center = value; shapeVersion = NextShapeVersion(); }
    }

    public Vector3 Size
    {
        get => size;
        set { size = value; shapeVersion = NextShapeVersion(); }
    }

    internal override bool TryGetShapeVersion(out long first, out long second)
    {
        first = shapeVersion;
        second = 0;
        return true;
    }

    public override Bounds Bounds => new Bounds(Center, Size).Transformed(Transform.LocalToWorldMatrix);

    public override bool Raycast(Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        Matrix4x4 toWorld = Transform.LocalToWorldMatrix;
        if (MathF.Abs(toWorld.GetDeterminant()) < 1e-18f) return false;
        Matrix4x4 toLocal = Transform.WorldToLocalMatrix;
        if (!Undoes(toLocal, toWorld)) return false;
        // Ray in local space; its direction is not normalised, so t stays a world-space parameter.
        Vector3 o = Vector3.Transform(ray.Origin, toLocal);
        Vector3 d = Vector3.TransformNormal(ray.Direction, toLocal);
        var box = new Bounds(Center, Size);
        Vector3 min = box.Min, max = box.Max;
        float tMin = 0f, tMax = maxDistance;
        int axisHit = -1;
        float sign = 0f;
        for (int axis = 0; axis < 3; axis++)
        {
            float oa = Get(o, axis), da = Get(d, axis), lo = Get(min, axis), hi = Get(max, axis);
            if (MathF.Abs(da) < 1e-12f)
            {
                if (oa < lo || oa > hi) return false;
                continue;
            }
            float t1 = (lo - oa) / da, t2 = (hi - oa) / da;
            float s = -1f;
            if (t1 > t2) { (t1, t2) = (t2, t1); s = 1f; }
            if (t1 > tMin) { tMin = t1; axisHit = axis; sign = s; }
            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax) return false;
        }
        Vector3 localNormal = axisHit switch
        {
            0 => new Vector3(sign, 0, 0),
            1 => new Vector3(0, sign, 0),
            2 => new Vector3(0, 0, sign),
            _ => -d,
        };
        // Normals go through the inverse transpose; TransformNormal with the transposed inverse does that.
        Vector3 normal = VectorMath.SafeNormalize(Vector3.TransformNormal(localNormal, Matrix4x4.Transpose(toLocal)));
        Vector3 point = Vector3.Transform(o + d * tMin, toWorld);
        hit = new RaycastHit(point, normal, tMin, this, -1);
        return true;
    }

    /// <summary>
    /// Whether the inverse really undoes the transform. A transform squashed flat only through
    /// rounding (a turned object under a parent of zero scale) keeps a determinant of rounding
    /// noise instead of zero, and its "inverse" then put hits far from the ray.
    /// </summary>
    static bool Undoes(Matrix4x4 toLocal, Matrix4x4 toWorld)
    {
        Matrix4x4 both = toLocal * toWorld;
        const float tolerance = 1e-3f;
        return MathF.Abs(both.M11 - 1) < tolerance && MathF.Abs(both.M22 - 1) < tolerance && MathF.Abs(both.M33 - 1) < tolerance
            && MathF.Abs(both.M12) < tolerance && MathF.Abs(both.M13) < tolerance && MathF.Abs(both.M21) < tolerance
            && MathF.Abs(both.M23) < tolerance && MathF.Abs(both.M31) < tolerance && MathF.Abs(both.M32) < tolerance;
    }

    static float Get(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;
}
