// Frame times of one project in the plan and in 3D: the program's own session in a hidden
// window (run under a virtual screen), driven by a script as the script host drives it (frames
// as fast as they go). After the project has loaded and a warm-up, FRAMES frames are profiled per
// phase (update, scene traversal, draw submission, GPU wait) in the plan, then in 3D; each view's
// last frame can be kept as a screenshot. Each view is then drawn once object by object (no
// batches, no culling) and once as the renderer draws it, and the two pictures are compared
// pixel by pixel.
//
// Usage: frames PROJECT [--frames N] [--shots DIR] [--label NAME]
// Prints one line per view: label, view, then median and 95th percentile of each phase and of
// the whole frame in milliseconds, and how many pixels of the two pictures differ by more than
// antialiasing noise.
using System.Globalization;
using App;
using App.Hosting;
using Engine.Diagnostics;
using Engine.Logging;
using Engine.RaylibBackend;

string? project = null, shots = null, label = null;
int frames = 120;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--frames": frames = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--shots": shots = args[++i]; break;
        case "--label": label = args[++i]; break;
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

var results = new List<(string View, IReadOnlyList<FrameTimes> Frames)>();
var differences = new List<(string View, int Differing, int Pixels)>();
int status;
using (var output = new HostOutput(TextWriter.Null, ownsWriter: false, folders.Out))
using (var session = new DesktopSession(options, folders, output))
{
    FrameProfile profile = session.World.Profile;
    IEnumerable<string?> Lines()
    {
        yield return "@until project_loaded 600";
        foreach (string view in new[] { "plan", "3d" })
        {
            if (view == "3d") yield return "3d_mode";
            yield return "@frames 30";
            profile.Clear();
            profile.Enabled = true;
            yield return $"@frames {frames}";
            profile.Enabled = false;
            results.Add((view, profile.Frames.ToList()));
            if (shots is not null) yield return "@screenshot " + Path.Combine(shots, $"{label}_{view}.png");
            // The same frame drawn object by object (no batches, no culling) and as the renderer draws it.
            var renderer = (RaylibRenderer)session.World.Renderer;
            var pictures = new List<Engine.Rendering.Texture2D>();
            foreach (bool batching in new[] { false, true })
            {
                renderer.Batching = batching;
                renderer.CaptureNextFrame = true;
                yield return "@frames 1";
                pictures.Add(renderer.LastCapture!);
            }
            differences.Add((view, Differing(pictures[0], pictures[1]), pictures[0].Pixels.Length));
        }
    }
    status = session.Run(Lines(), "frames bench", Console.Error);
}
Directory.Delete(work, true);

foreach (var (view, times) in results)
{
    string figure(Func<FrameTimes, double> pick) =>
        string.Create(CultureInfo.InvariantCulture, $"{Percentile(times, pick, 0.5),7:0.00} {Percentile(times, pick, 0.95),7:0.00}");
    var (_, differing, pixels) = differences.First(d => d.View == view);
    Console.WriteLine($"{label,-10} {view,-5} update {figure(t => t.Update)}  traversal {figure(t => t.Traversal)}  " +
                      $"submission {figure(t => t.Submission)}  gpu {figure(t => t.GpuWait)}  frame {figure(t => t.Total)}  pictures: {differing} of {pixels} pixels differ");
}
return status;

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
