// The lighting-class evaluation of a 1 km two-lane road of class M3 with 30 luminaires on poles
// (one side, 10 m, the catalog's street optic) in the assembled headless scene, timed end to end
// as the calculator runs it after each calculation: the scene's luminaire records, the objects
// with a class, the module's intensities (each IES file read once) and every figure. The goal is
// under 50 ms. Prints the median and the slowest of the runs after one warm-up, then the figures
// of a 30 m layout and what closer poles and tilted luminaires do to them.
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
return median < GOAL_MS ? 0 : 1;
