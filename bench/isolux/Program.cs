// Time of the isolux lines for the 100 m x 100 m working area at the finest grid step (0.1 m,
// 1003 x 1003 samples): the grid is lit by the calculation module with 80 luminaires of the
// shipped catalog (poles along four streets and masts between them), then the contour lines
// at the legend's seven values are traced, joined, smoothed and cut to the working area.
//
// The figure is the median of 15 runs after two warm-ups, in milliseconds, with the number of
// lines and points; the last line compares it with the 20 ms goal.
//
//   dotnet run -c Release --project bench/isolux
using System.Diagnostics;
using Engine.Logging;

Log.Enabled = false;
const float SIZE = 100f, STEP = Calculator.MIN_STEP;
const int RUNS = 15;
string[] ies = Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "ies"), "l-su*.ies").OrderBy(f => f, StringComparer.Ordinal).ToArray();
if (ies.Length == 0) throw new FileNotFoundException("No IES files beside the benchmark");

var lights = new List<CPP.Light>();
var paths = new List<string>();
for (int street = 0; street < 4; street++)
    for (int i = 0; i < 20; i++)
    {
        float z = -37.5f + 25f * street, x = -47.5f + 5f * i + (street % 2) * 2.5f;
        lights.Add(new CPP.Light { x = x * (i % 4 == 3 ? 0.9f : 1f), y = z + (i % 2 == 0 ? -4f : 4f), height = 8f + street, tilt = 5f,
            turn = i % 2 == 0 ? 90f : -90f, rotation = 0f });
        paths.Add(ies[(street * 20 + i) % ies.Length]);
    }

int nx = Calculator.expectedCount(SIZE, STEP), ny = Calculator.expectedCount(SIZE, STEP);
var buffer = new float[(nx + 2) * (ny + 2)];
var answer = new CPP.CalculationResult();
new NativeCalcModule().calculateLight(SIZE, SIZE, STEP, lights.ToArray(), paths, buffer, ref answer);
if (answer.error != 0 || answer.maxIllum <= 0f) throw new InvalidOperationException("The module gave no light: error " + answer.error);
var grid = new IlluminanceGrid(answer.nx, answer.ny, answer.zeroPointX, answer.zeroPointY, STEP, buffer);
float[] values = IsoluxValues.choose(answer.maxIllum, null);

List<Isoline> lines = new();
var times = new List<double>();
for (int run = 0; run < RUNS + 2; run++)
{
    var watch = Stopwatch.StartNew();
    lines = Isolines.clip(Isolines.trace(grid, values), -SIZE / 2, -SIZE / 2, SIZE / 2, SIZE / 2);
    watch.Stop();
    if (run >= 2) times.Add(watch.Elapsed.TotalMilliseconds);
}
times.Sort();
double median = times[times.Count / 2];
Console.WriteLine($"grid {answer.nx} x {answer.ny} samples, step {STEP} m, max {answer.maxIllum:0.#} lx, values {string.Join(", ", values)}");
Console.WriteLine($"isolux lines: {lines.Count} lines, {lines.Sum(l => l.points.Length)} points");
Console.WriteLine($"median {median:0.00} ms (min {times[0]:0.00}, max {times[^1]:0.00}) over {RUNS} runs");
Console.WriteLine(median < 20 ? "under the 20 ms goal" : "ABOVE the 20 ms goal");
