// Glare: the veiling luminance at an eye from the luminaires ahead of it, and the threshold
// increment it causes. The line of sight runs along the road, 1 degree below the horizontal. A
// luminaire counts when it is ahead, at most 500 m ahead, not above the screening plane (20
// degrees above the eye, unless screening is off) and between 0.1 and 60 degrees from the line
// of sight. Intensities are initial (without the maintenance factor).
using System.Numerics;

namespace Scene.Calc.Evaluation;

public static class Glare
{
    public const double MAX_AHEAD = 500;
    public const double SCREEN_DEG = 20, SIGHT_DEG = 1, MIN_THETA = 0.1, MAX_THETA = 60;
    static readonly double TAN_SCREEN = Math.Tan(SCREEN_DEG * Math.PI / 180);

    /// <param name="intensity">Intensity of luminaire l toward this eye, candela.</param>
    public static double veilingLuminance(Vector3 eye, Vector2 view, bool screened, IReadOnlyList<Vector3> lights,
        Func<int, double> intensity)
    {
        double cs = Math.Cos(SIGHT_DEG * Math.PI / 180), sn = Math.Sin(SIGHT_DEG * Math.PI / 180);
        var sight = new Vector3D(view.X * cs, -sn, view.Y * cs);
        double sum = 0;
        for (int l = 0; l < lights.Count; l++)
        {
            var w = new Vector3D(lights[l].X - eye.X, lights[l].Y - eye.Y, lights[l].Z - eye.Z);
            double ahead = w.x * view.X + w.z * view.Y;
            if (!(ahead > 0) || ahead > MAX_AHEAD) continue;
            if (screened && w.y > ahead * TAN_SCREEN) continue;
            double d2 = w.dot(w), d = Math.Sqrt(d2);
            double cosTheta = Math.Clamp(sight.dot(w) / d, -1, 1);
            double theta = Math.Acos(cosTheta) * 180 / Math.PI;
            if (!(theta > MIN_THETA) || theta > MAX_THETA) continue;
            double e = intensity(l) * cosTheta / d2;
            sum += theta > 1.5
                ? 9.86 * (1 + Math.Pow(23 / 66.4, 4)) * e / (theta * theta)
                : e * (10 / (theta * theta * theta) + 5 * (1 + Math.Pow(23 / 62.5, 4)) / (theta * theta));
        }
        return sum;
    }

    /// <summary>Average luminance (cd/m2) above which the threshold increment follows the bright-road formula.</summary>
    public const double BRIGHT_ROAD = 5;

    /// <summary>
    /// fTI in % from the initial average luminance: 65 Lv / Lav^0.8 up to 5 cd/m2 and 95 Lv / Lav^1.05
    /// above (the eye adapted to a bright road is less sensitive to the veil); unbounded glare over an
    /// unlit road.
    /// </summary>
    public static double thresholdIncrement(double veiling, double initialAverage)
    {
        if (veiling <= 0) return 0;
        if (!(initialAverage > 0)) return double.PositiveInfinity;
        return initialAverage <= BRIGHT_ROAD ? 65 * veiling / Math.Pow(initialAverage, 0.8) : 95 * veiling / Math.Pow(initialAverage, 1.05);
    }

    readonly record struct Vector3D(double x, double y, double z)
    {
        public double dot(Vector3D o) => x * o.x + y * o.y + z * o.z;
    }
}
