using System.Numerics;
using Engine.Maths;
using Engine.Physics;
using Engine.Rendering;
using Engine.Scene;
using Engine.Tests.Support;

namespace Engine.Tests.Physics;

/// <summary>
/// Ray casts through the ground grid against the same casts testing every collider, over random
/// scenes that move, turn, resize, re-mesh, switch off, destroy and add colliders between rays.
/// </summary>
public class ColliderIndexTests
{
    readonly World world = TestWorld.Create();
    readonly Random random = new(11);
    readonly List<GameObject> objects = new();

    [Fact]
    public void Every_ray_hits_what_testing_every_collider_hits()
    {
        for (int i = 0; i < 120; i++) Add();
        for (int step = 0; step < 150; step++)
        {
            Change();
            for (int r = 0; r < 40; r++) AssertSameHits(RandomRay(out float maxDistance), maxDistance, RandomMask(), "step " + step + ", ray " + r);
        }
    }

    [Theory]
    // two colliders the ray meets at the same distance: the first made wins, as before
    [InlineData(0f, 0f)]
    // on a cell corner and a hair beside it
    [InlineData(8f, -16f)]
    [InlineData(7.9999995f, 8.000001f)]
    public void Equal_distances_keep_the_order_the_colliders_were_made_in(float x, float z)
    {
        BoxCollider first = Box(new Vector3(x, 0, z), Vector3.One), second = Box(new Vector3(x, 0, z), Vector3.One);
        var ray = new Ray(new Vector3(x, 30, z), -Vector3.UnitY);
        Assert.True(world.Physics.Raycast(ray, out RaycastHit hit));
        // Filed again after the second (its size set), the first still wins the tie.
        first.Size = Vector3.One;
        Assert.True(world.Physics.Raycast(ray, out hit));
        Assert.Same(first, hit.Collider);
        first.GameObject.SetActive(false);
        Assert.True(world.Physics.Raycast(ray, out hit));
        Assert.Same(second, hit.Collider);
        AssertSameHits(ray, float.PositiveInfinity, Layers.DefaultRaycastLayers, "tie");
    }

    [Fact]
    public void A_collider_moved_far_away_is_found_where_it_went()
    {
        BoxCollider box = Box(new Vector3(3, 0, 3), Vector3.One);
        var down = new Ray(new Vector3(500, 30, -700), -Vector3.UnitY);
        Assert.False(world.Physics.Raycast(down, out _));
        box.Transform.Position = new Vector3(500, 0, -700);
        Assert.True(world.Physics.Raycast(down, out RaycastHit hit));
        Assert.Same(box, hit.Collider);
        box.Size = new Vector3(0.1f, 1, 0.1f);
        Assert.False(world.Physics.Raycast(new Ray(new Vector3(500.2f, 30, -700), -Vector3.UnitY), out _));
    }

    // ---- comparing ----

    void AssertSameHits(Ray ray, float maxDistance, int mask, string what)
    {
        PhysicsWorld physics = world.Physics;
        physics.UseIndex = false;
        bool everyFound = physics.Raycast(ray, out RaycastHit every, maxDistance, mask);
        RaycastHit[] everyAll = physics.RaycastAll(ray, maxDistance, mask);
        physics.UseIndex = true;
        bool indexFound = physics.Raycast(ray, out RaycastHit indexed, maxDistance, mask);
        RaycastHit[] indexAll = physics.RaycastAll(ray, maxDistance, mask);

        Assert.True(everyFound == indexFound, what + ": " + ray + " found " + everyFound + " testing every collider, " + indexFound + " through the grid");
        if (everyFound)
        {
            Assert.True(ReferenceEquals(every.Collider, indexed.Collider), what + ": " + ray + " hit " + every.GameObject.Name + " testing every collider, " + indexed.GameObject.Name + " through the grid");
            Assert.Equal(every, indexed);
        }
        Assert.Equal(everyAll, indexAll);
    }

    // ---- random scenes ----

    Vector3 Place() => new(Next(-120, 120), Next(-3, 3), Next(-120, 120));

    float Next(float lo, float hi) => lo + (float)random.NextDouble() * (hi - lo);

    BoxCollider Box(Vector3 position, Vector3 size)
    {
        var o = new GameObject("box " + objects.Count, world);
        o.Transform.Position = position;
        objects.Add(o);
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        return box;
    }

    void Add()
    {
        var o = new GameObject("object " + objects.Count, world);
        // Now and then under another object, so that moving the parent moves it.
        if (objects.Count > 0 && random.Next(4) == 0) o.Transform.SetParent(objects[random.Next(objects.Count)].Transform, false);
        Shape(o.Transform);
        o.Layer = random.Next(5) == 0 ? Layers.IgnoreRaycast : random.Next(4);
        if (random.Next(3) == 0)
        {
            var mesh = o.AddComponent<MeshCollider>();
            mesh.SharedMesh = RandomMesh();
            mesh.HitBackFaces = random.Next(2) == 0;
        }
        else
        {
            var box = o.AddComponent<BoxCollider>();
            box.Size = new Vector3(Next(0.1f, 12), Next(0.1f, 8), Next(0.1f, 12));
            box.Center = new Vector3(Next(-2, 2), Next(-1, 1), Next(-2, 2));
        }
        // A twin in the same place: equal distances.
        objects.Add(o);
        if (random.Next(10) == 0)
        {
            var twin = new GameObject("twin " + objects.Count, world);
            twin.Transform.SetParent(o.Transform.Parent, false);
            twin.Transform.LocalPosition = o.Transform.LocalPosition;
            twin.Transform.LocalRotation = o.Transform.LocalRotation;
            twin.Transform.LocalScale = o.Transform.LocalScale;
            var box = twin.AddComponent<BoxCollider>();
            box.Size = Vector3.One * 3;
            objects.Add(twin);
        }
    }

    void Shape(Transform t)
    {
        t.LocalPosition = Place();
        t.LocalRotation = Rotations.Euler(Next(-30, 30), Next(0, 360), Next(-30, 30));
        float sx = Next(0.3f, 3), sz = Next(0.3f, 3);
        if (random.Next(8) == 0) sx = -sx; // mirrored
        if (random.Next(20) == 0) sz = 0;  // squashed flat
        t.LocalScale = new Vector3(sx, Next(0.3f, 3), sz);
    }

    Mesh RandomMesh()
    {
        int corners = random.Next(3, 9);
        var vertices = new Vector3[corners];
        for (int i = 0; i < corners; i++) vertices[i] = new Vector3(Next(-6, 6), Next(-1, 1), Next(-6, 6));
        var triangles = new List<int>();
        for (int i = 0; i < random.Next(1, 6); i++) triangles.AddRange(new[] { random.Next(corners), random.Next(corners), random.Next(corners) });
        return new Mesh { Vertices = vertices, Triangles = triangles.ToArray() };
    }

    void Change()
    {
        GameObject o = objects[random.Next(objects.Count)];
        if (o.IsDestroyed)
        {
            Add();
            return;
        }
        switch (random.Next(11))
        {
            case 0: o.Transform.Position = Place(); break;
            case 1: Shape(o.Transform); break;
            case 2: if (o.GetComponent<BoxCollider>() is { } box) box.Size = new Vector3(Next(0.1f, 30), Next(0.1f, 4), Next(0.1f, 30)); break;
            case 3: if (o.GetComponent<MeshCollider>() is { } mesh) mesh.SharedMesh = RandomMesh(); break;
            case 4:
                if (o.GetComponent<MeshCollider>()?.SharedMesh is { } shared)
                    shared.Vertices = shared.Vertices.Select(v => v + new Vector3(Next(-20, 20), 0, Next(-20, 20))).ToArray();
                break;
            case 5: o.SetActive(!o.ActiveSelf); break;
            case 6: if (o.GetComponent<Collider>() is { } c) c.Enabled = !c.Enabled; break;
            case 7: o.DestroyImmediate(); break;
            case 8:
                o.Destroy();
                world.Step(1 / 30.0);
                break;
            case 9: o.Transform.SetParent(random.Next(3) == 0 ? null : objects[random.Next(objects.Count)].Transform, true); break;
            default: Add(); break;
        }
    }

    Ray RandomRay(out float maxDistance)
    {
        maxDistance = random.Next(3) == 0 ? Next(0, 80) : float.PositiveInfinity;
        switch (random.Next(5))
        {
            case 0:
                {
                    // Straight down onto a cell edge or corner.
                    float x = random.Next(-15, 15) * 8f, z = random.Next(-15, 15) * 8f + (random.Next(2) == 0 ? 0 : Next(-0.01f, 0.01f));
                    return new Ray(new Vector3(x, 40, z), -Vector3.UnitY);
                }
            case 1:
                {
                    // Straight down onto a collider, just beside its box, or a few units of rounding off its edge.
                    Collider? c = RandomCollider();
                    Vector3 p = c == null ? Place() : c.Bounds.Center + new Vector3(Next(-1, 1), 0, Next(-1, 1)) * c.Bounds.Extents * 1.02f;
                    if (c != null && random.Next(2) == 0)
                    {
                        float edge = random.Next(2) == 0 ? c.Bounds.Max.X : c.Bounds.Min.X;
                        for (int k = random.Next(-3, 4); k != 0; k -= Math.Sign(k)) edge = k > 0 ? MathF.BitIncrement(edge) : MathF.BitDecrement(edge);
                        p.X = edge;
                    }
                    return new Ray(new Vector3(p.X, 40, p.Z), -Vector3.UnitY);
                }
            case 2:
                {
                    // At a collider from anywhere, as a 3D view looks.
                    Collider? c = RandomCollider();
                    Vector3 from = new(Next(-300, 300), Next(-20, 80), Next(-300, 300));
                    Vector3 to = c == null ? Place() : c.Bounds.Center + new Vector3(Next(-1, 1), Next(-1, 1), Next(-1, 1)) * c.Bounds.Extents;
                    return new Ray(from, to - from);
                }
            case 3:
                // Level along the ground, across the whole scene.
                return new Ray(new Vector3(-400, Next(-2, 2), Next(-120, 120)), new Vector3(1, 0, Next(-0.2f, 0.2f)));
            default:
                return new Ray(new Vector3(Next(-200, 200), Next(-50, 50), Next(-200, 200)), new Vector3(Next(-1, 1), Next(-1, 1), Next(-1, 1)));
        }
    }

    Collider? RandomCollider()
    {
        IReadOnlyList<Collider> all = world.FindComponents<Collider>();
        return all.Count == 0 ? null : all[random.Next(all.Count)];
    }

    int RandomMask() => random.Next(4) switch
    {
        0 => Layers.DefaultRaycastLayers,
        1 => ~0,
        2 => 1 << random.Next(4),
        _ => random.Next(),
    };
}
