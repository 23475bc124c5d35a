using System.Numerics;
using Engine.Rendering;
using Engine.Scene;

public class IesModelControllerTests : IDisposable
{
    readonly ObjectScene scene = new();
    readonly TempDir dir = new();

    public void Dispose()
    {
        dir.Dispose();
        scene.Dispose();
    }

    IesModelController solid(bool inScene)
    {
        GameObject obj = PhotometryScene.buildSolid(scene.world, inScene);
        scene.step();
        return obj.GetComponent<IesModelController>()!;
    }

    static LineStrip[] lines(IesModelController c) => c.lineRoot!.GetComponentsInChildren<LineStrip>(true)
        .Where(s => !s.GameObject.IsDestroyed).ToArray();

    [Fact]
    public void A_quadrant_file_gives_the_full_mesh_and_wire_grid()
    {
        string file = IesText.write(dir, IesText.range(0, 90, 2.5), new double[] { 0, 30, 60, 90 }, (v, h) => 100 + v + h);
        IesModelController c = solid(false);
        c.loadFile(file);
        scene.step();

        Mesh mesh = c.meshRoot!.GetComponent<MeshRenderer>()!.Mesh!;
        Assert.Equal(37 * 13, mesh.Vertices.Length);
        Assert.Equal(36 * 12 * 2 * 3, mesh.Triangles.Length);
        Assert.Equal(mesh.Vertices.Length, mesh.Normals.Length);
        Assert.True(c.meshRoot.GetComponent<MeshRenderer>()!.Enabled);
        // Column 12 repeats column 0; every point lies at its relative intensity from the centre.
        Assert.Equal(mesh.Vertices[0], mesh.Vertices[12]);
        // The top of the scale is 290 (maximum 280).
        Assert.Equal((100 + 90 + 30) / 290.0, mesh.Vertices[36 * 13 + 1].Length(), 5);
        LineStrip[] strips = lines(c);
        Assert.Equal(12, strips.Count(s => s.Name.StartsWith("linePolar", StringComparison.Ordinal)));
        Assert.Equal(37, strips.Count(s => s.Name.StartsWith("lineAzim", StringComparison.Ordinal)));
        Assert.All(strips.Where(s => s.Name.StartsWith("lineAzim", StringComparison.Ordinal)), s => Assert.Equal(13, s.PositionCount));
        Assert.Equal(new Vector3(PhotometryScene.SOLID_SCALE), c.iesRoot!.Transform.LocalScale);
        Assert.Equal(2, c.axisRoot!.GetComponentsInChildren<LineStrip>(true).Count(s => !s.GameObject.IsDestroyed));
    }

    [Fact]
    public void A_rotationally_symmetric_file_gives_a_solid_of_revolution()
    {
        string file = IesText.write(dir, IesText.range(0, 180, 10), new double[] { 0 }, (v, h) => 50 + Math.Cos(v * Math.PI / 180) * 40);
        IesModelController c = solid(false);
        c.loadFile(file);
        LineStrip[] meridians = lines(c).Where(s => s.Name.StartsWith("linePolar", StringComparison.Ordinal)).ToArray();
        Assert.Equal(36, meridians.Length);
        float[] radii0 = meridians[0].Positions.Select(p => p.Length()).ToArray();
        Assert.All(meridians, m => Assert.Equal(radii0, m.Positions.Select(p => p.Length()).ToArray(), new FloatTolerance(1e-5f)));
    }

    [Fact]
    public void No_file_leaves_only_the_axes_and_the_model()
    {
        IesModelController c = solid(false);
        c.loadFile("");
        Assert.Empty(lines(c));
        Assert.False(c.meshRoot!.GetComponent<MeshRenderer>()!.Enabled);
        Assert.Equal(2, c.axisRoot!.GetComponentsInChildren<LineStrip>(true).Count(s => !s.GameObject.IsDestroyed));
        Assert.True(c.lampRoot!.ActiveSelf);
    }

    [Theory]
    // lines, solid, axes, lamp, in scene -> shown lines, solid, axes, lamp for the view's copy / a copy at a luminaire
    [InlineData(true, true, true, true, false, "1111", "0000")]
    [InlineData(true, true, true, true, true, "1111", "1110")]
    [InlineData(false, true, false, true, true, "0101", "0100")]
    [InlineData(true, false, true, false, false, "1010", "0000")]
    public void SwitchesShowTheParts(bool l, bool s, bool a, bool lamp, bool inScene, string view, string atLuminaire)
    {
        IesModelController v = solid(false), sceneCopy = solid(true);
        Parameter.IES_SHOW_LINES.set(l, true, false);
        Parameter.IES_SHOW_SOLID.set(s, true, false);
        Parameter.IES_SHOW_AXIS.set(a, true, false);
        Parameter.IES_SHOW_LAMP.set(lamp, true, false);
        Parameter.IES_SHOW_IN_SCENE.set(inScene, true, false);
        static string shown(IesModelController c) => string.Concat(new[] { c.lineRoot!, c.meshRoot!, c.axisRoot!, c.lampRoot! }.Select(o => o.ActiveSelf ? "1" : "0"));
        Assert.Equal(view, shown(v));
        Assert.Equal(atLuminaire, shown(sceneCopy));
    }

    [Theory]
    [InlineData("Торшер парковый", true)]
    [InlineData("ТОРШЕР", true)]
    [InlineData("Консольный", false)]
    [InlineData("", false)]
    public void The_luminaire_type_chooses_the_model(string type, bool torchere)
    {
        FixedPhotometrySources.use(scene.world, types: id => id == "L-1" ? type : null);
        IesModelController c = solid(false);
        c.loadFileByLight("L-1");
        Assert.Equal(torchere, c.torchereLamp!.ActiveSelf);
        Assert.Equal(!torchere, c.consoleLamp!.ActiveSelf);
    }

    [Fact]
    public void The_views_copy_follows_the_photometry_luminaire_and_layers()
    {
        scene.world.LayerNames.SetName(PhotometryScene.PHOTOMETRY_LAYER, IesModelController.PHOTOMETRY_LAYER);
        string a = IesText.write(dir, new double[] { 0, 90 }, new double[] { 0 }, (v, h) => 10);
        FixedPhotometrySources.use(scene.world, new Dictionary<string, string> { ["A"] = a });
        IesModelController view = solid(false), inScene = solid(true);
        Parameter.PHOTOMETRY_LIGHT_ID.set("A", true, false);
        Assert.Equal(a, view.iesFile);
        Assert.Equal("", inScene.iesFile);
        Assert.Equal(PhotometryScene.PHOTOMETRY_LAYER, view.meshRoot!.Layer);
        inScene.loadFile(a);
        Assert.Equal(Layers.Default, inScene.meshRoot!.Layer);
    }
}
