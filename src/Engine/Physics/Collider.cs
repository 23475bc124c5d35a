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

    /// <summary>
    /// What the world box depends on besides the transform, as two numbers that change whenever
    /// it may change (the physics world's index files the collider again then); false for a shape
    /// the index cannot follow, which every ray tests.
    /// </summary>
    internal virtual bool TryGetShapeVersion(out long first, out long second)
    {
        first = second = 0;
        return false;
    }

    static long shapeCounter;

    /// <summary>A fresh shape version, never given before.</summary>
    private protected static long NextShapeVersion() => Interlocked.Increment(ref shapeCounter);
}
