using System.Numerics;
using Engine.Physics;
using Engine.Rendering;

/// <summary>The scene objects inside the assembled scene, as the program runs them.</summary>
public class ObjectsInTheSceneTests
{
    [Fact]
    public void AssembledSceneBuildsEveryKindThroughTheRoot()
    {
        ObjectHost.reset();
        RoadOrderManager.reset();
        using var f = new SceneFixture();
        f.step();

        Assert.NotNull(RoadOrderManager.instance);
        var ground = f.scene.ground;
        Assert.Equal("ground", ObjectScene.material(ground).ShaderName);
        Assert.Equal(new Vector3(100, 100, 1), ground.Transform.LocalScale);

        var house = f.gm.instantiateTemplate(ObjectType.HOUSE_1)!;
        Assert.NotNull(house.GetComponent<DecorationController>());
        var road = f.gm.instantiateTemplate(ObjectType.LINE_ROAD)!;
        road.Transform.SetParent(f.gm.ROAD_ROOT.Transform);
        road.Name = "road 1";
        road.GetComponent<LineRoadController>()!.setPoints(new[] { Vector3.Zero, new Vector3(10, 0, 0) }, 7, RoadMarkType.Strip);
        var light = f.gm.instantiateTemplate(ObjectType.LIGHT_MAST)!;
        var arc = f.gm.instantiateTemplate(ObjectType.ARC)!;
        f.step();

        Assert.Equal(ObjectType.LIGHT_MAST.tag, light.Tag);
        Assert.Equal(FormType.MAST, light.GetComponent<LightingPoleController>()!.formType);
        Assert.NotNull(arc.GetComponent<MeshCollider>());
        Assert.Equal(3, road.Transform.ChildCount);
        Assert.Same(road, ObjectHost.findInactiveObject("road 1"));
        house.GetComponent<DecorationController>()!.init();
        Assert.True(house.GetComponent<DecorationController>()!.length > 6f);

        // A new project empties the stacking order.
        RoadOrderManager.instance!.addNewRoad(road);
        f.gm.createProject();
        Assert.Empty(RoadOrderManager.instance.roadControllers);
        ObjectHost.reset();
        RoadOrderManager.reset();
    }

    [Fact]
    public void SurfacesFollowTheRootsCalculatorResults()
    {
        ObjectHost.reset();
        RoadOrderManager.reset();
        var calculator = new FakeCalculator();
        var seams = new GameManagerSeams { createCalculator = () => calculator };
        using var f = new SceneFixture(new SceneAssemblerOptions { seams = seams });
        var road = f.gm.instantiateTemplate(ObjectType.LINE_ROAD)!;
        road.GetComponent<LineRoadController>()!.setPoints(new[] { Vector3.Zero, new Vector3(10, 0, 0) }, 7, RoadMarkType.Double);
        var square = f.gm.instantiateTemplate(ObjectType.CROSS_4)!.GetComponent<SquareController>()!;
        f.step();
        Material ground = ObjectScene.material(f.scene.ground), surface = ObjectScene.material(road);
        Material squareSurface = ObjectScene.material(square.root!.GameObject);
        Assert.False(surface.IsKeywordEnabled("RAMP_LIGHTMAP"));

        calculator.publish(new FakeCalculator.Result(new Texture2D(4, 4), new Texture2D(256, 1)));
        Assert.True(surface.IsKeywordEnabled("RAMP_LIGHTMAP"));
        Assert.All(road.GetComponentsInChildren<Renderer>(), r => Assert.True(r.Material!.IsKeywordEnabled("RAMP_LIGHTMAP")));
        Assert.True(squareSurface.IsKeywordEnabled("RAMP_LIGHTMAP"));
        Assert.True(ground.IsKeywordEnabled("LIGHTMAP"));

        calculator.clearResult();
        Assert.False(surface.IsKeywordEnabled("RAMP_LIGHTMAP"));
        Assert.False(squareSurface.IsKeywordEnabled("RAMP_LIGHTMAP"));
        Assert.False(ground.IsKeywordEnabled("LIGHTMAP"));
        ObjectHost.reset();
        RoadOrderManager.reset();
    }
}
