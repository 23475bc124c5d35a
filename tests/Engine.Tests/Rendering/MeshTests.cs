using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class MeshTests
{
    static Mesh Quad()
    {
        var mesh = new Mesh
        {
            Vertices = new[] { new Vector3(-1, 0, -2), new Vector3(-1, 0, 2), new Vector3(1, 0, 2), new Vector3(1, 0, -2) },
        };
        mesh.Triangles = new[] { 0, 1, 2, 0, 2, 3 };
        return mesh;
    }

    [Fact]
    public void Normals_follow_the_winding_and_bounds_follow_the_vertices()
    {
        Mesh mesh = Quad();
        mesh.RecalculateNormals();
        Assert.All(mesh.Normals, n => Assert.Equal(Vector3.UnitY, n));
        Assert.Equal(new Vector3(-1, 0, -2), mesh.Bounds.Min);
        Assert.Equal(new Vector3(1, 0, 2), mesh.Bounds.Max);
    }

    [Fact]
    public void Every_change_asks_for_an_upload_and_a_copy_stands_alone()
    {
        Mesh mesh = Quad();
        long v = mesh.Version;
        mesh.Uv = new Vector2[4];
        Assert.NotEqual(v, mesh.Version);
        v = mesh.Version;
        mesh.Vertices[0] = new Vector3(-5, 0, -2);
        mesh.MarkModified();
        Assert.NotEqual(v, mesh.Version);

        Mesh copy = mesh.Copy();
        copy.Vertices[1] = new Vector3(9, 9, 9);
        Assert.Equal(new Vector3(-1, 0, 2), mesh.Vertices[1]);
        Assert.Equal(mesh.Triangles, copy.Triangles);
        Assert.NotSame(mesh.Triangles, copy.Triangles);

        mesh.Clear();
        Assert.Equal(0, mesh.VertexCount);
        Assert.Empty(mesh.Triangles);
    }
}
