// LiveCalculation: with "live_calculation" switched on, the lighting follows an edit while it is
// made. Off by default, so the host hears exactly what it heard before.
//
// Each frame while an editor shows a placeholder, the calculation's inputs are read from the
// scene as it looks: the luminaires that stand (the hidden original of an edited one is not
// among them) plus a luminaire placeholder, the road outlines plus a road or area placeholder's,
// and the working area. When they differ from those of the last result shown and no
// calculation is in flight, one is started on a worker, at most one every MIN_INTERVAL seconds.
// Its result comes back on the main thread and is shown as the lightmap and legend
// (Calculator.showLive: no "light_data", the calculator's result untouched) only when the inputs
// are still the same; a result for a scene that has changed since is dropped.
// When the edit ends, the scene's own inputs are calculated once more on a worker and set as
// after "calculate_light" (the host gets "light_data"), unless the calculator still holds a
// result, which means nothing was changed: that result is shown again. The main thread never
// waits for the module.
using Engine.Components;
using Engine.Logging;
using Engine.Scene;
using Scene.Selection;

namespace Scene.Calc;

public sealed class LiveCalculation : Component
{
    /// <summary>The shortest time between two calculations started for one edit, seconds.</summary>
    public const double MIN_INTERVAL = 0.1;

    CalculationInputs? shownInputs;
    bool inFlight, editing, pendingFinal;
    double lastStart = double.NegativeInfinity;

    /// <summary>Switched by the host's "live_calculation"; off by default.</summary>
    public bool switchedOn { get; set; }

    /// <summary>Calculations started so far (for diagnostics and tests).</summary>
    public int started { get; private set; }

    Calculator? calculator => GameManager.gameManager?.lightCalculator as Calculator;

    protected override void Update()
    {
        if (!switchedOn || calculator is not { } calc) return;
        GameManager gm = GameManager.gameManager;
        GameObject? placeholder = activePlaceholder();
        if (placeholder != null)
        {
            editing = true;
            pendingFinal = false;
            CalculationInputs? now = read(gm, placeholder);
            if (now != null && !inFlight && !same(now, shownInputs) && World.Clock.TimeAsDouble - lastStart >= MIN_INTERVAL)
                start(calc, now, data =>
                {
                    // Still the scene it was computed for: show it (the edit may have ended meanwhile).
                    if (activePlaceholder() is { } still && same(read(gm, still), now))
                    {
                        shownInputs = now;
                        calc.showLive(data);
                    }
                });
            return;
        }
        if (editing)
        {
            editing = false;
            shownInputs = null;
            if (calc.result != null) calc.showLive(calc.result);
            else pendingFinal = true;
        }
        if (pendingFinal && !inFlight) finish(gm, calc);
    }

    /// <summary>The edit's end: the scene's own inputs, set as after "calculate_light" when still current.</summary>
    void finish(GameManager gm, Calculator calc)
    {
        pendingFinal = false;
        CalculationInputs? final = read(gm, null);
        if (final == null) return;
        if (final.lights.Count == 0)
        {
            calc.setResult(null);
            return;
        }
        start(calc, final, data =>
        {
            if (activePlaceholder() != null || !same(read(gm, null), final)) return;  // changed again: a later edit takes over
            if (data == null) calc.setResult(null);
            else calc.publish(data, final.lights);
        });
    }

    void start(Calculator calc, CalculationInputs inputs, Action<LightingData?> done)
    {
        ICalcModule module = calc.calcModule;
        inFlight = true;
        lastStart = World.Clock.TimeAsDouble;
        started++;
        World.Workers.Run(() => inputs.lights.Count == 0 ? null : Calculator.compute(module, inputs), data =>
        {
            inFlight = false;
            done(data);
        }, e =>
        {
            inFlight = false;
            Log.Error("Live calculation failed: " + e.Message);
        });
    }

    static GameObject? activePlaceholder()
    {
        foreach (SelectionEditor editor in GameManager.gameManager.World.FindComponents<SelectionEditor>())
            if (editor.placeholder is { IsDestroyed: false, ActiveInHierarchy: true } p) return p;
        return null;
    }

    /// <summary>The inputs of the scene as it looks, with the placeholder in it; null when the scene cannot be read (logged).</summary>
    static CalculationInputs? read(GameManager gm, GameObject? placeholder)
    {
        try
        {
            var lights = new List<(CPP.Light light, string ies)>();
            lights.AddRange(standing(gm.LIGHT_ROOT, placeholder));
            List<Primitive> outlines = RoadOutlines.collect(gm);
            if (placeholder != null && outlineOf(placeholder) is { } outline) outlines.Add(outline);
            return new CalculationInputs(Parameter.WORK_AREA_WIDTH.getFloat(), Parameter.WORK_AREA_HEIGHT.getFloat(), lights, outlines);
        }
        catch (Exception e) when (e is InvalidOperationException or NullReferenceException)
        {
            Log.Error("Live calculation: " + e.Message);
            return null;
        }
    }

    /// <summary>Every luminaire that shows: the active children of the root, then a luminaire placeholder.</summary>
    static IEnumerable<(CPP.Light light, string ies)> standing(GameObject lightRoot, GameObject? placeholder)
    {
        foreach (Transform child in lightRoot.Transform.Children)
            if (child.GameObject.ActiveInHierarchy && record(child.GameObject) is { } r) yield return r;
        if (placeholder != null && record(placeholder) is { } p) yield return p;
    }

    static (CPP.Light light, string ies)? record(GameObject obj)
    {
        if (obj.GetComponent<LightingPoleController>() is not { } c) return null;
        VardelLight l = c.getLight();
        Catalog? catalog = GameManager.gameManager?.catalog;
        string ies = l.id == null || catalog == null ? "" : catalog.getIesPath(l.id) ?? "";
        return (Calculator.toLight(obj.Transform.Position, c.direction, l), ies);
    }

    /// <summary>The road surface a placeholder covers: its kind's outline; null for a kind that is no road.</summary>
    static Primitive? outlineOf(GameObject obj) => ObjectKinds.ofTag(obj.Tag)?.outline?.Invoke(obj);

    /// <summary>Same working area, luminaire records, IES files and road surfaces.</summary>
    static bool same(CalculationInputs? a, CalculationInputs? b)
    {
        if (a == null || b == null) return a == b;
        if (a.width != b.width || a.height != b.height || a.lights.Count != b.lights.Count || a.outlines.Count != b.outlines.Count) return false;
        for (int i = 0; i < a.lights.Count; i++)
        {
            CPP.Light x = a.lights[i].light, y = b.lights[i].light;
            if (a.lights[i].ies != b.lights[i].ies || x.x != y.x || x.y != y.y || x.height != y.height || x.tilt != y.tilt
                || x.turn != y.turn || x.rotation != y.rotation) return false;
        }
        for (int i = 0; i < a.outlines.Count; i++)
            if (!a.outlines[i].sameSurface(b.outlines[i])) return false;
        return true;
    }
}
