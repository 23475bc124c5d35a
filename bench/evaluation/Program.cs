// The lighting-class evaluation of a 1 km two-lane road of class M3 with 30 luminaires on poles
// (one side, 10 m, the catalog's street optic) in the assembled headless scene, timed end to end
// as the calculator runs it after each calculation: the scene's luminaire records, the objects
// with a class, the module's intensities (each IES file read once) and every figure. The goal is
// under 50 ms. Prints the median and the slowest of the runs after one warm-up, then the figures
// of a 30 m layout and what closer poles and tilted luminaires do to them. Last, the spacing
// search of "fit_light_row" (LightRowFit) for a row on a bare road: the 1 km M3 road and a
// 100 m M4 street like the template's, each over 10 to 60 m by 0.5 m (101 spacings), and the
// same street for M1, met only by close poles, so nearly every spacing is judged.
//
//   dotnet run -c Release --project bench/evaluation
using System.Diagnostics;
using System.Numerics;
using Engine.Logging;
using Engine.Scene;

Log.Enabled = false;
const int RUNS = 21;
const float GOAL_MS = 50f;
string ies = Path.Combine(AppContext.BaseDirectory, "ies", "l-su60-080.ies");
Func<string?, string> iesPathOf = _ => ies;

var world = new World();
SceneAssembly scene = SceneAssembler.build(world, new SceneAssemblerOptions
{
    seams = new GameManagerSeams { createCalculator = () => new Calculator(new NativeCalcModule(), iesPathOf) },
});
world.Step(1.0 / 30.0);
GameManager gm = scene.gameManager;

void clear(GameObject root)
{
    foreach (Transform child in root.Transform.Children.ToArray()) child.GameObject.DestroyImmediate();
}

// A road along +X from `start` to `start + length`, poles on its right (-Z) side facing it.
void street(float length, float spacing, int count, float tilt, string cls)
{
    clear(gm.ROAD_ROOT);
    clear(gm.LIGHT_ROOT);
    GameObject road = gm.instantiateTemplate(ObjectType.LINE_ROAD)!;
    road.Transform.SetParent(gm.ROAD_ROOT.Transform);
    road.Name = "street";
    var r = road.GetComponent<LineRoadController>()!;
    r.lighting = new RoadLighting(cls, "R3", 2, LightingInputs.TWO_WAY);
    r.setPoints(new[] { new Vector3(-length / 2, 0, 0), new Vector3(length / 2, 0, 0) }, 7f, RoadMarkType.Strip);
    float first = -spacing * (count - 1) / 2;
    for (int i = 0; i < count; i++)
    {
        GameObject pole = gm.instantiateTemplate(ObjectType.LIGHT)!;
        pole.Transform.SetParent(gm.LIGHT_ROOT.Transform);
        var c = pole.GetComponent<LightingPoleController>()!;
        c.startPosition = new Vector3(first + i * spacing, 0, -5f);
        c.direction = Vector3.UnitZ;
        c.height = 10f;
        c.overhang = 1.5f;
        c.tilt = tilt;
        c.getLight().id = "street";
        c.updateSize();
    }
    world.Step(1.0 / 30.0);
}

RoadEvaluation evaluate() => RoadEvaluation.evaluate(
    new ModuleIntensitySource(new NativeCalcModule(), Calculator.buildLights(gm.LIGHT_ROOT, iesPathOf)),
    Calculator.maintenanceFactor(), SceneEvaluationInputs.roads(gm.ROAD_ROOT),
    SceneEvaluationInputs.areas(gm));

street(1000f, 1000f / 29f, 30, 0f, "M3");
evaluate();
var times = new List<double>();
for (int i = 0; i < RUNS; i++)
{
    var watch = Stopwatch.StartNew();
    RoadEvaluation e = evaluate();
    times.Add(watch.Elapsed.TotalMilliseconds);
    if (e.objects.Count != 1) throw new InvalidOperationException("The road was not evaluated");
}
times.Sort();
double median = times[RUNS / 2];
Console.WriteLine($"1 km road, 30 luminaires, M3: median {median:0.00} ms, slowest {times[^1]:0.00} ms (goal under {GOAL_MS} ms): "
    + (median < GOAL_MS ? "met" : "NOT MET"));

void show(string what, float spacing, float tilt)
{
    street(300f, spacing, (int)(300f / spacing) + 1, tilt, "M4");
    ObjectEvaluation m = evaluate().objects[0];
    street(300f, spacing, (int)(300f / spacing) + 1, tilt, "C3");
    ObjectEvaluation c = evaluate().objects[0];
    string values = string.Join(", ", m.criteria.Select(k => $"{k.id} {k.value:0.00}"));
    Console.WriteLine($"{what,-28} Eav {c.criterion("Eav")!.value:0.0} lx, {values}; Lav/Eav {m.criterion("Lav")!.value / c.criterion("Eav")!.value:0.000}");
}
show("poles at 30 m, flat", 30f, 0f);
show("poles at 25 m, flat", 25f, 0f);
show("poles at 40 m, flat", 40f, 0f);
show("poles at 30 m, tilted 15", 30f, 15f);
void fit(string what, float length, string cls)
{
    street(length, length, 0, 0f, cls);
    GameObject road = gm.ROAD_ROOT.Transform.Children.First().GameObject;
    var luminaire = new VardelLight { id = "street", height = 10f, overhang = 1.5f, tilt = 0f };
    var request = new LightRowFitRequest(RoadAxis.of(road)!, new LightRowSettings(30f, LightRowArrangement.RIGHT, 1f, 0f), luminaire, ies,
        Array.Empty<(CPP.Light, string)>(), SceneEvaluationInputs.road(road, road.Name), null, 0.8f,
        LightRowFit.candidates(LightRowFit.DEFAULT_MIN, LightRowFit.DEFAULT_MAX, LightRowFit.DEFAULT_STEP, out _)!);
    var watch = Stopwatch.StartNew();
    LightRowFitResult result = LightRowFit.search(new NativeCalcModule(), request, null, CancellationToken.None);
    double ms = watch.Elapsed.TotalMilliseconds;
    string found = result.met is { } m ? $"{m.spacing} m meets {cls}" : $"none meets {cls} (closest {result.best?.spacing} m)";
    Console.WriteLine($"{what,-28} {found}: {result.judged} of {request.candidates.Count} spacings judged in {ms:0} ms ({ms / Math.Max(result.judged, 1):0.0} ms each)");
}
fit("row fit, 1 km road", 1000f, "M3");
fit("row fit, 100 m street", 100f, "M4");
fit("row fit, 100 m street", 100f, "M1");
return median < GOAL_MS ? 0 : 1;
