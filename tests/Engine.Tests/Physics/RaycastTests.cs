using System.Numerics;
using Engine.Maths;
using Engine.Physics;
using Engine.Rendering;
using Engine.Scene;
using Engine.Tests.Support;

namespace Engine.Tests.Physics;

public class RaycastTests
{
    readonly World world = TestWorld.Create();

    static void Near(Vector3 expected, Vector3 actual, float tol = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    BoxCollider Box(string name, Vector3 position, Vector3 euler, Vector3 scale, Vector3? size = null, Vector3? center = null)
    {
        var o = new GameObject(name, world);
        o.Transform.Position = position;
        o.Transform.Rotation = Rotations.Euler(euler);
        o.Transform.LocalScale = scale;
        var box = o.AddComponent<BoxCollider>();
        box.Size = size ?? Vector3.One;
        box.Center = center ?? Vector3.Zero;
        return box;
    }

    /// <summary>A unit square in the local XZ plane facing +Y (front side up).</summary>
    static Mesh Quad()
    {
        var mesh = new Mesh
        {
            Vertices = new[] { new Vector3(-0.5f, 0, -0.5f), new Vector3(-0.5f, 0, 0.5f), new Vector3(0.5f, 0, 0.5f), new Vector3(0.5f, 0, -0.5f) },
        };
        mesh.Triangles = new[] { 0, 1, 2, 0, 2, 3 };
        return mesh;
    }

    MeshCollider MeshAt(string name, Vector3 position, Vector3 euler, Vector3 scale, Mesh? mesh = null)
    {
        var o = new GameObject(name, world);
        o.Transform.Position = position;
        o.Transform.Rotation = Rotations.Euler(euler);
        o.Transform.LocalScale = scale;
        var collider = o.AddComponent<MeshCollider>();
        collider.SharedMesh = mesh ?? Quad();
        return collider;
    }

    static Ray Down(float x, float z) => new(new Vector3(x, 50, z), -Vector3.UnitY);

    [Fact]
    public void A_turned_and_scaled_box_is_hit_on_its_true_faces()
    {
        // 2 x 1 x 2 box scaled by (3, 2, 1) and turned 45 degrees about Y: its top is at y = 1.
        Box("box", new Vector3(10, 0, 0), new Vector3(0, 45, 0), new Vector3(3, 2, 1), new Vector3(2, 1, 2));
        Assert.True(world.Physics.Raycast(Down(10, 0), out RaycastHit top));
        Assert.Equal(49f, top.Distance, 1e-3f);
        Near(new Vector3(10, 1, 0), top.Point);
        Near(Vector3.UnitY, top.Normal);
        Assert.Equal("box", top.GameObject.Name);

        // Along its local X the box reaches 3 m from the centre; 2.9 m along that diagonal is in, 3.1 m out.
        Vector3 localX = Vector3.Transform(Vector3.UnitX, Rotations.Euler(0, 45, 0));
        Vector3 inside = new Vector3(10, 0, 0) + localX * 2.9f, outside = new Vector3(10, 0, 0) + localX * 3.1f;
        Assert.True(world.Physics.Raycast(Down(inside.X, inside.Z), out _));
        Assert.False(world.Physics.Raycast(Down(outside.X, outside.Z), out _));

        // From the side along -local X: hits the end face at 3 m with its outward normal.
        Ray side = new(new Vector3(10, 0, 0) + localX * 20f, -localX);
        Assert.True(world.Physics.Raycast(side, out RaycastHit end));
        Assert.Equal(17f, end.Distance, 1e-3f);
        Near(localX, end.Normal);
    }

    [Fact]
    public void A_ray_starting_inside_a_box_hits_at_once_and_max_distance_is_respected()
    {
        Box("box", Vector3.Zero, Vector3.Zero, Vector3.One, new Vector3(4, 4, 4));
        Assert.True(world.Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitX), out RaycastHit hit));
        Assert.Equal(0f, hit.Distance);
        Assert.False(world.Physics.Raycast(new Ray(new Vector3(0, 10, 0), -Vector3.UnitY), out _, maxDistance: 7.9f));
        Assert.True(world.Physics.Raycast(new Ray(new Vector3(0, 10, 0), -Vector3.UnitY), out _, maxDistance: 8.1f));
        Assert.False(world.Physics.Raycast(new Ray(new Vector3(0, 10, 0), Vector3.UnitY), out _));
        Assert.False(world.Physics.Raycast(new Ray(Vector3.Zero, Vector3.Zero), out _));
        Assert.Empty(world.Physics.RaycastAll(new Ray(Vector3.Zero, Vector3.Zero)));
    }

    [Theory]
    [InlineData(false)]
    // A turned box under a parent of zero scale: rounding leaves its world matrix a determinant
    // of noise instead of zero, and the box used to be hit at places far from the ray.
    [InlineData(true)]
    public void A_box_squashed_to_zero_scale_cannot_be_hit(bool underSquashedParent)
    {
        BoxCollider box = Box("flat", Vector3.Zero, underSquashedParent ? new Vector3(40, 20, 10) : Vector3.Zero,
            underSquashedParent ? Vector3.One : new Vector3(1, 0, 1), new Vector3(10, 1, 10));
        if (underSquashedParent)
        {
            var parent = new GameObject("parent", world);
            parent.Transform.Rotation = Rotations.Euler(0, 30, 0);
            parent.Transform.LocalScale = new Vector3(1, 1, 0);
            box.Transform.SetParent(parent.Transform, false);
            Assert.NotEqual(0f, box.Transform.LocalToWorldMatrix.GetDeterminant());
        }
        for (float x = -20; x <= 20; x += 2.5f)
            for (float z = -20; z <= 20; z += 2.5f)
            {
                Assert.False(world.Physics.Raycast(Down(x, z), out _), "down at " + x + ", " + z);
                Assert.False(world.Physics.Raycast(new Ray(new Vector3(x, 0.3f, -50), new Vector3(0.1f, 0, 1)), out _), "along z at " + x);
            }
    }

    [Fact]
    public void A_turned_scaled_mesh_is_hit_where_its_triangles_are_from_the_front_only()
    {
        // The quad scaled to 10 x 4 and turned 90 degrees about Y: it spans 4 m along X, 10 m along Z.
        MeshCollider quad = MeshAt("quad", new Vector3(0, 2, 0), new Vector3(0, 90, 0), new Vector3(10, 1, 4));
        Assert.True(world.Physics.Raycast(Down(1.9f, 4.9f), out RaycastHit hit));
        Near(new Vector3(1.9f, 2, 4.9f), hit.Point);
        Near(Vector3.UnitY, hit.Normal);
        Assert.Equal(48f, hit.Distance, 1e-3f);
        Assert.InRange(hit.TriangleIndex, 0, 1);
        Assert.False(world.Physics.Raycast(Down(2.1f, 0), out _));
        Assert.False(world.Physics.Raycast(Down(0, 5.1f), out _));

        var fromBelow = new Ray(new Vector3(0, -5, 0), Vector3.UnitY);
        Assert.False(world.Physics.Raycast(fromBelow, out _));
        quad.HitBackFaces = true;
        Assert.True(world.Physics.Raycast(fromBelow, out RaycastHit back));
        Assert.Equal(7f, back.Distance, 1e-3f);
    }

    [Fact]
    public void A_mirrored_mesh_keeps_its_front_side()
    {
        // Scaling X by -1 mirrors the quad within its plane; it still faces up.
        MeshAt("mirrored", Vector3.Zero, Vector3.Zero, new Vector3(-2, 1, 2));
        Assert.True(world.Physics.Raycast(Down(0.5f, 0.5f), out RaycastHit hit));
        Near(Vector3.UnitY, hit.Normal);
        Assert.False(world.Physics.Raycast(new Ray(new Vector3(0.5f, -5, 0.5f), Vector3.UnitY), out _));
    }

    [Fact]
    public void A_mesh_collider_follows_its_transform_and_its_mesh()
    {
        MeshCollider quad = MeshAt("quad", Vector3.Zero, Vector3.Zero, Vector3.One);
        Assert.True(world.Physics.Raycast(Down(0, 0), out _));
        quad.Transform.Parent = new GameObject("mover", world).Transform;
        quad.Transform.Parent.Position = new Vector3(100, 0, 0);
        Assert.False(world.Physics.Raycast(Down(0, 0), out _));
        Assert.True(world.Physics.Raycast(Down(100, 0), out _));

        Mesh mesh = quad.SharedMesh!;
        mesh.Vertices = mesh.Vertices.Select(v => v + new Vector3(0, 3, 0)).ToArray();
        Assert.True(world.Physics.Raycast(Down(100, 0), out RaycastHit raised));
        Assert.Equal(47f, raised.Distance, 1e-3f);
    }

    [Fact]
    public void The_nearest_hit_wins_across_kinds_and_layers_inactive_and_disabled_colliders_are_skipped()
    {
        Box("low box", new Vector3(0, 0, 0), Vector3.Zero, Vector3.One);
        MeshAt("middle quad", new Vector3(0, 5, 0), new Vector3(0, 30, 0), new Vector3(3, 1, 3));
        var high = Box("high box", new Vector3(0, 10, 0), new Vector3(10, 20, 30), new Vector3(2, 2, 2));
        var ignored = Box("ignored", new Vector3(0, 20, 0), Vector3.Zero, Vector3.One);
        ignored.GameObject.Layer = Layers.IgnoreRaycast;
        var hidden = Box("hidden", new Vector3(0, 30, 0), Vector3.Zero, Vector3.One);
        hidden.GameObject.SetActive(false);
        var disabled = Box("disabled", new Vector3(0, 40, 0), Vector3.Zero, Vector3.One);
        disabled.Enabled = false;

        Assert.True(world.Physics.Raycast(Down(0, 0), out RaycastHit hit));
        Assert.Equal("high box", hit.GameObject.Name);

        high.GameObject.Layer = 8;
        Assert.True(world.Physics.Raycast(Down(0, 0), out hit, layerMask: Layers.DefaultRaycastLayers & ~Layers.MaskOf(8)));
        Assert.Equal("middle quad", hit.GameObject.Name);
        Assert.True(world.Physics.Raycast(Down(0, 0), out hit, layerMask: Layers.Everything));
        Assert.Equal("ignored", hit.GameObject.Name);

        RaycastHit[] all = world.Physics.RaycastAll(Down(0, 0));
        Assert.Equal(new[] { "high box", "middle quad", "low box" }, all.Select(h => h.GameObject.Name));
    }

    [Fact]
    public void Shrinking_the_vertices_of_a_mesh_drops_triangles_that_no_longer_fit()
    {
        Mesh mesh = Quad();
        mesh.Vertices = new[] { Vector3.Zero, Vector3.UnitX };
        Assert.Empty(mesh.Triangles);
        mesh.Triangles = new[] { 0, 1, 2 };   // refused: vertex 2 does not exist
        Assert.Empty(mesh.Triangles);
        mesh.Vertices = new[] { Vector3.Zero, Vector3.UnitZ, Vector3.UnitX };
        mesh.Triangles = new[] { 0, 1, 2 };
        MeshAt("tri", Vector3.Zero, Vector3.Zero, Vector3.One, mesh);
        Assert.True(world.Physics.Raycast(Down(0.2f, 0.2f), out _));
    }
}
