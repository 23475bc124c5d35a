// Figures of "calculate_light" on a large scene: 200 luminaires (poles, masts and post tops
// with the shipped IES files) and 100 roads of every kind (straight roads, squares, ellipses,
// arcs) on the default 100 m x 100 m working area, in the assembled headless scene.
//
// Each figure is the median of several runs after one warm-up, in milliseconds: the luminaire
// list, the module call, the road statistics (outlines and the test of every sample), the
// grey-level texture, and the whole calculate() end to end. The last line says whether the
// road statistics and the texture together take less time than the module call.
//
//   dotnet run -c Release --project bench/calc
using System.Diagnostics;
using System.Numerics;
using Engine.Logging;
using Engine.Scene;

Log.Enabled = false;
const int RUNS = 5;
string[] iesFiles = Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "ies"), "*.ies").OrderBy(f => f, StringComparer.Ordinal).ToArray();
if (iesFiles.Length == 0) throw new FileNotFoundException("No IES files beside the benchmark");
Func<string?, string> iesPathOf = id => id == null ? "" : iesFiles[int.Parse(id) % iesFiles.Length];

var world = new World();
Calculator? calculator = null;
SceneAssembly scene = SceneAssembler.build(world, new SceneAssemblerOptions
{
    seams = new GameManagerSeams { createCalculator = () => calculator = new Calculator(new NativeCalcModule(), iesPathOf) },
});
world.Step(1.0 / 30.0);
GameManager gm = scene.gameManager;
var random = new Random(7);
float R(float min, float max) => min + (float)random.NextDouble() * (max - min);

ObjectType[] lightKinds = { ObjectType.LIGHT, ObjectType.LIGHT_MAST, ObjectType.LIGHT_TORCHERE };
for (int i = 0; i < 200; i++)
{
    GameObject light = gm.instantiateTemplate(lightKinds[i % 3])!;
    light.Transform.SetParent(gm.LIGHT_ROOT.Transform);
    var c = light.GetComponent<LightingPoleController>()!;
    c.startPosition = new Vector3(R(-45f, 45f), 0f, R(-45f, 45f));
    c.direction = Angles.fromAngle(R(-180f, 180f));
    c.height = R(6f, 14f);
    c.light.id = i.ToString();
    c.updateSize();
}
for (int i = 0; i < 100; i++)
{
    GameObject road = gm.instantiateTemplate(ObjectType.LINE_ROAD)!;
    road.Transform.SetParent(gm.ROAD_ROOT.Transform);
    var start = new Vector3(R(-50f, 50f), 0f, R(-50f, 50f));
    road.GetComponent<LineRoadController>()!.setPoints(new[] { start, start + Angles.fromAngle(R(-180f, 180f)) * R(10f, 60f) }, R(5f, 12f), RoadMarkType.None);

    GameObject square = gm.instantiateTemplate(ObjectType.CROSS_4)!;
    square.Transform.SetParent(gm.SQUARE_ROOT.Transform);
    var sq = square.GetComponent<SquareController>()!;
    (sq.center, sq.direction, sq.length, sq.width) = (new Vector3(R(-45f, 45f), 0f, R(-45f, 45f)), Angles.fromAngle(R(-180f, 180f)), R(10f, 30f), R(10f, 30f));

    GameObject ellipse = gm.instantiateTemplate(ObjectType.ELLIPSE)!;
    ellipse.Transform.SetParent(gm.ELLIPSE_ROOT.Transform);
    var el = ellipse.GetComponent<EllipseController>()!;
    (el.center, el.direction, el.length, el.width, el.roadWidth) = (new Vector3(R(-45f, 45f), 0f, R(-45f, 45f)), Angles.fromAngle(R(-180f, 180f)), R(20f, 40f), R(20f, 40f), R(4f, 8f));

    GameObject arc = gm.instantiateTemplate(ObjectType.ARC)!;
    arc.Transform.SetParent(gm.ARC_ROOT.Transform);
    var a = arc.GetComponent<ArcController>()!;
    (a.arcCenter, a.centerRadius, a.startAngle, a.angle, a.roadWidth) = (new Vector3(R(-45f, 45f), 0f, R(-45f, 45f)), R(10f, 30f), R(0f, 360f), R(5f, 90f), R(4f, 10f));
}

float w = Parameter.WORK_AREA_WIDTH.getFloat(), h = Parameter.WORK_AREA_HEIGHT.getFloat();
float step = Calculator.calcStep(w, h);
int nxe = Calculator.expectedCount(w, step), nye = Calculator.expectedCount(h, step);
var module = new NativeCalcModule();
var lights = Calculator.buildLights(gm.LIGHT_ROOT, iesPathOf);
var answer = new CPP.CalculationResult();
float[] buffer = Array.Empty<float>();

double lightsMs = measure(() => lights = Calculator.buildLights(gm.LIGHT_ROOT, iesPathOf));
double moduleMs = measure(() =>
{
    buffer = new float[(nxe + 2) * (nye + 2)];
    answer = new CPP.CalculationResult();
    module.calculateLight(w, h, step, lights.Select(l => l.light).ToArray(), lights.Select(l => l.ies).ToList(), buffer, ref answer);
});
if (answer.error != 0) throw new InvalidOperationException("Calculation error: " + answer.error);
double roadsMs = measure(() =>
{
    var r = answer;
    Calculator.roadStatistics(RoadOutlines.collect(gm), buffer, step, ref r);
});
double textureMs = measure(() => Calculator.toTexture(buffer, answer.nx, answer.ny, answer.maxIllum));
double totalMs = measure(() => calculator!.calculate());
if (calculator!.result == null) throw new InvalidOperationException("The calculation gave no result");

Console.WriteLine($"grid {answer.nx} x {answer.ny}, step {step} m, {lights.Count} luminaires, 400 road surfaces");
Console.WriteLine($"luminaire list   {lightsMs,9:0.000} ms");
Console.WriteLine($"module call      {moduleMs,9:0.000} ms");
Console.WriteLine($"road statistics  {roadsMs,9:0.000} ms");
Console.WriteLine($"texture          {textureMs,9:0.000} ms");
Console.WriteLine($"calculate()      {totalMs,9:0.000} ms");
Console.WriteLine(roadsMs + textureMs < moduleMs
    ? "road statistics + texture take less time than the module call"
    : "road statistics + texture take MORE time than the module call");

static double measure(Action action)
{
    action();
    var times = new double[RUNS];
    for (int i = 0; i < RUNS; i++)
    {
        var watch = Stopwatch.StartNew();
        action();
        times[i] = watch.Elapsed.TotalMilliseconds;
    }
    Array.Sort(times);
    return times[RUNS / 2];
}
