// ModelBuilder: a low-poly model made of coloured parts. Shapes of one colour go into one
// mesh; build() makes a root object with one child renderer per colour (lit material).
using System.Numerics;
using Engine.Maths;
using Engine.Rendering;
using Engine.Scene;

namespace Scene.Objects.Templates;

public sealed class ModelBuilder
{
    readonly List<(Color color, MeshBuilder mesh)> parts = new();

    /// <summary>The mesh builder of a colour; shapes added to it take that colour.</summary>
    public MeshBuilder this[Color color]
    {
        get
        {
            foreach (var p in parts)
                if (p.color == color) return p.mesh;
            var mesh = new MeshBuilder();
            parts.Add((color, mesh));
            return mesh;
        }
    }

    public GameObject build(string name)
    {
        var root = new GameObject(name);
        int i = 0;
        foreach (var (color, mesh) in parts)
        {
            if (mesh.VertexCount == 0) continue;
            var child = new GameObject(name + " part " + i++, root.Transform);
            child.AddComponent(new MeshRenderer { Mesh = mesh.build(name + " part"), Material = TemplateMaterials.lit(color) });
        }
        return root;
    }

    /// <summary>A placement that turns shapes about x, y, z (degrees, z first) and moves them.</summary>
    public static Matrix4x4 at(Vector3 position, float x = 0f, float y = 0f, float z = 0f) =>
        Matrix4x4.CreateFromQuaternion(Rotations.Euler(x, y, z)) * Matrix4x4.CreateTranslation(position);
}
