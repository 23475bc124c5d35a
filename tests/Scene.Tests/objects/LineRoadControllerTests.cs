using System.Numerics;
using Engine.Maths;
using Engine.Physics;
using Engine.Rendering;

public class LineRoadControllerTests
{
    static float[] lineOffsets(LineRoadController road) =>
        road.Transform.Children.Select(c => c.Position.Z).ToArray();

    [Theory]
    [InlineData(1f, RoadMarkType.None, new[] { 0.3f, -0.3f })]
    [InlineData(1f, RoadMarkType.Single, new[] { 0.3f, -0.3f })]
    [InlineData(1f, RoadMarkType.Double, new[] { 0.3f, -0.3f, 0.2f, -0.2f })]
    [InlineData(8f, RoadMarkType.Strip, new[] { 3.8f, -3.8f, 0f })]
    [InlineData(0.3f, RoadMarkType.Default, new[] { -0.05f, 0.05f })]
    public void MarkingLinesSitAtTheirOffsetsAndAreOneLineWidthWide(float width, RoadMarkType mark, float[] offsets)
    {
        using var scene = new ObjectScene();
        var road = scene.road(new Vector3(0, 0, 0), new Vector3(10, 0, 0), width, mark);

        Assert.Equal(offsets, lineOffsets(road), new FloatTolerance(1e-5f));
        foreach (var child in road.Transform.Children)
        {
            Assert.Equal(0.15f, child.LossyScale.Z, 5);
            Assert.Equal(10f, child.LossyScale.X, 5);
            Assert.Equal(0f, child.Position.Y, 6);
        }
        string[] dashed = road.Transform.Children.Select(c => ObjectScene.material(c.GameObject).Name).ToArray();
        Assert.Equal(mark == RoadMarkType.Strip ? 1 : 0, dashed.Count(n => n == "strip line"));
    }

    [Fact]
    public void RoadCoversItsTwoPointsAndTilesItsTextures()
    {
        using var scene = new ObjectScene();
        var road = scene.road(new Vector3(2, 0, 3), new Vector3(2, 0, 13), 7f, RoadMarkType.Strip);

        Assert.Equal(10f, road.length, 5);
        Assert.Equal(new Vector3(2, 0, 3), road.Transform.Position);
        Assert.Equal(new Vector3(10, 1, 7), road.Transform.LocalScale);
        Vector3 end = road.Transform.TransformPoint(new Vector3(1, 0, 0));
        Assert.Equal(13f, end.Z, 4);
        Assert.Equal(2f, end.X, 4);
        Vector2 tiling = ObjectScene.material(road.GameObject).MainTextureScale;
        Assert.Equal(10f / 3f, tiling.X, 4);
        Assert.Equal(7f / 3f, tiling.Y, 4);
        // The dash texture keeps its proportions: one period is ratio × line width long.
        var dashed = road.Transform.Children.Single(c => ObjectScene.material(c.GameObject).Name == "strip line");
        Assert.Equal(10f / (TemplateMaterials.DASH_RATIO * 0.15f), ObjectScene.material(dashed.GameObject).MainTextureScale.X, 4);
    }

    [Fact]
    public void StackingNumberSetsQueuesAndLiftsTheCollider()
    {
        using var scene = new ObjectScene();
        var road = scene.road(Vector3.Zero, new Vector3(10, 0, 0), 6f);
        var box = road.GetComponent<BoxCollider>()!;

        road.setZOrder(4);
        Assert.Equal(2005, ObjectScene.material(road.GameObject).RenderQueue);
        Assert.All(road.Transform.Children, c => Assert.Equal(2006, ObjectScene.material(c.GameObject).RenderQueue));
        Assert.Equal(0.045f, box.Center.Y, 6);
        Assert.Equal(0.01f, box.Size.Y, 6);

        road.updateRoad();
        Assert.Equal(0.04f, box.Center.Y, 6);
        Assert.Equal(new Vector3(0.5f, 0.04f, 0f), box.Center);
    }

    [Fact]
    public void TopRoadOfTwoOverlappingOnesIsPicked()
    {
        using var scene = new ObjectScene();
        var a = scene.road(new Vector3(-10, 0, 0), new Vector3(10, 0, 0), 6f, name: "a");
        var b = scene.road(new Vector3(0, 0, -10), new Vector3(0, 0, 10), 6f, name: "b");
        scene.manager.addNewRoad(a.GameObject);
        scene.manager.addNewRoad(b.GameObject);
        var down = new Ray(new Vector3(0.5f, 50, 0.5f), -Vector3.UnitY);

        Assert.True(scene.world.Physics.Raycast(down, out var hit));
        Assert.Same(b.GameObject, hit.GameObject);
        scene.manager.sendToBack(b.GameObject, out _, out _);
        Assert.True(scene.world.Physics.Raycast(down, out hit));
        Assert.Same(a.GameObject, hit.GameObject);
        Assert.True(ObjectScene.material(a.GameObject).RenderQueue > ObjectScene.material(b.GameObject).RenderQueue);
    }

    [Fact]
    public void LightmapAndTextureChangesReachEveryRoadAndItsLines()
    {
        using var scene = new ObjectScene();
        var a = scene.road(Vector3.Zero, new Vector3(10, 0, 0), 6f, RoadMarkType.Double);
        var b = scene.road(Vector3.Zero, new Vector3(0, 0, 10), 6f);
        Assert.Equal("road1", ObjectScene.material(a.GameObject).MainTexture!.Name);

        scene.publish(true);
        foreach (var road in new[] { a, b })
            foreach (var r in road.GetComponentsInChildren<Renderer>())
                Assert.True(r.Material!.IsKeywordEnabled("RAMP_LIGHTMAP"));

        Parameter.ROAD_TEXTURE.set("road4", true, false);
        Assert.Equal("road4", ObjectScene.material(a.GameObject).MainTexture!.Name);
        Assert.Same(ObjectScene.material(a.GameObject).MainTexture, ObjectScene.material(b.GameObject).MainTexture);
        scene.step();
        Assert.Equal(10f / 3f, ObjectScene.material(a.GameObject).MainTextureScale.X, 4);

        scene.publish(false);
        Assert.False(ObjectScene.material(b.GameObject).IsKeywordEnabled("RAMP_LIGHTMAP"));
    }

    [Fact]
    public void PlaceholderWithLinesDisabledKeepsItsChildrenAndTexture()
    {
        using var scene = new ObjectScene();
        var road = scene.road(Vector3.Zero, new Vector3(10, 0, 0), 6f, RoadMarkType.Double);
        var children = road.Transform.Children.ToArray();
        var surface = ObjectScene.material(road.GameObject);
        surface.MainTexture = null;

        road.lineDisabled = true;
        road.setPoints(new[] { Vector3.Zero, new Vector3(20, 0, 0) }, 3f, RoadMarkType.None);

        Assert.Equal(children, road.Transform.Children.ToArray());
        Assert.Null(surface.MainTexture);
        Assert.Equal(20f, road.Transform.LocalScale.X);
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 7f)]      // coincident points
    [InlineData(0f, 0f, 10f, 0f, 0f)]     // zero width
    [InlineData(0f, 0f, float.NaN, 0f, 7f)]
    [InlineData(0f, 0f, 10f, 0f, float.PositiveInfinity)]
    public void DegenerateRoadsNeverThrowNorMakeNonFiniteTransforms(float x0, float z0, float x1, float z1, float width)
    {
        using var scene = new ObjectScene();
        var road = scene.road(new Vector3(x0, 0, z0), new Vector3(x1, 0, z1), width, RoadMarkType.Double);
        road.setZOrder(2);
        scene.step();
        ObjectScene.assertFinite(road.GameObject);
    }

    [Fact]
    public void FewerThanTwoPointsKeepThePreviousShape()
    {
        using var scene = new ObjectScene();
        var road = scene.road(Vector3.Zero, new Vector3(10, 0, 0), 6f);
        road.setPoints(new[] { new Vector3(3, 0, 3) });
        Assert.Equal(new Vector3(10, 1, 6), road.Transform.LocalScale);
        Assert.False(road.copyFrom(road));
    }
}

/// <summary>Compares floats within an absolute tolerance.</summary>
public sealed class FloatTolerance : IEqualityComparer<float>
{
    readonly float tolerance;
    public FloatTolerance(float tolerance) => this.tolerance = tolerance;
    public bool Equals(float a, float b) => MathF.Abs(a - b) <= tolerance;
    public int GetHashCode(float obj) => 0;
}
