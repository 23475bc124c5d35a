// "fit_light_row": the largest spacing at which a row of luminaires along a road still meets
// the road's lighting class. The row is read as "add_light_row" reads it (road, kind, arrangement,
// offset, first distance, the luminaire of a single placement), with a range of spacings instead
// of one. The road is taken as it stands (an open edit of it as it is now), the other
// luminaires of the scene as they stand saved. The search (LightRowFit) runs on the
// calculation's worker through the world's LightRowFitter: "light_row_fit_progress" reports it,
// "light_row_fit" answers it. Nothing is placed and the history is not touched; a newer search
// or a change of the scene during the search drops the older answer (a change answers
// "light_row_fit" with the reason "changed").
using System.Diagnostics;
using System.Globalization;
using Engine.Logging;
using Engine.Scene;
using NE;

namespace Scene.Host;

public class FitLightRowCommand : LightRowCommand
{
    public float min_spacing = LightRowFit.DEFAULT_MIN;
    public float max_spacing = LightRowFit.DEFAULT_MAX;
    /// <summary>Metres between two spacings judged.</summary>
    public float step = LightRowFit.DEFAULT_STEP;

    public override void process()
    {
        LightRowFitRequest? request = read(withLuminaire: true, out LightRowProblem? problem);
        if (problem != null || gm.lightCalculator is not Calculator calc)
        {
            refuse(problem ?? new LightRowProblem("failed", "No calculator to judge the road with"));
            return;
        }
        LightRowFitRequest r = request!;
        Stopwatch watch = Stopwatch.StartNew();
        Log.Info("Light row fit: " + r.candidates.Count + " spacings from " + r.candidates[0] + " to " + r.candidates[^1] + " m for "
            + r.lightingClass.name + " on " + r.roadName);
        LightRowFitter.of(gm.World).start(calc.calcModule, r, inputsNow, new LightRowFitter.Listener(
            share => ClientMessages.send(ClientMessages.lightRowFitProgress(share)),
            result => answer(r, result, watch.Elapsed.TotalSeconds),
            () => refuse(new LightRowProblem("changed", "The scene changed during the search; ask again")),
            e => refuse(new LightRowProblem("failed", "The search failed: " + e.Message))));
    }

    /// <summary>The inputs the search depends on as they stand now (main thread): its request and the placing parameters.</summary>
    string? inputsNow()
    {
        LightRowFitRequest? now = read(withLuminaire: false, out LightRowProblem? problem);
        if (now == null || problem != null) return null;
        Parameter[] placing = { Parameter.LIGHT_TILT, Parameter.LIGHT_OVERHANG, Parameter.LIGHT_HEIGHT, Parameter.LIGHT_SLOPE,
            Parameter.LIGHT_TURN_ANGLE, Parameter.CURRENT_LIGHT_ID, Parameter.LIGHT_TOP };
        return now.fingerprint() + string.Join("|", placing.Select(p => ValueTexts.toText(p.get())));
    }

    /// <summary>The search's request from the scene as it stands; null with the problem when the row or the road cannot be searched.</summary>
    LightRowFitRequest? read(bool withLuminaire, out LightRowProblem? problem)
    {
        var edit = StateManager.manager.currentState as EditorState;
        problem = findRoad(edit, out GameObject? roadObject);
        ObjectType kind = ObjectType.LIGHT;
        LightRowSettings settings = default;
        List<float>? candidates = null;
        if (problem == null) problem = readKind(out kind) ?? readSettings(max_spacing, out settings);
        if (problem == null)
        {
            candidates = LightRowFit.candidates(min_spacing, max_spacing, step, out string range);
            if (candidates == null) problem = new LightRowProblem("range", range);
        }
        if (problem != null) return null;
        GameObject standing = asItStands(edit, roadObject)!;
        RoadAxis? axis = RoadAxis.of(standing);
        if (axis == null)
        {
            problem = noAxis(roadObject!);
            return null;
        }
        // Offsets and first distances that no spacing can place are refused before the search.
        problem = LightRowLayout.check(axis, settings);
        if (problem is { reason: "count" }) problem = null;
        if (problem != null) return null;
        StraightRoadInput? roadInput = SceneEvaluationInputs.road(standing, roadObject!.Name);
        AreaInput? areaInput = roadInput == null ? SceneEvaluationInputs.area(standing, roadObject.Name) : null;
        if (roadInput == null && areaInput == null)
        {
            problem = new LightRowProblem("class", "The road " + roadObject.Name + " has no lighting class to meet");
            return null;
        }
        if (gm.lightCalculator is not Calculator calc)
        {
            problem = new LightRowProblem("failed", "No calculator to judge the road with");
            return null;
        }
        List<(CPP.Light light, string ies)> others;
        try
        {
            others = Calculator.buildLights(gm.LIGHT_ROOT, calc.iesPath, warn: withLuminaire);
        }
        catch (InvalidOperationException e)
        {
            problem = new LightRowProblem("failed", e.Message);
            return null;
        }
        VardelLight luminaire = new();
        string ies = "";
        if (withLuminaire)
        {
            PolePlace at = new(axis.point(0f), -axis.left(0f), 0f, false);
            if (prototype(kind, at) is not { } light)
            {
                problem = new LightRowProblem("type", "No luminaire template for " + kind);
                return null;
            }
            luminaire = copy(light.getLight());
            light.GameObject.DestroyImmediate();
            ies = calc.iesPath(luminaire.id);
            if (ies.Length == 0) Log.Warning("No IES file for light " + (luminaire.id ?? "(none)") + "; the row gives no light");
        }
        return new LightRowFitRequest(axis, settings, luminaire, ies, others, roadInput, areaInput, Calculator.maintenanceFactor(), candidates!);
    }

    static VardelLight copy(VardelLight l) => new()
    {
        id = l.id, height = l.height, tilt = l.tilt, overhang = l.overhang, slope = l.slope, turnAngle = l.turnAngle,
        topConstraint = l.topConstraint, formType = l.formType, lightType = l.lightType,
    };

    void answer(LightRowFitRequest r, LightRowFitResult result, double seconds)
    {
        string took = string.Format(CultureInfo.InvariantCulture, "{0} of {1} spacings judged in {2:0.00} s", result.judged, r.candidates.Count, seconds);
        if (result.met is { } met)
        {
            Log.Info("Light row fit: " + met.spacing + " m meets " + r.lightingClass.name + " (" + took + ")");
            ClientMessages.send(ClientMessages.lightRowFit(true, r.roadName, r.lightingClass.name, met.spacing, met.poles, "", "",
                met.evaluation.criteria.ToList()));
            return;
        }
        if (result.best is not { } best)
        {
            refuse(new LightRowProblem("count", "No spacing from " + r.candidates[0] + " to " + r.candidates[^1] + " m can be placed ("
                + LightRowLayout.MAX_POLES + " poles at most)"), r);
            return;
        }
        string failing = string.Join(", ", best.evaluation.criteria.Where(c => !c.pass).Select(c => c.id));
        string message = "No spacing from " + r.candidates[0] + " to " + r.candidates[^1] + " m meets " + r.lightingClass.name
            + "; the closest, " + best.spacing + " m, fails " + failing;
        Log.Info("Light row fit: " + message + " (" + took + ")");
        ClientMessages.send(ClientMessages.lightRowFit(false, r.roadName, r.lightingClass.name, best.spacing, best.poles, "none", message,
            best.evaluation.criteria.ToList()));
    }

    static void refuse(LightRowProblem problem, LightRowFitRequest? r = null)
    {
        Log.Error("Light row not fitted: " + problem.message);
        ClientMessages.send(ClientMessages.lightRowFit(false, r?.roadName ?? "", r?.lightingClass.name ?? "", null, 0, problem.reason,
            problem.message, new List<Criterion>()));
    }
}
