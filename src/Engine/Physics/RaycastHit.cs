// RaycastHit: where a ray met a collider.
using System.Numerics;
using Engine.Scene;

namespace Engine.Physics;

public readonly record struct RaycastHit(Vector3 Point, Vector3 Normal, float Distance, Collider Collider, int TriangleIndex)
{
    public GameObject GameObject => Collider.GameObject;
}
