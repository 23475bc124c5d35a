// PointLight: horizontal illuminance and road luminance at a ground point from point sources
// above it, given each source's intensity toward the point.
using System.Numerics;

namespace Scene.Calc.Evaluation;

public static class PointLight
{
    /// <summary>Horizontal illuminance at ground point p: sum of I · H / d^3.</summary>
    public static double illuminance(Vector3 p, IReadOnlyList<Vector3> lights, Func<int, double> intensity)
    {
        double sum = 0;
        for (int l = 0; l < lights.Count; l++)
        {
            double h = lights[l].Y - p.Y;
            if (!(h > 0)) continue;
            double dx = lights[l].X - p.X, dz = lights[l].Z - p.Z;
            double d2 = dx * dx + dz * dz + h * h;
            sum += intensity(l) * h / (d2 * Math.Sqrt(d2));
        }
        return sum;
    }

    /// <summary>
    /// Luminance at ground point p seen from the observer at o: sum of I · r(beta, tan eps) / H^2, with
    /// beta the plan angle between o → p and p → luminaire (0 for a luminaire straight overhead).
    /// </summary>
    public static double luminance(Vector3 p, Vector3 o, IReadOnlyList<Vector3> lights, Func<int, double> intensity,
        ReflectionTable table)
    {
        double vx = p.X - o.X, vz = p.Z - o.Z, vl = Math.Sqrt(vx * vx + vz * vz);
        double sum = 0;
        for (int l = 0; l < lights.Count; l++)
        {
            double h = lights[l].Y - p.Y;
            if (!(h > 0)) continue;
            double wx = lights[l].X - p.X, wz = lights[l].Z - p.Z, wl = Math.Sqrt(wx * wx + wz * wz);
            double tanEps = wl / h;
            double beta = wl > 1e-9 && vl > 1e-9 ? Math.Acos(Math.Clamp((vx * wx + vz * wz) / (vl * wl), -1, 1)) * 180 / Math.PI : 0;
            sum += intensity(l) * table.at(beta, tanEps) / (h * h);
        }
        return sum;
    }
}
