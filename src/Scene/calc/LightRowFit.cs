// LightRowFit: the largest spacing of a row of luminaires at which its road still meets its
// lighting class. Each candidate spacing is a hypothetical scene: the scene's other luminaires
// plus the row laid out at that spacing (LightRowLayout), judged as the road evaluation judges
// the road after a calculation. Nothing of the scene is touched, so the search runs on a worker.
//
// The criteria are not monotone in the spacing (the evaluation field follows the spacing, a pole
// moves past a grid point, glare changes with the poles in view), so the search does not bisect:
// it walks the candidates from the largest down and stops at the first that meets every
// criterion, which is then the largest on the candidates' grid, the one above it having failed.
// When none meets the class, the best one is kept: the most criteria met, then the smallest
// shortfall of the worst criterion (relative to its limit).
using System.Globalization;
using System.Text;

namespace Scene.Calc;

/// <summary>Everything one search reads, copied from the scene on the main thread.</summary>
public sealed record LightRowFitRequest(
    RoadAxis axis,
    LightRowSettings settings,
    VardelLight luminaire,
    string ies,
    IReadOnlyList<(CPP.Light light, string ies)> others,
    StraightRoadInput? road,
    AreaInput? area,
    float maintenanceFactor,
    IReadOnlyList<float> candidates)
{
    /// <summary>The judged object's name and class.</summary>
    public string roadName => road?.name ?? area!.name;
    public LightingClass lightingClass => road?.lightingClass ?? area!.lightingClass;

    /// <summary>A text that differs whenever an input of the search differs: a search for other inputs is stale.</summary>
    public string fingerprint()
    {
        var sb = new StringBuilder();
        void add(object? v) => sb.Append(Convert.ToString(v, CultureInfo.InvariantCulture)).Append('|');
        add(axis.length); add(axis.width); add(axis.point(0f)); add(axis.left(0f)); add(axis.point(axis.length)); add(axis.reach(true)); add(axis.closed);
        add(settings.arrangement); add(settings.centred); add(settings.offset); add(settings.first);
        VardelLight l = luminaire;
        add(l.id); add(l.height); add(l.tilt); add(l.overhang); add(l.slope); add(l.turnAngle); add(l.topConstraint); add(l.formType); add(ies);
        foreach (var (o, file) in others) { add(o.x); add(o.y); add(o.height); add(o.tilt); add(o.turn); add(o.rotation); add(file); }
        add(road);
        if (area != null) { add(area.name); add(area.kind); add(area.center); add(area.direction); add(area.length); add(area.width); add(area.lightingClass.name); }
        add(maintenanceFactor);
        add(string.Join(";", candidates.Select(c => c.ToString("R", CultureInfo.InvariantCulture))));
        return sb.ToString();
    }
}

/// <summary>One judged candidate: the spacing, the poles the row has at it and the road's judgement.</summary>
public sealed record LightRowFitCandidate(float spacing, int poles, ObjectEvaluation evaluation);

/// <summary>The largest spacing that meets the class (null when none does), and the best candidate judged (the met one when there is one).</summary>
public sealed record LightRowFitResult(LightRowFitCandidate? met, LightRowFitCandidate? best, int judged);

public static class LightRowFit
{
    public const float DEFAULT_MIN = 10f, DEFAULT_MAX = 60f, DEFAULT_STEP = 0.5f;
    public const float MIN_STEP = 0.1f;
    /// <summary>The most candidates one search judges; a finer search is almost certainly a typing error.</summary>
    public const int MAX_CANDIDATES = 1000;

    /// <summary>
    /// The spacings from min to max by step, with max itself last when the steps do not land on
    /// it; null with the reason when the range cannot be searched.
    /// </summary>
    public static List<float>? candidates(float min, float max, float step, out string problem)
    {
        problem = "";
        if (!float.IsFinite(min) || min < LightRowLayout.MIN_SPACING)
            problem = "The least spacing " + min + " m is not a number of at least " + LightRowLayout.MIN_SPACING + " m";
        else if (!float.IsFinite(max) || max < min)
            problem = "The greatest spacing " + max + " m is not a number of at least the least spacing " + min + " m";
        else if (!float.IsFinite(step) || step < MIN_STEP)
            problem = "The step " + step + " m is not a number of at least " + MIN_STEP + " m";
        else if ((max - min) / step + 1 > MAX_CANDIDATES)
            problem = "The range " + min + " to " + max + " m by " + step + " m has more than " + MAX_CANDIDATES + " spacings";
        if (problem.Length > 0) return null;
        var list = new List<float>();
        // Multiples of the step from the least spacing, rounded to a hundredth of a millimetre so that 0.1 steps stay tidy.
        for (int k = 0; ; k++)
        {
            double s = Math.Round(min + k * (double)step, 5);
            if (s > max + 1e-6) break;
            list.Add((float)s);
        }
        if (max - list[^1] > 1e-4f) list.Add(max);
        return list;
    }

    /// <summary>
    /// Judges the candidates from the largest down until one meets the class. Progress reports
    /// the share of candidates judged (0..1); a cancelled token stops the search with
    /// OperationCanceledException.
    /// </summary>
    public static LightRowFitResult search(ICalcModule module, LightRowFitRequest r, Action<float>? progress, CancellationToken token)
    {
        LightRowFitCandidate? best = null;
        int judged = 0, n = r.candidates.Count;
        for (int i = n - 1; i >= 0; i--)
        {
            token.ThrowIfCancellationRequested();
            LightRowFitCandidate? c = judge(module, r, r.candidates[i]);
            progress?.Invoke((float)(n - i) / n);
            if (c == null) continue;
            judged++;
            if (c.evaluation.pass) return new LightRowFitResult(c, c, judged);
            if (best == null || score(c.evaluation).CompareTo(score(best.evaluation)) > 0) best = c;
        }
        return new LightRowFitResult(null, best, judged);
    }

    /// <summary>The road judged with the row at this spacing; null when the row cannot be placed at it (too many poles).</summary>
    public static LightRowFitCandidate? judge(ICalcModule module, LightRowFitRequest r, float spacing)
    {
        LightRowSettings settings = r.settings with { spacing = spacing };
        if (LightRowLayout.check(r.axis, settings) != null) return null;
        List<PolePlace> places = LightRowLayout.places(r.axis, settings);
        var lights = new List<(CPP.Light light, string ies)>(r.others.Count + places.Count);
        lights.AddRange(r.others);
        foreach (PolePlace p in places) lights.Add((Calculator.toLight(p.foot, p.direction, r.luminaire), r.ies));
        var source = new ModuleIntensitySource(module, lights);
        ObjectEvaluation evaluation = r.road != null
            ? new StraightRoadEvaluator(source, r.maintenanceFactor, horizontalAverage: false).evaluate(r.road)
            : new AreaEvaluator(source, r.maintenanceFactor).evaluate(r.area!);
        return new LightRowFitCandidate(spacing, places.Count, evaluation);
    }

    /// <summary>How close a judgement comes to its class: criteria met, then the worst criterion's value over its limit (1 meets it).</summary>
    public static (int met, double worst) score(ObjectEvaluation e)
    {
        double worst = double.PositiveInfinity;
        foreach (Criterion c in e.criteria)
        {
            double limit = (double)c.limit.value, value = double.IsNaN(c.value) ? 0 : c.value;
            double ratio = c.limit.atLeast ? (limit > 0 ? value / limit : 1) : (value > 0 ? limit / value : 1);
            worst = Math.Min(worst, ratio);
        }
        return (e.criteria.Count(c => c.pass), double.IsInfinity(worst) ? 0 : worst);
    }
}
