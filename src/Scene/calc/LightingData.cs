// LightingData: one illumination result as the calculator publishes it: the module's figures,
// the road figures computed beside them, the grey-level lightmap, the colour ramp and the nine
// legend levels. Built once from the module's answer and never changed afterwards.
using Engine.Rendering;

namespace Scene.Calc;

public sealed class LightingData : ILightmapResult
{
    public const int LEVEL_COUNT = 9;

    public readonly float minIllum;
    public readonly float maxIllum;
    public readonly float averageIllum;
    public readonly float uniformity;
    public readonly int nx, ny;
    public readonly float zeroPointX, zeroPointY;
    public readonly int error;
    public readonly float minRoadIllum;
    public readonly float averageRoadIllum;
    public readonly float minRoadToAverage;
    /// <summary>Roads exist in the scene (not whether a sample hit one).</summary>
    public readonly bool hasRoads;
    public readonly Texture2D? texture;
    public readonly Texture2D ramp;
    /// <summary>levels[i] = maxIllum · i / 8.</summary>
    public readonly float[] levels = new float[LEVEL_COUNT];
    /// <summary>The illuminance samples the figures come from (isolux lines, value grid, report tables); null when not kept.</summary>
    public readonly IlluminanceGrid? grid;

    public LightingData(CPP.CalculationResult result, Texture2D? texture, IlluminanceGrid? grid = null)
    {
        this.grid = grid;
        minIllum = result.minIllum;
        maxIllum = result.maxIllum;
        averageIllum = result.averageIllum;
        uniformity = result.uniformity;
        nx = result.nx;
        ny = result.ny;
        zeroPointX = result.zeroPointX;
        zeroPointY = result.zeroPointY;
        error = result.error;
        minRoadIllum = result.minRoadIllum;
        averageRoadIllum = result.averageRoadIllum;
        minRoadToAverage = averageRoadIllum == 0f ? 0f : minRoadIllum / averageRoadIllum;
        hasRoads = result.hasRoads != 0;
        this.texture = texture;
        ramp = Ramps.createLightingRamp(1f);
        for (int i = 0; i < LEVEL_COUNT; i++) levels[i] = maxIllum * i / (LEVEL_COUNT - 1);
    }

    Texture? ILightmapResult.lightmapTexture => texture;
    Texture? ILightmapResult.rampTexture => ramp;
}
