// StraightRoadEvaluator: judges one straight road by its class. M classes: average luminance,
// overall and longitudinal uniformity for every observer (lowest reported), threshold increment
// (highest reported) and edge illuminance ratio (lower side). C classes: average illuminance,
// uniformity and threshold increment; P classes: average and minimum illuminance and the upper
// limit of the average. Maintained values carry the maintenance factor; glare uses initial ones.
// All intensities come from one request to the source.
using System.Numerics;

namespace Scene.Calc.Evaluation;

public sealed class StraightRoadEvaluator
{
    readonly IIntensitySource source;
    readonly double maintenance;
    readonly bool horizontalAverage;

    /// <param name="horizontalAverage">Whether M classes get the average horizontal illuminance Eav too (the energy figures use it; a spacing search needs none).</param>
    public StraightRoadEvaluator(IIntensitySource source, double maintenanceFactor, bool horizontalAverage = true)
    {
        this.source = source;
        maintenance = maintenanceFactor;
        this.horizontalAverage = horizontalAverage;
    }

    /// <summary>
    /// The computed figures by criterion id; C and P classes get all four illuminance figures (Eav,
    /// Emin, Uo, Eav_max) whichever of them their class judges, M classes the average horizontal
    /// illuminance Eav over the same illuminance points (not judged) unless it was declined.
    /// </summary>
    public Dictionary<string, double> figures(StraightRoadInput road, out StraightRoadGrid grid)
    {
        IReadOnlyList<Vector3> lights = source.centres;
        grid = new StraightRoadGrid(road, lights);
        ClassFamily family = road.lightingClass.family;
        var batch = new PointBatch();
        int lum = family == ClassFamily.M ? batch.add(grid.luminancePoints()) : -1;
        int ill = family != ClassFamily.M || horizontalAverage ? batch.add(grid.illuminancePoints()) : -1;
        var strips = new int[2, 2];
        List<Vector3>[,] stripPoints = grid.stripPoints();
        if (family == ClassFamily.M)
            for (int side = 0; side < 2; side++)
                for (int o = 0; o < 2; o++) strips[side, o] = batch.add(stripPoints[side, o]);
        var eyes = new Dictionary<(int lane, bool forward), int>();
        if (family != ClassFamily.P)
            foreach (bool forward in grid.directions())
                for (int lane = 0; lane < road.lanes; lane++) eyes[(lane, forward)] = batch.add(grid.eyes(lane, forward));
        batch.resolve(source);

        var values = new Dictionary<string, double>();
        var averages = new Dictionary<(int lane, bool forward), double>();
        if (family == ClassFamily.M)
        {
            ReflectionTable table = ReflectionTable.standard(road.surface) ?? ReflectionTable.standard("R3")!;
            double lav = double.PositiveInfinity, uo = double.PositiveInfinity, ul = double.PositiveInfinity;
            int n = grid.field.count;
            foreach (bool forward in grid.directions())
                for (int lane = 0; lane < road.lanes; lane++)
                {
                    Vector3 o = grid.observer(lane, forward);
                    double[] l = batch.map(lum, (p, at) => maintenance * PointLight.luminance(p, o, lights, at, table));
                    double av = l.Average(), mn = l.Min();
                    var own = new ArraySegment<double>(l, (lane * 3 + 1) * n, n);
                    double ownMax = own.Max();
                    averages[(lane, forward)] = av;
                    lav = Math.Min(lav, av);
                    uo = Math.Min(uo, av > 0 ? mn / av : 0);
                    ul = Math.Min(ul, ownMax > 0 ? own.Min() / ownMax : 0);
                }
            values["Lav"] = lav;
            values["Uo"] = uo;
            values["Ul"] = ul;
            double rei = double.PositiveInfinity;
            for (int side = 0; side < 2; side++)
            {
                double inside = batch.map(strips[side, 0], illuminance(lights)).Average();
                double outside = batch.map(strips[side, 1], illuminance(lights)).Average();
                rei = Math.Min(rei, inside > 0 ? outside / inside : 0);
            }
            values["REI"] = rei;
            if (ill >= 0) values["Eav"] = batch.map(ill, illuminance(lights)).Average();
        }
        else
        {
            double[] e = batch.map(ill, illuminance(lights));
            double av = e.Average(), mn = e.Min();
            values["Eav"] = av;
            values["Emin"] = mn;
            values["Uo"] = av > 0 ? mn / av : 0;
            values["Eav_max"] = av;
        }

        if (family != ClassFamily.P)
        {
            double fti = 0;
            foreach (((int lane, bool forward), int segment) in eyes)
            {
                double initial = family == ClassFamily.M ? averages[(lane, forward)] / maintenance : 0.2 * values["Eav"] / maintenance / Math.PI;
                Vector2 view = grid.viewDirection(forward);
                bool screened = grid.screened(forward);
                foreach (double lv in batch.map(segment, (eye, at) => Glare.veilingLuminance(eye, view, screened, lights, at)))
                    fti = Math.Max(fti, Glare.thresholdIncrement(lv, initial));
            }
            values["fTI"] = fti;
        }
        return values;
    }

    Func<Vector3, Func<int, double>, double> illuminance(IReadOnlyList<Vector3> lights) =>
        (p, at) => maintenance * PointLight.illuminance(p, lights, at);

    public ObjectEvaluation evaluate(StraightRoadInput road)
    {
        Dictionary<string, double> values = figures(road, out StraightRoadGrid grid);
        return new ObjectEvaluation(road.name, ObjectType.LINE_ROAD.ToString(), road.lightingClass, road.surface, road.lanes,
            grid.field.length, ObjectEvaluation.judge(road.lightingClass, values), (road.start + road.end) / 2f,
            grid.gridPoints(), grid.length * road.width, values.TryGetValue("Eav", out double eav) ? eav : null);
    }
}
