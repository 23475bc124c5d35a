using System.Numerics;
using Engine.Physics;
using Engine.Rendering;

/// <summary>The scene objects inside the assembled scene, as the program runs them.</summary>
public class ObjectsInTheSceneTests
{
    [Fact]
    public void FurnishedSceneBuildsEveryKindThroughTheRoot()
    {
        ObjectHost.reset();
        RoadOrderManager.reset();
        using var f = new SceneFixture(new SceneAssemblerOptions { furnish = ObjectTemplates.furnish });
        f.world.Resources = new Engine.Storage.ResourceStore(Path.Combine(AppContext.BaseDirectory, "assets"));
        f.step();

        Assert.NotNull(RoadOrderManager.instance);
        var ground = f.scene.ground;
        Assert.Equal("ground", ObjectScene.material(ground).ShaderName);
        Assert.Equal(new Vector3(100, 100, 1), ground.Transform.LocalScale);

        var house = f.gm.instanciateTemplate(ObjectType.HOUSE_1)!;
        Assert.NotNull(house.GetComponent<DecorationController>());
        var road = f.gm.instanciateTemplate(ObjectType.LINE_ROAD)!;
        road.Transform.SetParent(f.gm.ROAD_ROOT.Transform);
        road.Name = "road 1";
        road.GetComponent<LineRoadController>()!.setPoints(new[] { Vector3.Zero, new Vector3(10, 0, 0) }, 7, RoadMarkType.Strip);
        var light = f.gm.instanciateTemplate(ObjectType.LIGHT_MAST)!;
        var arc = f.gm.instanciateTemplate(ObjectType.ARC)!;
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
        GameManager.seams.clearRoadOrder!();
        Assert.Empty(RoadOrderManager.instance.roadControllers);
        ObjectHost.reset();
        RoadOrderManager.reset();
    }
}
