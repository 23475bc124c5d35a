using System.Numerics;

/// <summary>
/// The evaluation on the real calculation module and a catalog street optic: the intensities
/// reproduce the module's own illuminance grid, and a street behaves as an engineer expects when
/// its poles move closer or its luminaires are tilted up.
/// </summary>
public sealed class RealEvaluationTests
{
    static readonly string STREET_IES = Path.Combine(AppContext.BaseDirectory, "assets", "catalog", "lights", "files", "l-su60-080.ies");

    // Poles on the right of a 7 m road along +X (at Z = -4.5, facing +Z), 10 m high, 1.5 m arm.
    static List<(CPP.Light, string)> poles(float spacing, float tilt = 0, float length = 300)
    {
        var list = new List<(CPP.Light, string)>();
        for (float x = 0; x <= length + 1e-3f; x += spacing)
            list.Add((new CPP.Light { x = x, y = -3f, height = 10, turn = 90, tilt = tilt }, STREET_IES));
        return list;
    }

    static StraightRoadInput street(string cls, float length = 300) =>
        new("street", Vector3.Zero, new Vector3(length, 0, 0), 7, LightingClass.find(cls)!, "R3", 2, false);

    static Dictionary<string, double> figures(List<(CPP.Light, string)> lights, string cls = "M4") =>
        new StraightRoadEvaluator(new ModuleIntensitySource(new NativeCalcModule(), lights), 0.8).figures(street(cls), out _);

    [Fact]
    public void Horizontal_illuminance_from_the_intensities_is_the_modules_grid_value()
    {
        var lights = poles(30, tilt: 10, length: 60);
        CPP.Light[] records = lights.Select(l => l.Item1).ToArray();
        string[] paths = lights.Select(l => l.Item2).ToArray();
        float step = 0.5f;
        var data = new float[CPP.CalcModule.bufferLength(80, 40, step)];
        var result = new CPP.CalculationResult();
        CPP.CalcModule.calculateLight(80, 40, step, records, paths, data, ref result);
        Assert.Equal(0, result.error);

        var source = new ModuleIntensitySource(new NativeCalcModule(), lights);
        var samples = new List<(Vector3 p, float grid)>();
        for (int j = 10; j < result.ny; j += 13)
            for (int k = 7; k < result.nx; k += 17)
                samples.Add((new Vector3(result.zeroPointX + k * step, 0, result.zeroPointY - j * step), data[j * result.nx + k]));
        var batch = new PointBatch();
        int handle = batch.add(samples.Select(s => s.p).ToList());
        batch.resolve(source);
        double[] e = batch.map(handle, (p, at) => PointLight.illuminance(p, source.centres, at));
        for (int i = 0; i < samples.Count; i++) Assert.Equal(samples[i].grid, e[i], 1e-3 * samples[i].grid + 1e-4);
    }

    [Fact]
    public void Closer_poles_even_the_road_out_and_tilting_the_luminaires_up_raises_the_glare()
    {
        Dictionary<string, double> wide = figures(poles(40)), close = figures(poles(25));
        Assert.True(close["Uo"] > wide["Uo"], $"Uo {close["Uo"]} at 25 m, {wide["Uo"]} at 40 m");
        Assert.True(close["Ul"] > wide["Ul"], $"Ul {close["Ul"]} at 25 m, {wide["Ul"]} at 40 m");
        Assert.True(close["Lav"] > wide["Lav"]);

        Dictionary<string, double> flat = figures(poles(30)), tilted = figures(poles(30, tilt: 15));
        Assert.True(tilted["fTI"] > flat["fTI"], $"fTI {tilted["fTI"]} tilted, {flat["fTI"]} flat");

        // A dry R3 road returns about Q0 = 0.07 of the illuminance as luminance (cd/m2 per lx).
        double eav = figures(poles(30), "C3")["Eav"], lav = flat["Lav"];
        Assert.InRange(lav / eav, 0.035, 0.14);
    }
}
