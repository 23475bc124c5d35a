// IIntensitySource: the luminaires of the scene as the evaluation sees them: their light centres
// and their intensity toward any points, from the same photometry as the illuminance grid.
using System.Numerics;

namespace Scene.Calc.Evaluation;

public interface IIntensitySource
{
    /// <summary>Light centres, world metres (X, height, Z).</summary>
    IReadOnlyList<Vector3> centres { get; }

    /// <summary>Initial intensities in candela, light-major: result[l * points.Count + p].</summary>
    float[] intensities(IReadOnlyList<Vector3> points);
}
