using Engine.Scene;

public class LuminaireSolidsTests : IDisposable
{
    readonly TempDir dir = new();
    readonly SceneFixture f = new(new SceneAssemblerOptions { furnish = PhotometryScene.furnish });
    readonly string a, b;

    public LuminaireSolidsTests()
    {
        a = IesText.write(dir, new double[] { 0, 90 }, new double[] { 0 }, (v, h) => 10);
        b = IesText.write(dir, new double[] { 0, 90 }, new double[] { 0 }, (v, h) => 20);
        FixedPhotometrySources.use(f.world, new Dictionary<string, string> { ["A"] = a, ["B"] = b });
    }

    public void Dispose()
    {
        f.Dispose();
        dir.Dispose();
    }

    LightingPoleController pole(string id)
    {
        GameObject obj = f.world.Templates.Instantiate(ObjectType.LIGHT.ToString(), f.gm.LIGHT_ROOT.Transform)!;
        var c = obj.GetComponent<LightingPoleController>()!;
        c.light.id = id;
        f.step();
        return c;
    }

    [Fact]
    public void A_solid_is_hung_only_once_the_host_switches_the_display_on()
    {
        LightingPoleController p = pole("A");
        Assert.Null(p.iesModel);

        Parameter.IES_SHOW_IN_SCENE.set(true, true, false);
        Assert.NotNull(p.iesModel);
        var solid = p.iesModel!.GetComponent<IesModelController>()!;
        Assert.True(solid.displayInScene);
        Assert.Equal(a, solid.iesFile);
        Assert.Same(p.hangerPoint ?? p.Transform, p.iesModel.Transform.Parent);

        Parameter.IES_SHOW_IN_SCENE.set(false, true, false);
        Parameter.IES_SHOW_IN_SCENE.set(true, true, false);
        Assert.Single(f.world.FindObjectsOfType<IesModelController>(true), c => c.displayInScene);
    }

    [Fact]
    public void With_the_display_on_a_support_gets_its_solid_at_once_and_follows_its_luminaire()
    {
        Parameter.IES_SHOW_IN_SCENE.set(true, true, false);
        LightingPoleController p = pole("A");
        var solid = p.iesModel!.GetComponent<IesModelController>()!;
        Assert.Equal(a, solid.iesFile);

        p.light.id = "B";
        p.updateIesModel();
        Assert.Same(solid, p.iesModel.GetComponent<IesModelController>());
        Assert.Equal(b, solid.iesFile);
        Assert.Equal("B", solid.lightId);
    }
}
