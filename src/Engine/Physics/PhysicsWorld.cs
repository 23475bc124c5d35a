// PhysicsWorld: ray casts against the world's colliders. Only enabled colliders on active
// objects whose layer is in the mask take part; the nearest hit wins (ties: creation order).
// A ray without a direction hits nothing.
using Engine.Maths;
using Engine.Scene;

namespace Engine.Physics;

public sealed class PhysicsWorld
{
    readonly World world;

    internal PhysicsWorld(World world) => this.world = world;

    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = Layers.DefaultRaycastLayers)
    {
        hit = default;
        if (ray.Direction == System.Numerics.Vector3.Zero) return false;
        bool found = false;
        float best = maxDistance;
        foreach (Collider c in world.FindComponents<Collider>())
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
        foreach (Collider c in world.FindComponents<Collider>())
        {
            if (!c.IsActiveAndEnabled || (layerMask & (1 << c.GameObject.Layer)) == 0) continue;
            if (c.Raycast(ray, maxDistance, out RaycastHit h)) hits.Add(h);
        }
        hits.Sort((a, b) => a.Distance.CompareTo(b.Distance));
        return hits.ToArray();
    }
}
