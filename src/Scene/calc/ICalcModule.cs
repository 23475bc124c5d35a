// ICalcModule: the calculator's view of the native calculation module, so that tests can run
// the calculator against a module of their own. The real one forwards to CPP.CalcModule.

/// <summary>One synchronous illuminance calculation over the working area.</summary>
namespace Scene.Calc;

public interface ICalcModule
{
    /// <summary>
    /// Fills <paramref name="data"/> (zero-filled, (nxe + 2)·(nye + 2) floats) with the sample
    /// grid and <paramref name="result"/> (zeroed) with its figures. <paramref name="iesFiles"/>
    /// holds the IES path of each record of <paramref name="lights"/>, in the same order.
    /// </summary>
    void calculateLight(float sizeX, float sizeY, float step, CPP.Light[] lights, IReadOnlyList<string> iesFiles,
        float[] data, ref CPP.CalculationResult result);

    /// <summary>
    /// The intensity of every luminaire toward every point (world metres, Y up), candela,
    /// light-major (result[l * points.Count + p]), from the same photometry as the grid. A
    /// module failure throws.
    /// </summary>
    float[] intensitiesTowardPoints(CPP.Light[] lights, IReadOnlyList<string> iesFiles, IReadOnlyList<System.Numerics.Vector3> points)
    {
        var result = new float[(long)lights.Length * points.Count];
        int error = CPP.CalcModule.intensitiesTowardPoints(lights, iesFiles, points.ToArray(), result);
        if (error != 0) throw new InvalidOperationException("Calculation error: " + error);
        return result;
    }
}
