using System.Numerics;
using Engine.Maths;
using Engine.Physics;
using Engine.Rendering;
using Engine.Scene;

public class SolidObjectTests
{
    /// <summary>A decoration holder as the application root makes it, with a box model as its child.</summary>
    static DecorationController decoration(Vector3 modelSize, float turn)
    {
        var holder = new GameObject("holder");
        holder.AddComponent(new BoxCollider { Size = new Vector3(1, 2, 1) });
        var model = new GameObject("model", holder.Transform);
        model.AddComponent(new MeshRenderer { Mesh = new MeshBuilder().box(new Vector3(0, modelSize.Y / 2, 0), modelSize).build("box") });
        holder.Transform.Rotation = Rotations.Euler(0, turn, 0);
        return holder.AddComponent(new DecorationController());
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(30f)]
    public void DecorationMeasuresItsModelInItsOwnAxesWithAMinimumSize(float turn)
    {
        using var scene = new ObjectScene();
        var deco = decoration(new Vector3(4, 3, 0.5f), turn);
        scene.step();

        Assert.Equal(4f, deco.length, 4);
        Assert.Equal(1.5f, deco.width, 4);
        Assert.Equal(new Vector3(4, 2, 1.5f), deco.GetComponent<BoxCollider>()!.Size, new VectorTolerance(1e-4f));
        Assert.Equal(turn, Rotations.ToEuler(deco.Transform.Rotation).Y, 3);
    }

    [Fact]
    public void CentreAndDirectionPlaceTheObjectAndAreCopied()
    {
        using var scene = new ObjectScene();
        var a = decoration(Vector3.One, 0);
        var b = decoration(Vector3.One, 0);
        a.setCenter(new Vector3(3, 0, 4));
        a.setDirection(new Vector3(0, 0, 1));
        Assert.Equal(new Vector3(0, 0, 1), a.Transform.Right, new VectorTolerance(1e-5f));

        Assert.True(b.copyFrom(a));
        Assert.Equal(Vector3.Zero, b.Transform.Position);
        b.updateModel();
        Assert.Equal(new Vector3(3, 0, 4), b.Transform.Position);
        Assert.False(b.copyFrom(a));
        Assert.False(b.copyFrom(new LineRoadController()));
    }

    [Fact]
    public void GroundCoversTheWorkAreaAndFollowsItsSettings()
    {
        using var scene = new ObjectScene();
        var ground = scene.world.Templates.Instantiate(ObjectTemplates.GROUND)!;
        Parameter.WORK_AREA_WIDTH.set(60f, true, false);
        Parameter.WORK_AREA_HEIGHT.set(40f, true, false);
        scene.step();

        var material = ObjectScene.material(ground);
        Assert.Equal(new Vector3(60, 40, 1), ground.Transform.LocalScale);
        Assert.Equal(new Vector2(20f, 40f / 3f), material.MainTextureScale, new VectorTolerance(1e-4f));
        Bounds covered = ground.GetComponent<Renderer>()!.Bounds;
        Assert.Equal(new Vector3(60, 0, 40), covered.Size, new VectorTolerance(1e-4f));
        Assert.Equal(Vector3.Zero, covered.Center, new VectorTolerance(1e-4f));
        Assert.Equal("ground2", material.MainTexture!.Name);

        Assert.False(material.IsKeywordEnabled("LIGHTMAP"));
        scene.publish(true);
        Assert.True(material.IsKeywordEnabled("LIGHTMAP"));
        Parameter.WORK_AREA_WIDTH.set(90f, true, false);
        Assert.True(material.IsKeywordEnabled("LIGHTMAP"));
        scene.publish(false);
        Assert.False(material.IsKeywordEnabled("LIGHTMAP"));

        Parameter.GROUND_TEXTURE.set("ground3", true, false);
        Assert.Equal("ground3", material.MainTexture!.Name);
        Parameter.GROUND_TEXTURE.set("no such texture", true, false);
        Assert.Null(material.MainTexture);
    }
}
