using System.Numerics;
using Engine.Maths;
using Engine.Physics;
using Engine.Rendering;
using Engine.Scene;

public class ObjectTemplatesTests
{
    public static TheoryData<string> Shapes => new() { "box", "cylinder", "cone", "frustum", "sphere", "gable", "plate" };

    static MeshBuilder shape(string name) => name switch
    {
        "box" => new MeshBuilder().box(new Vector3(1, 2, 3), new Vector3(2, 1, 4)),
        "cylinder" => new MeshBuilder().cylinder(new Vector3(1, 0, 0), 0.5f, 2f, 9),
        "cone" => new MeshBuilder().cone(Vector3.Zero, 1f, 2f, 7),
        "frustum" => new MeshBuilder().frustum(Vector3.Zero, 0.3f, 1.2f, 2f, 8),
        "sphere" => new MeshBuilder().sphere(new Vector3(0, 1, 0), new Vector3(1, 0.5f, 2), 5, 7),
        "gable" => new MeshBuilder().gable(-2, 2, 0, 1, 1.5f),
        _ => new MeshBuilder().plate(new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 1) }, 0, 0.2f),
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void EveryFaceOfAConvexShapeFacesOutwards(string name)
    {
        Mesh m = shape(name).build(name);
        Vector3 centre = m.Bounds.Center;
        Vector3[] v = m.Vertices;
        int[] t = m.Triangles;
        Assert.NotEmpty(t);
        for (int i = 0; i < t.Length; i += 3)
        {
            Vector3 a = v[t[i]], b = v[t[i + 1]], c = v[t[i + 2]];
            Vector3 n = Vector3.Cross(b - a, c - a);
            if (n.LengthSquared() < 1e-12f) continue;
            Assert.True(Vector3.Dot(n, (a + b + c) / 3 - centre) > 0f, name + " face " + i / 3 + " faces inwards");
            Assert.Equal(Vector3.Normalize(n), m.Normals[t[i]], new VectorTolerance(1e-4f));
        }
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void EveryShapeIsAClosedSurfaceWhichAMissingOrTurnedFaceOpens(string name)
    {
        // Closed surfaces are drawn without their faces turned away from the camera.
        Mesh m = shape(name).build(name);
        Assert.True(ClosedSurface.Of(m), name);
        Mesh missing = m.Copy();
        missing.Triangles = m.Triangles[3..];
        Mesh turned = m.Copy();
        turned.Triangles = m.Triangles.Select((_, i) => m.Triangles[i - i % 3 + (3 - i % 3) % 3]).ToArray();
        Assert.False(ClosedSurface.Of(missing), name + " without its first face");
        Assert.False(ClosedSurface.Of(turned), name + " inside out");
        Assert.True(ClosedSurface.Of(unitCylinder()));
        // One scratch kept from mesh to mesh (as the batches keep it) answers as a new one each time:
        // nothing of the mesh before stays in its tables.
        var scratch = new ClosedSurface.Scratch();
        foreach (var (mesh, closed) in new[] { (m, true), (missing, false), (turned, false), (m, true), (unitCylinder(), true), (missing, false) })
            Assert.Equal(closed, ClosedSurface.Of(mesh, scratch));
    }

    static Mesh unitCylinder() => MeshBuilder.unitCylinder();

    [Fact]
    public void EveryObjectKindHasATemplate()
    {
        using var scene = new ObjectScene();
        foreach (ObjectType kind in ObjectType.predefined.Where(k => k != ObjectType.UNKNOWN))
            Assert.True(scene.world.Templates.Contains(kind.tag), kind.tag);
        Assert.True(scene.world.Templates.Contains("GROUND"));
    }

    public static TheoryData<string> Decorations => new(ObjectType.decorations.Select(k => k.tag));

    [Theory]
    [MemberData(nameof(Decorations))]
    public void DecorationModelsStandOnTheGroundAtLifeSize(string tag)
    {
        using var scene = new ObjectScene();
        GameObject model = scene.world.Templates.Instantiate(tag)!;
        Renderer[] parts = model.GetComponentsInChildren<Renderer>();
        Assert.True(parts.Length >= 2, tag + " has too few parts to be recognisable");
        Bounds b = parts[0].Bounds;
        foreach (Renderer r in parts) b.Encapsulate(r.Bounds);
        Assert.InRange(b.Min.Y, -0.01f, 0.01f);
        Assert.InRange(b.Size.Y, 0.8f, 9f);
        Assert.InRange(MathF.Max(b.Size.X, b.Size.Z), 0.5f, 12f);
        Assert.All(parts, r => Assert.Equal("lit", r.Material!.ShaderName));
    }

    [Fact]
    public void ObjectsOfOneModelShareTheWorldsMeshesButNotTheirMaterials()
    {
        (Mesh mesh, Material material)[] parts(ObjectScene scene, string tag) =>
            scene.world.Templates.Instantiate(tag)!.GetComponentsInChildren<MeshRenderer>().Select(r => (r.Mesh!, r.Material!)).ToArray();
        using var scene = new ObjectScene();
        var first = parts(scene, "HOUSE_1");
        var second = parts(scene, "HOUSE_1");
        var other = parts(scene, "HOUSE_2");
        first[0].material.Color = Color.Red;   // a changed material (a selected object's) stays its object's

        Assert.Equal(first.Select(p => p.mesh), second.Select(p => p.mesh));
        Assert.All(first.Zip(second), p => Assert.NotSame(p.First.material, p.Second.material));
        Assert.NotEqual(Color.Red, second[0].material.Color);
        Assert.Empty(first.Select(p => p.mesh).Intersect(other.Select(p => p.mesh)));
        using var elsewhere = new ObjectScene();
        Assert.Empty(first.Select(p => p.mesh).Intersect(parts(elsewhere, "HOUSE_1").Select(p => p.mesh)));
    }

    [Fact]
    public void HousesAndCarsAreLongerAlongTheirXAxis()
    {
        using var scene = new ObjectScene();
        foreach (ObjectType kind in new[] { ObjectType.HOUSE_1, ObjectType.HOUSE_2, ObjectType.CAR_1, ObjectType.CAR_2, ObjectType.CAR_3 })
        {
            Renderer[] parts = scene.world.Templates.Instantiate(kind.tag)!.GetComponentsInChildren<Renderer>();
            Bounds b = parts[0].Bounds;
            foreach (Renderer r in parts) b.Encapsulate(r.Bounds);
            Assert.True(b.Size.X > b.Size.Z, kind.tag);
        }
    }

    [Theory]
    [InlineData("LIGHT", typeof(LightingPoleController), "poleHead")]
    [InlineData("LIGHT_MAST", typeof(LightingMastController), "spotlight")]
    [InlineData("LIGHT_TORCHERE", typeof(LightingTorchereController), "torchereHead")]
    public void LuminaireTemplatesBuildTheirSupportAtStart(string tag, Type controller, string head)
    {
        using var scene = new ObjectScene();
        GameObject light = scene.world.Templates.Instantiate(tag)!;
        scene.step();

        var pole = light.GetComponent<LightingPoleController>()!;
        Assert.Equal(controller, pole.GetType());
        Assert.Equal(tag, light.Tag);
        Assert.Equal(head, pole.hangerPoint!.GetChild(0).Name);
        Assert.Equal(10f, light.GetComponent<BoxCollider>()!.Size.Y);
        Renderer[] renderers = light.GetComponentsInChildren<Renderer>();
        Bounds b = renderers[0].Bounds;
        foreach (Renderer r in renderers) b.Encapsulate(r.Bounds);
        Assert.InRange(b.Max.Y, 9.8f, 10.6f);
        Assert.InRange(b.Min.Y, -0.01f, 0.01f);
    }

    [Fact]
    public void SurfaceTemplatesUseTheRoadShaderAndTheGroundItsOwn()
    {
        using var scene = new ObjectScene();
        foreach (ObjectType kind in new[] { ObjectType.LINE_ROAD, ObjectType.CROSS_4, ObjectType.ELLIPSE, ObjectType.ARC })
            Assert.All(scene.make(kind).GetComponentsInChildren<Renderer>(), r => Assert.Equal("road", r.Material!.ShaderName));
        Assert.Equal("ground", ObjectScene.material(scene.world.Templates.Instantiate("GROUND")!).ShaderName);
        // Two roads never share a material: each takes its own queue and keywords.
        Assert.NotSame(ObjectScene.material(scene.make(ObjectType.LINE_ROAD)), ObjectScene.material(scene.make(ObjectType.LINE_ROAD)));
    }
}
