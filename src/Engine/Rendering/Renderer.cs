// Renderer: the base of everything a camera draws. Drawn when enabled and active in the
// hierarchy, on a layer in the camera's culling mask, in the order of RenderQueueValue (then
// creation order).
using Engine.Components;
using Engine.Maths;

namespace Engine.Rendering;

public abstract class Renderer : Component
{
    /// <summary>The material drawn with (shared: changing it changes every renderer using it).</summary>
    public Material? Material { get; set; }

    /// <summary>Sort key: the material's render queue, or DefaultRenderQueue without a material.</summary>
    public virtual int RenderQueueValue => Material?.RenderQueue ?? DefaultRenderQueue;
    protected virtual int DefaultRenderQueue => RenderQueue.Geometry;

    /// <summary>World-space box around what this renderer draws.</summary>
    public abstract Bounds Bounds { get; }

    /// <summary>Drawing data kept beside the renderer (its place in a merged batch); the engine's scene never reads it.</summary>
    public object? BackendData { get; set; }
}
