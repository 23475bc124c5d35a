// NativeCalcModule: the calculator's module when it runs for real: the native library through
// CPP.CalcModule, which copies the records and paths for the call.
namespace Scene.Calc;

public sealed class NativeCalcModule : ICalcModule
{
    public void calculateLight(float sizeX, float sizeY, float step, CPP.Light[] lights, IReadOnlyList<string> iesFiles,
        float[] data, ref CPP.CalculationResult result) =>
        CPP.CalcModule.calculateLight(sizeX, sizeY, step, lights, iesFiles, data, ref result);
}
