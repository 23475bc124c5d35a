// PointBatch: gathers the point sets of one evaluation so that every intensity comes from a single
// request to the source (which reads each photometric file once per request).
using System.Numerics;

namespace Scene.Calc.Evaluation;

public sealed class PointBatch
{
    readonly List<Vector3> points = new();
    readonly List<(int start, int count)> segments = new();
    float[] intensities = Array.Empty<float>();
    int lightCount;

    /// <summary>Adds a point set; returns its handle.</summary>
    public int add(IReadOnlyList<Vector3> set)
    {
        segments.Add((points.Count, set.Count));
        points.AddRange(set);
        return segments.Count - 1;
    }

    public void resolve(IIntensitySource source)
    {
        lightCount = source.centres.Count;
        intensities = points.Count == 0 || lightCount == 0 ? Array.Empty<float>() : source.intensities(points);
        if (intensities.Length != (long)lightCount * points.Count && intensities.Length != 0)
            throw new InvalidOperationException("Intensity source answered " + intensities.Length + " values for "
                + lightCount + " luminaires and " + points.Count + " points");
        if (intensities.Length == 0) lightCount = 0;
    }

    /// <summary>f(point, intensity of luminaire l toward it) for every point of a set.</summary>
    public double[] map(int handle, Func<Vector3, Func<int, double>, double> f)
    {
        (int start, int count) = segments[handle];
        var result = new double[count];
        int total = points.Count;
        for (int i = 0; i < count; i++)
        {
            int p = start + i;
            result[i] = f(points[p], l => l < lightCount ? intensities[(long)l * total + p] : 0);
        }
        return result;
    }
}
