// NativeCalcModule: the calculator's module when it runs for real.
public sealed class NativeCalcModule : ICalcModule
{
    public void calculateLight(float sizeX, float sizeY, float step, CPP.Light[] lights, IReadOnlyList<string> iesFiles,
        float[] data, ref CPP.CalculationResult result) =>
        throw new InvalidOperationException("The calculation module is not linked into this build");
}
