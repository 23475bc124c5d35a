using System.Numerics;
using Engine.Maths;
using Engine.Physics;
using Engine.Rendering;
using Engine.Scene;

public class AreaControllerTests
{
    static SquareController square(ObjectScene scene, float length, float width, RoadMarkType mark)
    {
        var sq = scene.make(ObjectType.CROSS_4, parent: scene.squareRoot.Transform).GetComponent<SquareController>()!;
        scene.step();
        sq.length = length;
        sq.width = width;
        sq.markType = mark;
        sq.setCenter(new Vector3(10, 0, -5));
        sq.updateModel();
        return sq;
    }

    static Transform[] lines(Transform? lineRoot) => lineRoot!.Children.ToArray();

    [Fact]
    public void SquareFrameLinesEndFlushWithTheLinesAcrossThem()
    {
        using var scene = new ObjectScene();
        var sq = square(scene, 20, 10, RoadMarkType.Double);

        // Each line as (length along the world axis it runs, its centre relative to the square's centre).
        var found = lines(sq.lineRoot).Select(t =>
        {
            Vector3 a = t.TransformPoint(Vector3.Zero), b = t.TransformPoint(Vector3.UnitX);
            return (length: MathF.Round(Vector3.Distance(a, b), 3), centre: (a + b) / 2 - new Vector3(10, 0, -5));
        }).ToArray();
        Assert.Equal(new[] { 19.75f, 19.75f, 9.75f, 9.75f }, found.Select(f => f.length));
        Assert.Equal(new[] { new Vector3(0, 0, 4.8f), new Vector3(0, 0, -4.8f), new Vector3(9.8f, 0, 0), new Vector3(-9.8f, 0, 0) },
            found.Select(f => f.centre), new VectorTolerance(1e-4f));
        Assert.All(lines(sq.lineRoot), t => Assert.Equal(0.15f, t.LossyScale.Z, 5));

        // The surface is the centred rectangle; the collider is a thin plane of the same size.
        Bounds surface = sq.root!.GameObject.GetComponent<Renderer>()!.Bounds;
        Assert.Equal(new Vector3(20, 0, 10), surface.Size, new VectorTolerance(1e-4f));
        Assert.Equal(new Vector3(10, 0, -5), surface.Center, new VectorTolerance(1e-4f));
        var box = sq.GetComponent<BoxCollider>()!;
        Assert.Equal(new Vector3(20, 0.01f, 10), box.Size, new VectorTolerance(1e-6f));
    }

    [Theory]
    [InlineData(RoadMarkType.None, 0, null)]
    [InlineData(RoadMarkType.Default, 0, null)]
    [InlineData(RoadMarkType.Single, 4, "solid line")]
    [InlineData(RoadMarkType.Strip, 4, "strip line")]
    public void SquareDrawsItsFrameOnlyForMarkedStyles(RoadMarkType mark, int count, string? material)
    {
        using var scene = new ObjectScene();
        var sq = square(scene, 12, 12, mark);
        Assert.Equal(count, sq.lineRoot!.ChildCount);
        Assert.All(lines(sq.lineRoot), t => Assert.Equal(material, ObjectScene.material(t.GameObject).Name));
    }

    [Fact]
    public void AreaStackingSetsQueuesAndColliderHeight()
    {
        using var scene = new ObjectScene();
        var sq = square(scene, 12, 12, RoadMarkType.Double);
        sq.setZOrder(16);
        Assert.Equal(2017, ObjectScene.material(sq.root!.GameObject).RenderQueue);
        Assert.All(lines(sq.lineRoot), t => Assert.Equal(2018, ObjectScene.material(t.GameObject).RenderQueue));
        Assert.Equal(0.165f, sq.GetComponent<BoxCollider>()!.Center.Y, 6);
    }

    [Fact]
    public void SquareInitTakesItsSizeFromTheParameters()
    {
        using var scene = new ObjectScene();
        var sq = scene.make(ObjectType.CROSS_CIRC).GetComponent<SquareController>()!;
        Parameter.SQUARE_LENGTH.set(14f, false, false);
        sq.init();
        Assert.Equal((14f, 10f), (sq.length, sq.width));
        float w = 0.2f, l = 500f;
        sq.clampWidth(ref w);
        sq.clampLength(ref l);
        Assert.Equal((1f, 100f), (w, l));
        ObjectScene.assertFinite(sq.GameObject);
    }

    [Fact]
    public void EllipseRingsFollowTheRoadWidthAndTheSurfaceCutsTheRing()
    {
        using var scene = new ObjectScene();
        var e = scene.make(ObjectType.ELLIPSE).GetComponent<EllipseController>()!;
        scene.step();
        Parameter.ROAD_WIDTH.set(7f, false, false);
        Parameter.ELLIPSE_LENGTH.set(10f, false, false);
        e.init();
        Assert.Equal((16f, 16f), (e.length, e.width));

        e.markType = RoadMarkType.Single;
        e.length = e.width = 30;
        e.setCenter(new Vector3(4, 0, 4));
        e.updateModel();
        Assert.Equal(11.5f, e.centerRadius);
        float[] ringRadii = e.lineRoot!.Children
            .Select(t => t.GameObject.GetComponent<MeshRenderer>()!.Mesh!.Vertices[1].Length() + 0.075f).ToArray();
        Assert.Equal(new[] { 14.8f, 8.2f, 11.5f }, ringRadii, new FloatTolerance(1e-4f));
        Assert.All(e.lineRoot.Children, t => Assert.Equal("line", t.Name));
        Assert.Equal("lines", e.lineRoot.Name);

        Material surface = ObjectScene.material(e.root!.GameObject);
        Assert.True(surface.IsKeywordEnabled("ELLIPSE"));
        Assert.Equal((7f, 15f), (surface.GetFloat("_roadWidth"), surface.GetFloat("_ellipseRadius")));
        Assert.Equal(new Vector4(4, 0, 4, 0), surface.GetVector("_ellipseCenter"));

        e.setRoadWidth(20);
        Assert.Equal(42f, e.length);

        // A road wider than the largest ring leaves the largest ring instead of failing the clamp.
        e.setRoadWidth(1e30f);
        Assert.Equal((EllipseController.MAX_LENGTH, EllipseController.MAX_WIDTH), (e.length, e.width));
    }

    [Fact]
    public void RoadTextureChangeRetexturesEveryArea()
    {
        using var scene = new ObjectScene();
        var sq = square(scene, 12, 12, RoadMarkType.None);
        var e = scene.make(ObjectType.ELLIPSE).GetComponent<EllipseController>()!;
        scene.step();
        Parameter.ROAD_TEXTURE.set("road3", true, false);
        Assert.Equal("road3", ObjectScene.material(sq.root!.GameObject).MainTexture!.Name);
        Assert.Equal("road3", ObjectScene.material(e.root!.GameObject).MainTexture!.Name);
        scene.publish(true);
        Assert.True(ObjectScene.material(e.root.GameObject).IsKeywordEnabled("RAMP_LIGHTMAP"));
    }

    [Theory]
    [InlineData("CROSS_4")]
    [InlineData("ELLIPSE")]
    [InlineData("ARC")]
    public void AreasWithNoSizeOrABadPlacementStayFinite(string kind)
    {
        using var scene = new ObjectScene();
        var area = scene.make(ObjectType.fromTag(kind)).GetComponent<BaseSquareController>()!;
        scene.step();
        area.markType = RoadMarkType.Double;
        area.length = area.width = 0;
        area.updateModel();
        area.setCenter(new Vector3(float.NaN, 0, 0));
        area.setDirection(new Vector3(0, 0, float.PositiveInfinity));
        area.setZOrder(4);
        scene.step();
        ObjectScene.assertFinite(area.GameObject);
    }

    [Fact]
    public void CopyFromTakesTheWholeShapeOfTheSameKind()
    {
        using var scene = new ObjectScene();
        var a = scene.make(ObjectType.ARC).GetComponent<ArcController>()!;
        var b = scene.make(ObjectType.ARC).GetComponent<ArcController>()!;
        a.roadWidth = 6;
        a.markType = RoadMarkType.Strip;
        a.update(Vector3.Zero, new Vector3(10, 0, 0), new Vector3(5, 0, 2));

        Assert.True(b.copyFrom(a));
        Assert.Equal((a.arcCenter, a.centerRadius, a.startAngle, a.angle, a.roadWidth, a.markType, a.length, a.center),
            (b.arcCenter, b.centerRadius, b.startAngle, b.angle, b.roadWidth, b.markType, b.length, b.center));
        Assert.False(b.copyFrom(a));

        var e1 = scene.make(ObjectType.ELLIPSE).GetComponent<EllipseController>()!;
        var e2 = scene.make(ObjectType.ELLIPSE).GetComponent<EllipseController>()!;
        e1.roadWidth = 9;
        Assert.True(e2.copyFrom(e1));
        Assert.Equal(9f, e2.roadWidth);
        Assert.False(e2.copyFrom(scene.road(Vector3.Zero, Vector3.UnitX, 3)));
    }
}
