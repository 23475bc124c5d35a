// Flat road surfaces in their stacking order: pick colliders lifted so that a ray from above
// meets the top road first where roads overlap, and render queues that draw coplanar surfaces
// in the same order.
using System.Numerics;
using Engine.Physics;
using Engine.Scene;
using Scene.Operations;

namespace Scene.Objects;

public static class Planes
{
    public const float COLLIDER_LAYER_HEIGHT = 0.01f;

    /// <summary>Name of the float that tells the surface shaders their place in the stack.</summary>
    public const string LAYER_PROPERTY = "_Layer";

    /// <summary>The box collider becomes 0.01 thick at height zOrder × 0.01; x and z stay.</summary>
    public static void updatePlaneCollider(GameObject obj, int zOrder)
    {
        BoxCollider? box = obj.GetComponent<BoxCollider>();
        if (box == null) return;
        box.Size = new Vector3(box.Size.X, COLLIDER_LAYER_HEIGHT, box.Size.Z);
        box.Center = new Vector3(box.Center.X, zOrder * 0.01f + COLLIDER_LAYER_HEIGHT / 2f, box.Center.Z);
    }

    /// <summary>
    /// Sets a road material's render queue and tells its shader how far above the base road
    /// queue it lies; the shader turns that into a tiny depth offset so coplanar surfaces draw
    /// in queue order from any view.
    /// </summary>
    public static void setRoadQueue(Engine.Rendering.Material? material, int queue)
    {
        if (material == null) return;
        material.RenderQueue = queue;
        material.SetFloat(LAYER_PROPERTY, Math.Max(0, queue - RoadOrderManager.DEFAULT_QUEUE + 1));
    }
}
