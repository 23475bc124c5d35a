// Plane: points p with Dot(Normal, p) + Distance = 0.
using System.Numerics;

namespace Engine.Maths;

public readonly struct Plane3
{
    public Vector3 Normal { get; }
    public float Distance { get; }

    public Plane3(Vector3 normal, Vector3 point)
    {
        Normal = VectorMath.SafeNormalize(normal);
        Distance = -Vector3.Dot(Normal, point);
    }

    /// <summary>Distance along the ray to the plane; false when parallel or behind the origin.</summary>
    public bool Raycast(Ray ray, out float enter)
    {
        float vdot = Vector3.Dot(ray.Direction, Normal);
        float ndot = -Vector3.Dot(ray.Origin, Normal) - Distance;
        if (MathF.Abs(vdot) < 1e-7f)
        {
            enter = 0f;
            return false;
        }
        enter = ndot / vdot;
        return enter > 0f;
    }
}
