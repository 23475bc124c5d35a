// SimpleShapes: boxes for test templates whose size and placement a test chooses.
// Front faces follow the engine's rule ((b - a) x (c - a) towards the viewer); normals point out.

using System.Numerics;
using Engine.Maths;
using Engine.Rendering;
using Engine.Scene;

public static class SimpleShapes
{
    public const string STANDARD_SHADER = "standard";

    /// <summary>An axis-aligned box of the given size centred on <paramref name="center"/>.</summary>
    public static Mesh box(Vector3 size, Vector3 center, string name = "box")
    {
        Vector3 h = size / 2f;
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var triangles = new List<int>();
        // Each face: its outward normal and two in-face axes u, v with u x v = normal.
        (Vector3 n, Vector3 u, Vector3 v)[] faces =
        {
            (Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ), (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX), (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
            (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY), (-Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX),
        };
        foreach (var (n, u, v) in faces)
        {
            int start = vertices.Count;
            foreach (var (a, b) in new[] { (-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f) })
            {
                vertices.Add(center + (n + u * a + v * b) * h);
                normals.Add(n);
            }
            triangles.AddRange(new[] { start, start + 1, start + 2, start, start + 2, start + 3 });
        }
        var mesh = new Mesh { Name = name };
        mesh.Vertices = vertices.ToArray();
        mesh.Normals = normals.ToArray();
        mesh.Uv = vertices.Select(p => new Vector2(p.X, p.Z)).ToArray();
        mesh.Triangles = triangles.ToArray();
        return mesh;
    }

    public static Material material(Color color, string name)
    {
        var material = new Material(STANDARD_SHADER) { Name = name };
        material.Color = color;
        return material;
    }

    /// <summary>A child (or root without parent) carrying a mesh renderer.</summary>
    public static GameObject part(string name, Mesh mesh, Material material, Transform? parent)
    {
        var obj = parent == null ? new GameObject(name) : new GameObject(name, parent);
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Material = material;
        return obj;
    }
}
