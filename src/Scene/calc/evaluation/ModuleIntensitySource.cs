// ModuleIntensitySource: the scene's luminaire records (as the calculator sends them to the
// module) as an intensity source: light centres from the records, intensities from the module.
using System.Numerics;

namespace Scene.Calc.Evaluation;

public sealed class ModuleIntensitySource : IIntensitySource
{
    readonly ICalcModule module;
    readonly CPP.Light[] lights;
    readonly string[] iesFiles;

    public ModuleIntensitySource(ICalcModule module, IReadOnlyList<(CPP.Light light, string ies)> lights)
    {
        this.module = module;
        this.lights = lights.Select(l => l.light).ToArray();
        iesFiles = lights.Select(l => l.ies).ToArray();
        centres = this.lights.Select(l => new Vector3(l.x, l.height, l.y)).ToArray();
    }

    public IReadOnlyList<Vector3> centres { get; }

    public float[] intensities(IReadOnlyList<Vector3> points) => module.intensitiesTowardPoints(lights, iesFiles, points);
}
