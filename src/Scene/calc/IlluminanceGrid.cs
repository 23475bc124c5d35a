// IlluminanceGrid: the illuminance samples of one result as the calculation module laid them
// out: nx × ny samples `step` apart, sample (row j, column k) at X = zeroPointX + k·step,
// Z = zeroPointY − j·step, stored at values[j·nx + k] (row 0 is the row of largest Z). The
// array may be longer than nx·ny (the module's buffer); only the first nx·ny are read.
using System.Numerics;

namespace Scene.Calc;

public sealed class IlluminanceGrid
{
    public readonly int nx, ny;
    public readonly float zeroPointX, zeroPointY, step;
    readonly float[] values;

    public IlluminanceGrid(int nx, int ny, float zeroPointX, float zeroPointY, float step, float[] values)
    {
        if (nx < 1 || ny < 1 || !(step > 0f) || (long)nx * ny > values.Length)
            throw new ArgumentException($"A grid of {nx} x {ny} samples, step {step}, does not fit {values.Length} values");
        this.nx = nx;
        this.ny = ny;
        this.zeroPointX = zeroPointX;
        this.zeroPointY = zeroPointY;
        this.step = step;
        this.values = values;
    }

    public float this[int j, int k] => values[j * nx + k];

    /// <summary>The samples, row by row; at least nx·ny long.</summary>
    public ReadOnlySpan<float> samples => values.AsSpan(0, nx * ny);

    public float x(int k) => zeroPointX + k * step;
    public float z(int j) => zeroPointY - j * step;

    /// <summary>Plan point (X, Z) of sample (j, k).</summary>
    public Vector2 point(int j, int k) => new(x(k), z(j));

    public bool contains(float px, float pz) =>
        px >= zeroPointX && px <= x(nx - 1) && pz <= zeroPointY && pz >= z(ny - 1);

    /// <summary>The bilinear interpolation of the samples at plan point (X, Z), held at the edge values outside.</summary>
    public float at(float px, float pz)
    {
        float u = Math.Clamp((px - zeroPointX) / step, 0f, nx - 1), v = Math.Clamp((zeroPointY - pz) / step, 0f, ny - 1);
        int k = Math.Min((int)u, Math.Max(nx - 2, 0)), j = Math.Min((int)v, Math.Max(ny - 2, 0));
        float tu = u - k, tv = v - j;
        int k1 = Math.Min(k + 1, nx - 1), j1 = Math.Min(j + 1, ny - 1);
        float top = this[j, k] + (this[j, k1] - this[j, k]) * tu;
        float bottom = this[j1, k] + (this[j1, k1] - this[j1, k]) * tu;
        return top + (bottom - top) * tv;
    }
}
