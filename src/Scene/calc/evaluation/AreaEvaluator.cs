// AreaEvaluator: judges a square, ellipse or arc by its C or P class on a grid in the object's own
// axes over its bounding rectangle, max(3, ceil(L / 1.5)) points along each side at half a step
// from the edges, keeping the points on the object's surface (the outline test of the road
// statistics). C: average illuminance and uniformity; P: average, minimum and the upper limit of
// the average. No glare figure: an area has no direction of travel to look along.
using System.Numerics;

namespace Scene.Calc.Evaluation;

public sealed class AreaEvaluator
{
    public const double STEP = 1.5;

    readonly IIntensitySource source;
    readonly double maintenance;

    public AreaEvaluator(IIntensitySource source, double maintenanceFactor)
    {
        this.source = source;
        maintenance = maintenanceFactor;
    }

    /// <summary>Points of the grid along the area's length (its direction) and across it.</summary>
    public static (int along, int across) gridSize(AreaInput area) =>
        (Math.Max(3, (int)Math.Ceiling(area.length / STEP - 1e-9)), Math.Max(3, (int)Math.Ceiling(area.width / STEP - 1e-9)));

    /// <summary>Offsets from the centre, metres, of grid point (i along, j across): half a step in from the edges.</summary>
    public static (float along, float across) gridOffset(AreaInput area, int i, int j)
    {
        var (nu, nv) = gridSize(area);
        return (((i + 0.5f) / nu - 0.5f) * area.length, ((j + 0.5f) / nv - 0.5f) * area.width);
    }

    /// <summary>Grid point (i along, j across) on the ground, whether or not it lies on the surface.</summary>
    public static Vector3 gridPoint(AreaInput area, int i, int j)
    {
        Vector3 u = area.direction, v = new(area.direction.Z, 0f, -area.direction.X);
        var (a, b) = gridOffset(area, i, j);
        Vector3 p = area.center + u * a + v * b;
        p.Y = 0f;
        return p;
    }

    /// <summary>The grid points of an area that lie on its surface.</summary>
    public static List<Vector3> gridPoints(AreaInput area)
    {
        var (nu, nv) = gridSize(area);
        var list = new List<Vector3>();
        for (int i = 0; i < nu; i++)
            for (int j = 0; j < nv; j++)
            {
                Vector3 p = gridPoint(area, i, j);
                if (area.outline.isInside(p)) list.Add(p);
            }
        return list;
    }

    public Dictionary<string, double> figures(AreaInput area)
    {
        List<Vector3> points = gridPoints(area);
        var values = new Dictionary<string, double>();
        if (points.Count == 0) return values;
        var batch = new PointBatch();
        int handle = batch.add(points);
        batch.resolve(source);
        IReadOnlyList<Vector3> lights = source.centres;
        double[] e = batch.map(handle, (p, at) => maintenance * PointLight.illuminance(p, lights, at));
        double av = e.Average(), mn = e.Min();
        values["Eav"] = av;
        values["Emin"] = mn;
        values["Uo"] = av > 0 ? mn / av : 0;
        values["Eav_max"] = av;
        return values;
    }

    public ObjectEvaluation evaluate(AreaInput area)
    {
        Dictionary<string, double> values = figures(area);
        return new(area.name, area.kind, area.lightingClass, null, null, null, ObjectEvaluation.judge(area.lightingClass, values), area.center,
            gridPoints(area), area.outline.area(), values.TryGetValue("Eav", out double eav) ? eav : null);
    }
}
