// PhysicsWorld: ray casts against the world's colliders. Only enabled colliders on active
// objects whose layer is in the mask take part; the nearest hit wins (ties: creation order).
// A ray without a direction hits nothing. The colliders tested are those the ray can reach by
// the ground grid (ColliderIndex), in the order of the world's list, which gives the same hits
// as testing every collider; a ray with a coordinate that is not a number tests every one.
using Engine.Maths;
using Engine.Scene;

namespace Engine.Physics;

public sealed class PhysicsWorld
{
    readonly World world;
    readonly ColliderIndex index = new();
    readonly List<Collider> candidates = new();

    internal PhysicsWorld(World world) => this.world = world;

    /// <summary>Whether ray casts go through the ground grid (tests compare with every collider tested).</summary>
    internal bool UseIndex { get; set; } = true;

    /// <summary>A collider was added to the world or destroyed (called by the world).</summary>
    internal void ColliderChanged(Collider c)
    {
        if (c.IsDestroyed) index.Destroyed(c);
        else index.Added(c);
    }

    /// <summary>The colliders a ray can hit within maxDistance, in the world's order.</summary>
    IReadOnlyList<Collider> Reachable(Ray ray, float maxDistance)
    {
        if (!UseIndex || float.IsNaN(maxDistance) || !finite(ray.Origin) || !finite(ray.Direction)) return world.FindComponents<Collider>();
        index.Candidates(ray, maxDistance, candidates);
        return candidates;
    }

    static bool finite(System.Numerics.Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = Layers.DefaultRaycastLayers)
    {
        hit = default;
        if (ray.Direction == System.Numerics.Vector3.Zero) return false;
        bool found = false;
        float best = maxDistance;
        foreach (Collider c in Reachable(ray, maxDistance))
        {
            if (!c.IsActiveAndEnabled || (layerMask & (1 << c.GameObject.Layer)) == 0) continue;
            if (c.Raycast(ray, best, out RaycastHit h) && (!found || h.Distance < best))
            {
                hit = h;
                best = h.Distance;
                found = true;
            }
        }
        return found;
    }

    /// <summary>Every hit (one per collider, its nearest), nearest first.</summary>
    public RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = Layers.DefaultRaycastLayers)
    {
        var hits = new List<RaycastHit>();
        if (ray.Direction == System.Numerics.Vector3.Zero) return hits.ToArray();
        foreach (Collider c in Reachable(ray, maxDistance))
        {
            if (!c.IsActiveAndEnabled || (layerMask & (1 << c.GameObject.Layer)) == 0) continue;
            if (c.Raycast(ray, maxDistance, out RaycastHit h)) hits.Add(h);
        }
        hits.Sort((a, b) => a.Distance.CompareTo(b.Distance));
        return hits.ToArray();
    }
}
