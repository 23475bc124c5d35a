using System.Numerics;
using Engine.Scene;

/// <summary>
/// The solid hung at a luminaire points its nadir, C0 and C90 axes where the calculation module
/// sends the light of that luminaire (its documented frame: N down, C90 along the heading, C0 to
/// its right, tilt about C0 swinging N towards C90, then the heading about Y).
/// </summary>
public class SolidOrientationTests
{
    static (Vector3 n, Vector3 q, Vector3 s) moduleFrame(CPP.Light light)
    {
        float t = light.tilt * MathF.PI / 180f, h = light.turn * MathF.PI / 180f;
        Vector3 n0 = -Vector3.UnitY, s0 = Vector3.UnitX, q0 = -Vector3.UnitZ;
        Vector3 n = MathF.Cos(t) * n0 + MathF.Sin(t) * s0;
        Vector3 s = MathF.Cos(t) * s0 - MathF.Sin(t) * n0;
        Vector3 heading(Vector3 v) => new(v.X * MathF.Cos(h) - v.Z * MathF.Sin(h), v.Y, v.X * MathF.Sin(h) + v.Z * MathF.Cos(h));
        return (heading(n), heading(q0), heading(s));
    }

    [Theory]
    [InlineData("LIGHT", 1f, 0f, 15f, 0f, 0f, false)]
    [InlineData("LIGHT", 0.6f, 0.8f, 0f, 0f, 0f, false)]
    [InlineData("LIGHT", -1f, 0.3f, 30f, 0f, 0f, false)]
    [InlineData("LIGHT_MAST", 0f, 1f, 0f, 30f, 0f, false)]
    [InlineData("LIGHT_MAST", 0.7f, -0.7f, 0f, 60f, 25f, false)]
    [InlineData("LIGHT_TORCHERE", 1f, 1f, 0f, 0f, 0f, true)]
    [InlineData("LIGHT_TORCHERE", -0.2f, 1f, 0f, 0f, 0f, false)]
    public void Solid_axes_match_the_calculation_frame(string kind, float dx, float dz, float tilt, float slope, float turn, bool onPin)
    {
        using var scene = new ObjectScene();
        scene.world.Templates.Register(PhotometryScene.TEMPLATE, () => PhotometryScene.buildSolid(scene.world, true));
        var pole = scene.make(ObjectType.fromString(kind)).GetComponent<LightingPoleController>()!;
        pole.height = 8f;
        pole.overhang = 1.5f;
        pole.tilt = tilt;
        pole.slope = slope;
        pole.turnAngle = turn;
        pole.light.topConstraint = onPin;
        pole.startPosition = new Vector3(3, 0, -2);
        pole.direction = Vector3.Normalize(new Vector3(dx, 0, dz));
        scene.step();
        pole.updateSize();

        LuminaireSolids.create(pole, PhotometryScene.TEMPLATE);

        Transform frame = pole.iesModel!.Transform.Find("IesRoot/Frame")!;
        var expected = moduleFrame(Calculator.toLight(pole.startPosition, pole.direction, pole.getLight()));
        var tolerance = new VectorTolerance(1e-3f);
        Assert.Equal(expected.n, frame.TransformDirection(Vector3.UnitZ), tolerance);
        Assert.Equal(expected.q, frame.TransformDirection(Vector3.UnitX), tolerance);
        Assert.Equal(expected.s, frame.TransformDirection(Vector3.UnitY), tolerance);
    }

    [Theory]
    [InlineData(50f, 20f)]
    [InlineData(80f, -35f)]
    public void A_type_B_beam_points_where_the_module_aims_it(float slope, float turn)
    {
        using var scene = new ObjectScene();
        using var dir = new TempDir();
        scene.world.Templates.Register(PhotometryScene.TEMPLATE, () => PhotometryScene.buildSolid(scene.world, true));
        var pole = scene.make(ObjectType.LIGHT_MAST).GetComponent<LightingPoleController>()!;
        pole.height = 12f;
        pole.slope = slope;
        pole.turnAngle = turn;
        pole.startPosition = Vector3.Zero;
        pole.direction = Vector3.Normalize(new Vector3(0.3f, 0, 1));
        scene.step();
        pole.updateSize();
        // The strongest direction: H 30 (to the left of the aim), V 60 (the way the slope swings the beam).
        string file = IesText.write(dir, IesText.range(-90, 90, 15), IesText.range(-90, 90, 15), (v, h) => h == 30 && v == 60 ? 1000 : 100, type: 2);
        LuminaireSolids.create(pole, PhotometryScene.TEMPLATE);
        var solid = pole.iesModel!.GetComponent<IesModelController>()!;
        solid.loadFile(file);

        Vector3[] vertices = solid.meshRoot!.GetComponent<Engine.Rendering.MeshRenderer>()!.Mesh!.Vertices;
        Vector3 strongest = vertices.OrderByDescending(p => p.LengthSquared()).First();
        Vector3 drawn = Vector3.Normalize(solid.meshRoot.Transform.TransformDirection(strongest));

        var (n, q, s) = moduleFrame(Calculator.toLight(pole.startPosition, pole.direction, pole.getLight()));
        float h = 30f * MathF.PI / 180f, v = 60f * MathF.PI / 180f;
        Vector3 expected = MathF.Cos(h) * (MathF.Cos(v) * n + MathF.Sin(v) * s) + MathF.Sin(h) * -q;
        Assert.Equal(expected, drawn, new VectorTolerance(1e-3f));
    }
}
