// Frame times of one project in the plan and in 3D: the program's own session in a hidden
// window (run under a virtual screen), driven by a script as the script host drives it (frames
// as fast as they go). After the project has loaded and a warm-up, FRAMES frames are profiled per
// phase (update, scene traversal, draw submission, GPU wait) in the plan, then in 3D; each view's
// last frame can be kept as a screenshot. Each view is then drawn once object by object (no
// batches, no culling) and once as the renderer draws it, and the two pictures are compared
// pixel by pixel.
//
// With --live, a drag of a luminaire with the live calculation on is measured instead (see
// LiveDrag below).
//
// With --calculate, the illuminance is calculated first, so the plan shows it and the legend
// stands on the screen in both views (as after the street template's example script).
//
// With --select KIND, the plan alone is measured in the select mode of that kind ("light",
// "line_road", ...), every object of the kind outlined.
//
// Usage: frames PROJECT [--frames N] [--shots DIR] [--label NAME] [--live] [--calculate] [--select KIND]
// Prints one line per view: label, view, then median and 95th percentile of each phase and of
// the whole frame in milliseconds, and how many pixels of the two pictures differ by more than
// antialiasing noise, how many sun shadow maps were drawn during the profiled frames, and the
// mesh draw calls and triangle corners a frame gave the rasteriser (shadow maps left out).
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Engine.Scene;
using Scene.Calc;
using Scene.Core;
using Scene.Objects;
using Scene.Selection;
using App;
using App.Hosting;
using Engine.Diagnostics;
using Engine.Logging;
using Engine.RaylibBackend;

string? project = null, shots = null, label = null, select = null;
int frames = 120, settle = 20;
bool liveMode = false, loadPhases = false, calculate = false;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--frames": frames = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--shots": shots = args[++i]; break;
        case "--label": label = args[++i]; break;
        case "--live": liveMode = true; break;
        case "--calculate": calculate = true; break;
        case "--select": select = args[++i]; break;
        case "--settle": settle = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--load-phases": loadPhases = true; break;
        default: project = args[i]; break;
    }
}
if (project is null || !File.Exists(project))
{
    Console.Error.WriteLine("usage: frames PROJECT [--frames N] [--shots DIR] [--label NAME]");
    return 2;
}
label ??= Path.GetFileNameWithoutExtension(project);

string work = Path.Combine(Path.GetTempPath(), "rl-frames-" + Guid.NewGuid().ToString("N"));
string script = Path.Combine(work, "script");
Directory.CreateDirectory(work);
File.WriteAllText(script, "");
AppOptions options = CommandLine.Parse(new[]
{
    "--hidden", "--script", script, "--project", Path.GetFullPath(project),
    "--data", Path.Combine(work, "data"), "--cache", Path.Combine(work, "cache"), "--out", Path.Combine(work, "out"),
}, out _)!;
DataFolders folders = DataFolders.Resolve(options);
if (!folders.Prepare(out string? why))
{
    Console.Error.WriteLine(why);
    return 2;
}
AppPaths.dataPath = folders.Data;
AppPaths.temporaryCachePath = folders.Cache;
AppPaths.assetsPath = folders.Assets;
Log.Enabled = false;

var results = new List<(string View, IReadOnlyList<FrameTimes> Frames, long ShadowMaps, double Draws, double Corners)>();
var differences = new List<(string View, int Differing, int Pixels)>();
var liveReport = new List<string>();
var loadReport = new List<string>();
int status;
using (var output = new HostOutput(TextWriter.Null, ownsWriter: false, folders.Out))
using (var session = new DesktopSession(options, folders, output))
{
    FrameProfile profile = session.World.Profile;
    IEnumerable<string?> Lines()
    {
        // The load itself: every frame from the start until the project is there and drawn.
        profile.Enabled = true;
        long allocatedBefore = GC.GetTotalAllocatedBytes();
        int[] collectionsBefore = { GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2) };
        TimeSpan pausedBefore = GC.GetTotalPauseDuration();
        // The empty project is told first, the built one when the build is over.
        yield return "@until project_loaded 600";
        yield return "@until project_loaded 600";
        yield return $"@frames {settle}";
        profile.Enabled = false;
        var load = profile.Frames.Select(f => f.Total).ToList();
        loadReport.Add(string.Create(CultureInfo.InvariantCulture,
            $"load: garbage collections {GC.CollectionCount(0) - collectionsBefore[0]} (gen1 {GC.CollectionCount(1) - collectionsBefore[1]}, gen2 {GC.CollectionCount(2) - collectionsBefore[2]}), paused {(GC.GetTotalPauseDuration() - pausedBefore).TotalMilliseconds:0} ms, " +
            $"at most {profile.Frames.Select(f => f.CollectionPause).DefaultIfEmpty().Max():0} ms in one frame; allocated {(GC.GetTotalAllocatedBytes() - allocatedBefore) / 1e6:0} MB"));
        loadReport.Add($"load: {load.Count} frames until loaded and drawn, longest: " +
            string.Join("; ", profile.Frames.OrderByDescending(f => f.Total).Take(3)
                .Select(f => string.Create(CultureInfo.InvariantCulture, $"{f.Total:0.0} ms ({Phases(f)})"))));
        loadReport.Add("load frames (ms): " + string.Join(" ", load.Select(v => v.ToString("0", CultureInfo.InvariantCulture))));
        if (loadPhases)
            foreach (FrameTimes f in profile.Frames) loadReport.Add("  load frame " + Phases(f));
        profile.Clear();
        if (liveMode)
        {
            foreach (string? line in LiveDrag(session, profile, liveReport)) yield return line;
            yield break;
        }
        if (calculate)
        {
            // The illuminance shown in the plan and its legend on the screen, as after a calculation.
            yield return "calculate_light";
            yield return "@until light_data 120";
        }
        var shadowPass = ((RaylibRenderer)session.World.Renderer).Shadows;
        if (select is not null) yield return "{\"name\":\"select_mode\",\"value\":\"" + select + "\"}";
        foreach (string view in select is null ? new[] { "plan", "3d" } : new[] { "plan" })
        {
            if (view == "3d") yield return "3d_mode";
            yield return "@frames 30";
            profile.Clear();
            profile.Enabled = true;
            var drawing = (RaylibRenderer)session.World.Renderer;
            long mapsBefore = shadowPass.MapsDrawn, drawsBefore = drawing.DrawCalls, cornersBefore = drawing.CornersDrawn;
            yield return $"@frames {frames}";
            profile.Enabled = false;
            results.Add((view, profile.Frames.ToList(), shadowPass.MapsDrawn - mapsBefore,
                         (drawing.DrawCalls - drawsBefore) / (double)frames, (drawing.CornersDrawn - cornersBefore) / (double)frames));
            if (shots is not null) yield return "@screenshot " + Path.Combine(shots, $"{label}_{view}.png");
            // The same frame as the renderer draws it (its batches as the profiled frames drew them)
            // and object by object (no batches, no culling). In this order: a frame without batches
            // drops them, and the frame after it would draw most objects on their own again.
            var renderer = (RaylibRenderer)session.World.Renderer;
            var pictures = new List<Engine.Rendering.Texture2D>();
            foreach (bool batching in new[] { true, false })
            {
                renderer.Batching = batching;
                renderer.CaptureNextFrame = true;
                yield return "@frames 1";
                pictures.Add(renderer.LastCapture!);
            }
            renderer.Batching = true;
            differences.Add((view, Differing(pictures[0], pictures[1]), pictures[0].Pixels.Length));
        }
    }
    status = session.Run(Lines(), "frames bench", Console.Error);
}
Directory.Delete(work, true);

foreach (string line in loadReport.Concat(liveReport)) Console.WriteLine($"{label,-10} {line}");
foreach (var (view, times, shadowMaps, draws, corners) in results)
{
    string figure(Func<FrameTimes, double> pick) =>
        string.Create(CultureInfo.InvariantCulture, $"{Percentile(times, pick, 0.5),7:0.00} {Percentile(times, pick, 0.95),7:0.00}");
    var (_, differing, pixels) = differences.First(d => d.View == view);
    Console.WriteLine($"{label,-10} {view,-5} update {figure(t => t.Update)}  traversal {figure(t => t.Traversal)}  " +
                      $"submission {figure(t => t.Submission)}  gpu {figure(t => t.GpuWait)}  frame {figure(t => t.Total)}  pictures: {differing} of {pixels} pixels differ  shadow maps drawn {shadowMaps}  " +
                      string.Create(CultureInfo.InvariantCulture, $"draws a frame {draws:0} corners {corners:0}"));
}
return status;

// A drag of a luminaire with the live calculation on: the luminaire is opened for editing with
// a long touch, then its placeholder is moved 0.2 m in each of 15 frames, as the editor's drag
// moves it. Reported: the real time from the last step of the drag until the lightmap
// calculated for that place is shown, the frame times during the drag and after it, and how
// many calculations were started.
static IEnumerable<string?> LiveDrag(DesktopSession session, FrameProfile profile, List<string> report)
{
    World world = session.World;
    yield return "@frames 30";
    yield return "{\"name\":\"live_calculation\",\"value\":\"true\"}";
    yield return "edit_light";
    GameObject pole = GameManager.gameManager.LIGHT_ROOT.Transform.GetChild(0).GameObject;
    Vector3 at = world.MainCamera!.WorldToScreenPoint(pole.Transform.Position);
    yield return string.Create(CultureInfo.InvariantCulture, $"@longtouch {at.X:0} {at.Y:0}");
    yield return "@frames 10";
    GameObject? placeholder = world.FindComponents<SelectionEditor>().Select(e => e.placeholder).FirstOrDefault(p => p is { ActiveInHierarchy: true });
    var calculator = (Calculator)GameManager.gameManager.lightCalculator!;
    LiveCalculation live = GameManager.gameManager.GameObject.GetComponent<LiveCalculation>()!;
    if (placeholder?.GetComponent<LightingPoleController>() is not { } pole2)
    {
        report.Add("live: no luminaire placeholder after the long touch");
        yield break;
    }
    var clock = Stopwatch.StartNew();
    double shownAt = -1, lastMove = 0;
    int startedBefore = live.started;
    using IDisposable watch = calculator.recalculated.Subscribe(_ => shownAt = clock.Elapsed.TotalMilliseconds);
    profile.Clear();
    profile.Enabled = true;
    for (int i = 0; i < 15; i++)
    {
        pole2.startPosition += new Vector3(0.2f, 0, 0);
        pole2.updateSize();
        lastMove = clock.Elapsed.TotalMilliseconds;
        shownAt = -1;
        yield return "@frames 1";
    }
    var during = profile.Frames.Select(f => f.Total).ToList();
    int after = 0;
    while (shownAt < 0 && clock.Elapsed.TotalMilliseconds - lastMove < 2000)
    {
        after++;
        yield return "@frames 1";
    }
    profile.Enabled = false;
    var all = profile.Frames.Select(f => f.Total).ToList();
    report.Add(string.Create(CultureInfo.InvariantCulture,
        $"live: lightmap for the last drag step shown {(shownAt < 0 ? double.NaN : shownAt - lastMove):0} ms after it ({after} frames); " +
        $"frames during the drag median {during.OrderBy(v => v).ElementAt(during.Count / 2):0.0} ms, max {during.Max():0.0} ms; " +
        $"max frame until shown {all.Max():0.0} ms; calculations started {live.started - startedBefore}"));
    yield return "finish_operation";
    yield return "@frames 5";
}

static string Phases(FrameTimes t) => string.Create(CultureInfo.InvariantCulture,
    $"update {t.Update:0.0}, traversal {t.Traversal:0.0}, submission {t.Submission:0.0}, gpu {t.GpuWait:0.0}") +
    (t.Collections > 0 ? string.Create(CultureInfo.InvariantCulture, $", {t.Collections} collection(s) pausing {t.CollectionPause:0.0}") : "");

/// <summary>Pixels whose colour differs by more than antialiasing noise (a summed channel difference over 30).</summary>
static int Differing(Engine.Rendering.Texture2D a, Engine.Rendering.Texture2D b)
{
    if (a.Width != b.Width || a.Height != b.Height) return -1;
    int n = 0;
    for (int i = 0; i < a.Pixels.Length; i++)
    {
        var p = a.Pixels[i];
        var q = b.Pixels[i];
        if (Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) > 30) n++;
    }
    return n;
}

static double Percentile(IReadOnlyList<FrameTimes> frames, Func<FrameTimes, double> pick, double p)
{
    if (frames.Count == 0) return double.NaN;
    var values = frames.Select(pick).OrderBy(v => v).ToArray();
    return values[Math.Min(values.Length - 1, (int)(p * values.Length))];
}
