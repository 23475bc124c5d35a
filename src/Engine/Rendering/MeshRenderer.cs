// MeshRenderer: draws a mesh with a material at its object's transform.
using Engine.Maths;

namespace Engine.Rendering;

public sealed class MeshRenderer : Renderer
{
    public Mesh? Mesh { get; set; }

    /// <summary>The mesh's bounds moved to the world; a zero box at the object without a mesh.</summary>
    public override Bounds Bounds =>
        Mesh == null ? new Bounds(Transform.Position, default) : Mesh.Bounds.Transformed(Transform.LocalToWorldMatrix);
}
