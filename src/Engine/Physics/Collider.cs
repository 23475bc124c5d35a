// Collider: a shape that ray casts can hit. Only enabled colliders on active objects count.
using Engine.Components;
using Engine.Maths;

namespace Engine.Physics;

public abstract class Collider : Component
{
    /// <summary>World-space box around the shape.</summary>
    public abstract Bounds Bounds { get; }

    /// <summary>Nearest hit of the ray within maxDistance (world units), if any.</summary>
    public abstract bool Raycast(Ray ray, float maxDistance, out RaycastHit hit);
}
