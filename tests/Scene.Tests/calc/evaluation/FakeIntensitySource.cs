using System.Numerics;

/// <summary>Luminaires at given centres whose intensity toward a point is a function of the two; counts its requests.</summary>
sealed class FakeIntensitySource : IIntensitySource
{
    readonly Func<Vector3, Vector3, float> intensity;
    public int requests;

    public FakeIntensitySource(IEnumerable<Vector3> centres, Func<Vector3, Vector3, float> intensity)
    {
        this.centres = centres.ToArray();
        this.intensity = intensity;
    }

    /// <summary>The same intensity in every direction.</summary>
    public static FakeIntensitySource isotropic(float candela, params Vector3[] centres) => new(centres, (_, _) => candela);

    public IReadOnlyList<Vector3> centres { get; }

    public float[] intensities(IReadOnlyList<Vector3> points)
    {
        requests++;
        var result = new float[centres.Count * points.Count];
        for (int l = 0; l < centres.Count; l++)
            for (int p = 0; p < points.Count; p++) result[l * points.Count + p] = intensity(centres[l], points[p]);
        return result;
    }
}
