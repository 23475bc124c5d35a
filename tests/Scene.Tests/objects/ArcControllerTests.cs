using System.Numerics;
using Engine.Maths;
using Engine.Physics;
using Engine.Rendering;

public class ArcControllerTests
{
    static ArcController arc(ObjectScene scene, float roadWidth = 5f)
    {
        var a = scene.make(ObjectType.ARC).GetComponent<ArcController>()!;
        scene.step();
        a.init();
        a.roadWidth = roadWidth;
        return a;
    }

    [Fact]
    public void ThreePointsFarToOneSideGiveAQuarterCircle()
    {
        using var scene = new ObjectScene();
        var a = arc(scene, 2f);
        a.update(Vector3.Zero, new Vector3(10, 0, 0), new Vector3(5, 0, 100));

        Assert.Equal(7.071f, a.centerRadius, 3);
        Assert.Equal(new Vector3(5, 0, -5), a.arcCenter, new VectorTolerance(1e-3f));
        Assert.Equal(45f, a.startAngle, 3);
        Assert.Equal(90f, a.angle, 3);
        Assert.Equal(new Vector3(0, 0, 0), a.getPoint(a.startAngle + a.angle, a.centerRadius), new VectorTolerance(1e-3f));
        Assert.Equal(new Vector3(-1, 0, -1) / MathF.Sqrt(2), a.getTangent(135f), new VectorTolerance(1e-5f));
    }

    [Fact]
    public void AThirdPointOnTheChordGivesAFlatArcNeverAStraightLine()
    {
        using var scene = new ObjectScene();
        var a = arc(scene);
        a.update(Vector3.Zero, new Vector3(10, 0, 0), new Vector3(3, 0, 0));

        Vector3 middle = a.getPoint(a.startAngle + a.angle / 2, a.centerRadius);
        Assert.Equal(new Vector3(5, 0, 0.1f), middle, new VectorTolerance(2e-3f));
        Assert.True(a.angle > 0f);
        ObjectScene.assertFinite(a.GameObject);
    }

    [Fact]
    public void RadiusKeepsTheInnerEdgeAMetreFromTheCentre()
    {
        using var scene = new ObjectScene();
        var a = arc(scene, 8f);
        Assert.Equal(5f, a.setCenterRadius(2f));
        Assert.Equal(12f, a.setCenterRadius(12f));
        a.setStartAngle(-30);
        a.setAngle(725);
        Assert.Equal((330f, 5f), (a.startAngle, a.angle));
    }

    [Theory]
    // angle given, angle kept: in range exactly as given (a file's value reads back unchanged)
    [InlineData(78.24153f, 78.24153f)]
    [InlineData(359.99997f, 359.99997f)]
    [InlineData(0f, 0f)]
    [InlineData(360f, 0f)]
    [InlineData(-90f, 270f)]
    [InlineData(-1e-8f, 0f)]
    [InlineData(1080.5f, 0.5f)]
    public void AnglesInRangeAreKeptExactlyAndOthersWrapIntoIt(float given, float kept)
    {
        using var scene = new ObjectScene();
        var a = arc(scene, 8f);
        a.setStartAngle(given);
        a.setAngle(given);
        Assert.Equal((kept, kept), (a.startAngle, a.angle));
    }

    [Fact]
    public void EveryWayARadiusArrivesKeepsTheInnerEdgeClearOfTheCentre()
    {
        // A saved arc's radius is set through the bound when it is read back: a radius that got
        // past the bound on the way in would not read back as it was saved.
        using var scene = new ObjectScene();
        var placeholder = arc(scene, 7.5f);
        var real = arc(scene, 5f);
        Assert.True(real.copyFrom(placeholder));
        Assert.Equal(4.75f, real.centerRadius);

        var drawn = arc(scene, 7.5f);
        drawn.init(Vector3.Zero, 0.5f, new Vector3(1, 0, 0), new Vector3(0, 0, 1));
        Assert.Equal(4.75f, drawn.centerRadius);
    }

    [Fact]
    public void BoundingRectangleCountsTheOuterPointOverThePlusXAxis()
    {
        using var scene = new ObjectScene();
        var a = arc(scene, 2f);
        a.arcCenter = new Vector3(1, 0, 2);
        a.centerRadius = 10;
        a.startAngle = 350;
        a.angle = 20;
        a.updateModel();

        float maxX = a.center.X + a.length / 2;
        Assert.Equal(1 + 11f, maxX, 4);
        Assert.Equal(2f, a.center.Z, 3);
        Assert.Equal(2 * 11 * MathF.Sin(10 * MathF.PI / 180), a.width, 3);
        Assert.Equal(a.center, a.Transform.Position);
        // The surface is drawn around the circle's centre wherever the object stands.
        Vector3 first = a.root!.TransformPoint(a.root.GameObject.GetComponent<MeshRenderer>()!.Mesh!.Vertices[1]);
        Assert.Equal(a.getPoint(350, 9), first, new VectorTolerance(1e-3f));
    }

    [Fact]
    public void ArcIsPickedOnItsBandThroughAMeshColliderAtGroundLevel()
    {
        using var scene = new ObjectScene();
        var a = arc(scene, 4f);
        a.update(Vector3.Zero, new Vector3(10, 0, 0), new Vector3(5, 0, 100));
        a.setZOrder(6);

        Assert.Null(a.GetComponent<BoxCollider>());
        var collider = a.GetComponent<MeshCollider>()!;
        Assert.Equal(10, collider.SharedMesh!.VertexCount);
        var onBand = new Ray(a.getPoint(90, a.centerRadius) + new Vector3(0, 20, 0), -Vector3.UnitY);
        var inside = new Ray(a.arcCenter + new Vector3(0, 20, 0), -Vector3.UnitY);
        Assert.True(scene.world.Physics.Raycast(onBand, out var hit));
        Assert.Equal(0f, hit.Point.Y, 5);
        Assert.False(scene.world.Physics.Raycast(inside, out _));

        a.angle = 0;
        a.updateCollider();
        Assert.Null(collider.SharedMesh);
    }

    [Fact]
    public void RebuildsKeepTheMeshArraysWhileTheSegmentCountStays()
    {
        using var scene = new ObjectScene();
        var a = arc(scene);
        a.markType = RoadMarkType.Double;
        a.update(Vector3.Zero, new Vector3(20, 0, 0), new Vector3(10, 0, 3));
        Mesh surface = a.root!.GameObject.GetComponent<MeshRenderer>()!.Mesh!;
        Vector3[] vertices = surface.Vertices;
        Mesh[] lineMeshes = a.lineRoot!.Children.Select(t => t.GameObject.GetComponent<MeshRenderer>()!.Mesh!).ToArray();
        Vector3[] lineVertices = lineMeshes[0].Vertices;

        a.update(Vector3.Zero, new Vector3(24, 0, 2), new Vector3(10, 0, 4));
        Assert.Same(vertices, a.root.GameObject.GetComponent<MeshRenderer>()!.Mesh!.Vertices);
        Assert.Same(lineVertices, a.lineRoot.GetChild(0).GameObject.GetComponent<MeshRenderer>()!.Mesh!.Vertices);
        Assert.Equal(4, a.lineRoot.ChildCount);

        a.subDivCount = 12;
        a.updateModel();
        Assert.NotSame(vertices, surface.Vertices);
        Assert.Equal(26, surface.VertexCount);
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 5f, 5f)]   // start and end coincide
    [InlineData(0f, 0f, 10f, 0f, 5f, float.NaN)]
    public void DegenerateArcsAreRefusedAndStayFinite(float x0, float z0, float x1, float z1, float px, float pz)
    {
        using var scene = new ObjectScene();
        var a = arc(scene);
        a.update(new Vector3(x0, 0, z0), new Vector3(x1, 0, z1), new Vector3(px, 0, pz));
        ObjectScene.assertFinite(a.GameObject);
        Assert.Contains(scene.host.Lines, l => l.Contains("the arc is kept"));
    }

    [Fact]
    public void FullRingSectorClosesOnItselfAndFacesUp()
    {
        Mesh ring = ArcMeshes.createArcMesh(null, new Vector3(1, 0, 1), 0, 360, 4, 5, 4.5f, 120);
        Vector3[] v = ring.Vertices;
        Assert.Equal(242, v.Length);
        Assert.Equal(v[0], v[^2], new VectorTolerance(1e-4f));
        Assert.Equal(v[1], v[^1], new VectorTolerance(1e-4f));
        int[] t = ring.Triangles;
        for (int i = 0; i < t.Length; i += 3)
            Assert.True(Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]).Y > 0f);
        // u is the arc length at the texture radius; the outer edge stays outside the true circle.
        Assert.Equal(MathF.Tau * 4.5f, ring.Uv[^1].X, 3);
        Vector3 midOuter = (v[0] + v[2]) / 2 - new Vector3(1, 0, 1);
        Assert.Equal(5f, midOuter.Length(), 4);
    }
}
