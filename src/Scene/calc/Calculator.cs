// Calculator: turns the current scene into one illumination result.
//
// calculate(): the luminaire list (none: the result is dropped and the module is not called),
// the grid step from the working area, the module call, the road statistics, the grey-level
// lightmap, the result log entry, then setResult. A module failure code drops the result; any
// other error is logged and leaves the previous result in place. Everything runs on the main
// thread, synchronously.
//
// The result is dropped whenever the working area's size or an object whose kind affects
// illumination changes. Every change of the result is published on `recalculated` (which
// replays the current value to new subscribers) and then reported to the host as "light_data".
//
// After each successful calculation every object with a lighting class is judged (RoadEvaluation)
// and reported as "road_evaluation", right after "light_data". The judgement belongs to that
// result: it is gone (reported with status "False") whenever the result is dropped, and comes
// back with it when the same result is set again. A change of the maintenance factor judges the
// current result again.
//
// Right after each "road_evaluation" comes "energy_evaluation": the energy indicators of the same
// judgement (EnergyEvaluation) with the luminaires' powers read at the calculation, so it comes,
// goes and comes back with the judgement. A change of the operating hours or profile reports it again.
using System.Globalization;
using System.Numerics;
using System.Reactive.Linq;
using System.Reactive.Subjects;
using Engine.Components;
using Engine.Logging;
using Engine.Maths;
using Engine.Rendering;
using Engine.Scene;

namespace Scene.Calc;

public class Calculator : ILightCalculator
{
    public const float MIN_STEP = 0.1f;

    readonly ICalcModule module;
    readonly Func<string?, string> iesPathOf;

    /// <summary>The module this calculator calls.</summary>
    public ICalcModule calcModule => module;

    public LightingData? result;
    /// <summary>Every result shown (null when it is dropped); replays the last one. Each lit object subscribes.</summary>
    public readonly Engine.Threading.ListBehaviorSubject<LightingData?> recalculated = new(null);

    /// <summary>Publishes every judgement sent to the host (null when it is dropped); replays the last one.</summary>
    public readonly BehaviorSubject<RoadEvaluation?> evaluated = new(null);

    RoadEvaluation? evaluation;
    /// <summary>The luminaires' powers as they were when the current evaluation was made.</summary>
    List<LuminairePower> powers = new();
    LightingData? evaluatedResult;
    bool evaluationShown;

    /// <summary>A calculator calling the current world's module (the native library unless another is registered).</summary>
    public Calculator() : this(moduleOf(World.Current)) { }

    /// <param name="iesPathOf">The IES path of a light identifier; by default the application root's catalog.</param>
    public Calculator(ICalcModule module, Func<string?, string>? iesPathOf = null)
    {
        this.module = module;
        this.iesPathOf = iesPathOf ?? catalogIesPath;
    }

    /// <summary>The calculation module of <paramref name="world"/>'s calculators: its ICalcModule service, the native library by default.</summary>
    public static ICalcModule moduleOf(World world) => world.Services.GetOrAdd<ICalcModule>(() => new NativeCalcModule());

    static string catalogIesPath(string? id)
    {
        Catalog? catalog = GameManager.gameManager?.catalog;
        return id == null || catalog == null ? "" : catalog.getIesPath(id);
    }

    // ---- ILightCalculator ----

    public void init(GameObject owner)
    {
        var link = owner.GetComponent<CalculatorLink>() ?? owner.AddComponent<CalculatorLink>();
        // The current value of the store's stream is an old change, not a new one.
        ParameterManager.instance.parameterChanged.Skip(1)
            .Where(p => p == Parameter.WORK_AREA_WIDTH || p == Parameter.WORK_AREA_HEIGHT)
            .Subscribe(_ => setResult(null))
            .AddTo(link);
        GameManager? gm = owner.GetComponent<GameManager>() ?? GameManager.gameManager;
        gm?.objectChanged.Subscribe(objectChanged).AddTo(link);
        ParameterManager.instance.parameterChanged.Skip(1)
            .Where(p => p == Parameter.MAINTENANCE_FACTOR)
            .Subscribe(_ => reevaluate())
            .AddTo(link);
        ParameterManager.instance.parameterChanged.Skip(1)
            .Where(p => p == Parameter.OPERATING_HOURS || p == Parameter.OPERATING_PROFILE)
            .Subscribe(_ => { if (getEvaluation() != null) sendEnergy(); })
            .AddTo(link);
    }

    public ILightmapResult? getLighting() => result;

    public IDisposable subscribe(Action<ILightmapResult?> action) => recalculated.Subscribe(data => action(data));

    public void clearResult() => setResult(null);

    public void sendLightingData() => sendLightingData(result);

    // ---- interface of the calculator ----

    public LightingData? getLightingData() => result;

    public void objectChanged(ObjectType type)
    {
        if (!type.affectIllumination()) return;
        // With nothing shown there is nothing to drop: the host hears it as always, but the
        // surfaces are not refreshed to the same state again (every road and area of a large
        // project, for each value an edit writes back when it ends).
        if (result == null && recalculated.Value == null) report();
        else setResult(null);
    }

    /// <summary>Stores and publishes the result, then reports it to the host.</summary>
    public void setResult(LightingData? data)
    {
        result = data;
        recalculated.OnNext(data);
        report();
    }

    /// <summary>Reports the current result and its judgement (or that it is gone) to the host.</summary>
    void report()
    {
        sendLightingData(result);
        RoadEvaluation? current = getEvaluation();
        if (current != null) sendEvaluation(current);
        else if (evaluationShown) sendEvaluation(null);
    }

    /// <summary>The judgement of the current result; null without a result or before it was judged.</summary>
    public RoadEvaluation? getEvaluation() => result != null && ReferenceEquals(result, evaluatedResult) ? evaluation : null;

    void sendEvaluation(RoadEvaluation? e)
    {
        evaluationShown = e != null;
        evaluated.OnNext(e);
        ClientMessages.send(RoadEvaluation.eventText(e));
        sendEnergy();
    }

    /// <summary>The energy indicators of the current judgement with the project's operating hours; null without a judgement.</summary>
    public EnergyEvaluation? getEnergyEvaluation() =>
        getEvaluation() is { } e ? EnergyEvaluation.of(e, powers, operatingHours(), OperatingProfile.parse(Parameter.OPERATING_PROFILE.getString())) : null;

    void sendEnergy() => ClientMessages.send(EnergyEvaluation.eventText(getEnergyEvaluation()));

    /// <summary>The project's operating hours per year (the default when the store holds none that is valid).</summary>
    public static float operatingHours() =>
        LightingInputs.operatingHours(Parameter.OPERATING_HOURS.get() as float?) ?? EnergyEvaluation.DEFAULT_OPERATING_HOURS;

    /// <summary>The input watts the photometric file of a light identifier states; null for none.</summary>
    public double? fileWattsOf(string? id) => LuminairePowers.read(iesPathOf(id) ?? "", fileWatts);

    /// <summary>The input watts a photometric file states, through the application root's parse cache.</summary>
    static double fileWatts(string path) =>
        (GameManager.gameManager?.iesParseCache ?? new IESParseCache()).getOrParse(path).inputWatts;

    /// <summary>Judges every object with a lighting class against the current result and reports it; a failure is logged and reported as no judgement.</summary>
    void evaluate(LightingData data, List<(CPP.Light light, string ies)> lights, GameManager gm)
    {
        evaluatedResult = data;
        try
        {
            var stopwatch = System.Diagnostics.Stopwatch.StartNew();
            evaluation = RoadEvaluation.evaluate(new ModuleIntensitySource(module, lights), maintenanceFactor(),
                SceneEvaluationInputs.roads(gm.ROAD_ROOT), SceneEvaluationInputs.areas(gm));
            powers = LuminairePowers.collect(gm.LIGHT_ROOT, iesPathOf, fileWatts);
            Log.Info(string.Format(CultureInfo.CurrentCulture, "Road evaluation: {0} objects in {1:0.0} ms", evaluation.objects.Count,
                stopwatch.Elapsed.TotalMilliseconds));
        }
        catch (Exception e)
        {
            Log.Error("Road evaluation failed: " + e.Message);
            evaluation = null;
        }
        sendEvaluation(evaluation);
    }

    void reevaluate()
    {
        if (result == null || !ReferenceEquals(result, evaluatedResult)) return;
        try
        {
            GameManager gm = GameManager.gameManager ?? throw new InvalidOperationException("No application root");
            evaluate(result, buildLights(gm.LIGHT_ROOT, iesPathOf), gm);
        }
        catch (Exception e)
        {
            Log.Error(e.Message);
        }
    }

    /// <summary>The project's maintenance factor (the default when the store holds none that is valid).</summary>
    public static float maintenanceFactor() =>
        LightingInputs.maintenanceFactor(Parameter.MAINTENANCE_FACTOR.get() as float?) ?? RoadEvaluation.DEFAULT_MAINTENANCE_FACTOR;

    public static string lightDataEvent(LightingData? data) =>
        data == null
            ? ClientMessages.noLightData()
            : ClientMessages.lightData(data.hasRoads, data.averageIllum, data.uniformity, data.maxIllum, data.minIllum,
                data.averageRoadIllum, data.minRoadIllum, data.minRoadToAverage);

    public static void sendLightingData(LightingData? data) => ClientMessages.send(lightDataEvent(data));

    /// <summary>Grid spacing: a hundredth of the shorter side, at least 0.1 m.</summary>
    public static float calcStep(float width, float height) => MathF.Max(MathF.Min(width, height) / 100f, MIN_STEP);

    /// <summary>Samples the module returns along a side.</summary>
    public static int expectedCount(float size, float step) => CPP.CalcModule.expectedCount(size, step);

    public void calculate()
    {
        try
        {
            run();
        }
        catch (Exception e)
        {
            Log.Error(e.Message);
        }
    }

    void run()
    {
        GameManager gm = GameManager.gameManager ?? throw new InvalidOperationException("No application root");
        List<(CPP.Light light, string ies)> lights = buildLights(gm.LIGHT_ROOT, iesPathOf);
        if (lights.Count == 0)
        {
            setResult(null);
            return;
        }
        var inputs = new CalculationInputs(Parameter.WORK_AREA_WIDTH.getFloat(), Parameter.WORK_AREA_HEIGHT.getFloat(), lights,
            RoadOutlines.collect(gm));
        LightingData? data = compute(module, inputs);
        if (data == null)
        {
            setResult(null);
            return;
        }
        publish(data, lights);
    }

    /// <summary>Sets a result computed for the current scene, as after "calculate_light": published, reported and judged.</summary>
    public void publish(LightingData data, List<(CPP.Light light, string ies)> lights)
    {
        evaluatedResult = null;
        setResult(data);
        GameManager? gm = GameManager.gameManager;
        if (gm != null) evaluate(data, lights, gm);
    }

    /// <summary>
    /// Shows a result (or none) as the lightmap and legend without reporting it to the host or
    /// keeping it: the live result of an edit in progress. `result` stays as it was.
    /// </summary>
    public void showLive(LightingData? data) => recalculated.OnNext(data);

    /// <summary>
    /// The module call, the road statistics, the lightmap and the result log for the given
    /// inputs; null when the module reports a failure (logged). Touches nothing of the scene, so
    /// it may run on a worker thread. Other errors throw.
    /// </summary>
    public static LightingData? compute(ICalcModule module, CalculationInputs inputs)
    {
        float w = inputs.width, h = inputs.height;
        float step = calcStep(w, h);
        int nxe = expectedCount(w, step), nye = expectedCount(h, step);
        long length = ((long)nxe + 2) * ((long)nye + 2);
        if (!(step > 0f) || nxe <= 0 || nye <= 0 || length > Array.MaxLength)
            throw new InvalidOperationException("Working area cannot be sampled: " + w + " x " + h);
        var buffer = new float[length];
        Log.Info(string.Format(CultureInfo.CurrentCulture, "Expected nx={0}, ny={1}", nxe, nye));
        var answer = new CPP.CalculationResult();
        module.calculateLight(w, h, step, inputs.lights.Select(l => l.light).ToArray(), inputs.lights.Select(l => l.ies).ToList(),
            buffer, ref answer);

        if (answer.error != 0)
        {
            Log.Error("Calculation error: " + answer.error);
            return null;
        }
        // The module must stay within the buffer it was given; an answer that does not is unusable.
        if (answer.nx <= 0 || answer.ny <= 0 || (long)answer.nx * answer.ny > buffer.Length)
            throw new InvalidOperationException("Calculation module returned an invalid grid: nx=" + answer.nx + ", ny=" + answer.ny);

        roadStatistics(inputs.outlines, buffer, step, ref answer);
        Texture2D texture = toTexture(buffer, answer.nx, answer.ny, answer.maxIllum);
        Log.Info(resultLog(answer));
        return new LightingData(answer, texture, new IlluminanceGrid(answer.nx, answer.ny, answer.zeroPointX, answer.zeroPointY, step, buffer));
    }

    // ---- luminaires ----

    /// <summary>The IES file of a light identifier as this calculator finds it; empty when there is none.</summary>
    public string iesPath(string? id) => iesPathOf(id) ?? "";

    /// <summary>One module record per child of the light root, in child order, with its IES path; <paramref name="warn"/> logs each without one.</summary>
    public static List<(CPP.Light light, string ies)> buildLights(GameObject lightRoot, Func<string?, string> iesPathOf, bool warn = true)
    {
        var list = new List<(CPP.Light, string)>();
        foreach (Transform child in lightRoot.Transform.Children)
        {
            LightingPoleController c = child.GameObject.GetComponent<LightingPoleController>()
                ?? throw new InvalidOperationException("Object " + child.Name + " has no LightingPoleController");
            string ies = iesPathOf(c.getLight().id) ?? "";
            if (ies.Length == 0 && warn) Log.Warning("No IES file for light " + (c.getLight().id ?? "(none)") + "; it gives no light");
            list.Add((toLight(child.Position, c.direction, c.getLight()), ies));
        }
        return list;
    }

    /// <summary>The module record of a luminaire standing at <paramref name="position"/> and facing <paramref name="direction"/>.</summary>
    public static CPP.Light toLight(Vector3 position, Vector3 direction, VardelLight l)
    {
        float heading = Angles.getAngle(direction);
        var light = new CPP.Light
        {
            x = position.X + direction.X * l.overhang,
            y = position.Z + direction.Z * l.overhang,
            height = l.height,
            rotation = 0f,
        };
        switch (l.formType)
        {
            case FormType.MAST:
                light.tilt = 90f - l.slope;
                light.turn = heading + l.turnAngle;
                break;
            case FormType.TORCHERE:
                light.tilt = l.topConstraint ? 0f : 180f;
                light.turn = heading;
                break;
            default:
                light.tilt = l.tilt;
                light.turn = heading;
                break;
        }
        return light;
    }

    // ---- road statistics ----

    /// <summary>
    /// Marks every sample that lies in any outline and fills hasRoads, minRoadIllum,
    /// averageRoadIllum and roadPoints of <paramref name="r"/> from the marked samples. Each
    /// outline tests only the samples under its plan box (widened by a step, so that rounding
    /// never drops a sample on its boundary) that no earlier outline holds.
    /// </summary>
    public static void roadStatistics(IReadOnlyList<Primitive> outlines, float[] buffer, float step, ref CPP.CalculationResult r)
    {
        r.hasRoads = outlines.Count > 0 ? 1 : 0;
        int nx = Math.Max(r.nx, 0), ny = Math.Max(r.ny, 0);
        var onRoad = new bool[(long)nx * ny];
        foreach (Primitive outline in onRoad.Length == 0 ? Array.Empty<Primitive>() : outlines)
        {
            (int k0, int k1, int j0, int j1) = sampleRange(outline.planBounds(), step, r.zeroPointX, r.zeroPointY, nx, ny);
            for (int j = j0; j <= j1; j++)
            {
                float z = r.zeroPointY - step * j;
                for (int k = k0; k <= k1; k++)
                {
                    int i = j * nx + k;
                    if (!onRoad[i] && outline.isInside(new Vector3(r.zeroPointX + step * k, 0f, z))) onRoad[i] = true;
                }
            }
        }

        float sum = 0f, min = 0f;
        int count = 0;
        for (int i = 0; i < onRoad.Length; i++)
        {
            if (!onRoad[i]) continue;
            float value = buffer[i];
            sum += value;
            if (count == 0 || value <= min) min = value;
            count++;
        }
        r.minRoadIllum = min;
        r.averageRoadIllum = sum / (count == 0 ? 1 : count);
        r.roadPoints = count;
    }

    /// <summary>Columns k0..k1 and rows j0..j1 of the samples under a plan box (all of them for a box that is not finite).</summary>
    static (int k0, int k1, int j0, int j1) sampleRange((float minX, float minZ, float maxX, float maxZ) box, float step,
        float zeroX, float zeroY, int nx, int ny)
    {
        double k0 = Math.Floor((box.minX - zeroX) / step) - 1, k1 = Math.Ceiling((box.maxX - zeroX) / step) + 1;
        double j0 = Math.Floor((zeroY - box.maxZ) / step) - 1, j1 = Math.Ceiling((zeroY - box.minZ) / step) + 1;
        return (clampIndex(k0, nx, 0), clampIndex(k1, nx, nx - 1), clampIndex(j0, ny, 0), clampIndex(j1, ny, ny - 1));
    }

    static int clampIndex(double value, int count, int fallback) =>
        double.IsNaN(value) ? fallback : (int)Math.Clamp(value, 0, count - 1);

    // ---- lightmap ----

    /// <summary>
    /// The grey-level lightmap, nx × ny: data row j becomes texture row ny − 1 − j (rows count
    /// from the bottom), so +X is to the right and +Z up. A sample equal to maxIllum is white;
    /// with maxIllum 0 every level is 0.
    /// </summary>
    public static Texture2D toTexture(float[] buffer, int nx, int ny, float maxIllum)
    {
        var texture = new Texture2D(nx, ny) { Name = "lightmap", WrapMode = WrapMode.Clamp, FilterMode = FilterMode.Bilinear };
        Color32[] pixels = texture.Pixels;
        for (int j = 0; j < ny; j++)
        {
            int row = (ny - 1 - j) * nx;
            for (int k = 0; k < nx; k++)
            {
                byte g = greyLevel(buffer[j * nx + k], maxIllum);
                pixels[row + k] = new Color32(g, g, g, 255);
            }
        }
        texture.Apply();
        return texture;
    }

    /// <summary>The integer part of value / max · 255, as its low 8 bits; 0 when max is 0 or the value is not a number.</summary>
    public static byte greyLevel(float value, float maxIllum)
    {
        if (maxIllum == 0f) return 0;
        float level = value / maxIllum * 255f;
        if (!float.IsFinite(level)) return 0;
        return (byte)((long)level & 0xFF);
    }

    // ---- log ----

    const string RESULT_LOG = "nx={0}, ny={1}\nEav = {2:0.00000}\nEmax = {3:0.00000}\nEmin = {4:0.00000}\nEuniform = {5:0.00000}\n"
        + "EMax/Eav = {6:0.00000}\nEmin/Eav = {7:0.00000}\nzeroX={8}, zeroY={9}\nEroadAv={10:0.00000}\nEroadMin={11:0.000000000}\nEroadCount={12}";

    public static string resultLog(CPP.CalculationResult r) =>
        string.Format(CultureInfo.CurrentCulture, RESULT_LOG, r.nx, r.ny, r.averageIllum, r.maxIllum, r.minIllum, r.uniformity,
            r.maxIllum / r.averageIllum, r.minIllum / r.averageIllum, g7(r.zeroPointX), g7(r.zeroPointY), r.averageRoadIllum,
            r.minRoadIllum, g7(r.roadPoints));

    static string g7(float f) => f.ToString("G7", CultureInfo.CurrentCulture);
}

/// <summary>What one calculation reads of the scene: the working area, the luminaire records with their IES paths, the road outlines.</summary>
public sealed record CalculationInputs(float width, float height, List<(CPP.Light light, string ies)> lights, List<Primitive> outlines);

/// <summary>Holds the calculator's subscriptions on the application root's object; they end with it.</summary>
public sealed class CalculatorLink : Component
{
}
