// LuminousFlux: the luminous flux of a table of intensities over a grid of directions, and the
// factor that turns a table's values into candela per 1000 lumens of the luminaire's flux (the
// unit of the intensity diagrams). Any photometry reader can use it: it needs only the grid's
// angles and its candela values.
//
// Integration: within each plane the intensity runs linearly between neighbouring vertical
// angles and is integrated exactly against the sine of the angle (type C: vertical angles from
// the nadir, 0..180; type B: the grid's 0..180 is 90 + V, and cos V = sin(90 + V)), which stays
// exact for a beam gathered about the nadir, where the sine weights each step unevenly. Horizontal angles carry the half-distance to their
// neighbours: all the way round for type C (a full circle of planes, duplicates such as 0 and
// 360 counted once), over the measured span for type B (nothing outside it). Without any
// spread (one plane), the plane stands for the whole circle.
namespace Scene.Photometry;

public static class LuminousFlux
{
    /// <summary>
    /// Lumens emitted by <paramref name="candela"/>(i, j) at vertical angle i and horizontal angle
    /// j of the grid (degrees); 0 for an empty grid. <paramref name="typeB"/> integrates the
    /// horizontal angles over their span instead of the full circle.
    /// </summary>
    public static double lumens(IReadOnlyList<double> vertical, IReadOnlyList<double> horizontal, Func<int, int, double> candela, bool typeB)
    {
        if (vertical.Count == 0 || horizontal.Count == 0) return 0;
        int[] rows = Enumerable.Range(0, vertical.Count).OrderBy(i => vertical[i]).ToArray();
        (int column, double weight)[] columns = typeB ? spanWeights(horizontal) : circleWeights(horizontal);
        double total = 0;
        foreach ((int j, double weight) in columns)
        {
            double plane = 0;
            for (int k = 0; k + 1 < rows.Length; k++)
            {
                double a = vertical[rows[k]] * Math.PI / 180, b = vertical[rows[k + 1]] * Math.PI / 180, h = b - a;
                if (h <= 0) continue;
                // The intensity runs linearly from Ia to Ib over the step, integrated exactly
                // against sin: Ia (cos a - cos b) + (Ib - Ia) / h (sin b - sin a - h cos b).
                double ia = candela(rows[k], j), ib = candela(rows[k + 1], j);
                plane += ia * (Math.Cos(a) - Math.Cos(b)) + (ib - ia) / h * (Math.Sin(b) - Math.Sin(a) - h * Math.Cos(b));
            }
            total += weight * plane;
        }
        return total;
    }

    /// <summary>
    /// The factor from table values to candela per 1000 lm: with the rated lamp flux (lamps ×
    /// lumens per lamp) when the file gives one, else (absolute photometry: lumens −1) with the
    /// flux integrated from the table; 1 when neither is positive (nothing to scale by).
    /// </summary>
    public static double perKilolumen(double candelaMultiplier, int lamps, double lumensPerLamp, Func<double> integratedLumens)
    {
        double rated = lamps * lumensPerLamp;
        double flux = lamps > 0 && lumensPerLamp > 0 ? rated : integratedLumens();
        if (!(flux > 0) || !double.IsFinite(flux) || !(candelaMultiplier > 0)) return 1;
        return candelaMultiplier * 1000 / flux;
    }

    /// <summary>Each distinct direction of a full circle with half the angle to either neighbour, in radians.</summary>
    static (int, double)[] circleWeights(IReadOnlyList<double> angles)
    {
        var distinct = new List<(int index, double angle)>();
        for (int j = 0; j < angles.Count; j++)
        {
            double a = ((angles[j] % 360) + 360) % 360;
            if (!distinct.Any(d => Math.Abs(d.angle - a) < 1e-9)) distinct.Add((j, a));
        }
        distinct.Sort((x, y) => x.angle.CompareTo(y.angle));
        int n = distinct.Count;
        if (n == 1) return new[] { (distinct[0].index, 2 * Math.PI) };
        var result = new (int, double)[n];
        for (int k = 0; k < n; k++)
        {
            double previous = distinct[(k + n - 1) % n].angle - (k == 0 ? 360 : 0);
            double next = distinct[(k + 1) % n].angle + (k == n - 1 ? 360 : 0);
            result[k] = (distinct[k].index, (next - previous) / 2 * Math.PI / 180);
        }
        return result;
    }

    /// <summary>Trapezoid weights over the measured span, in radians; a single angle: the whole circle.</summary>
    static (int, double)[] spanWeights(IReadOnlyList<double> angles)
    {
        int[] order = Enumerable.Range(0, angles.Count).OrderBy(j => angles[j]).ToArray();
        if (order.Length == 1) return new[] { (order[0], 2 * Math.PI) };
        var result = new (int, double)[order.Length];
        for (int k = 0; k < order.Length; k++)
        {
            double previous = angles[order[Math.Max(k - 1, 0)]], next = angles[order[Math.Min(k + 1, order.Length - 1)]];
            result[k] = (order[k], (next - previous) / 2 * Math.PI / 180);
        }
        return result;
    }
}
