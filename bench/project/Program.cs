// Save and load figures of a large project: 1000 luminaires (four kinds from the default
// catalog), 300 straight roads, 100 squares, 100 ellipses, 100 arcs and 200 decorations.
//
// Measured, each as the median of several runs after one warm-up:
// - save: collecting the records, cutting the sub-catalog, packing its files, writing the file
//   beside the old one and renaming it;
// - read: the worker-thread part of a load (file read and version check);
// - rebuild: the main-thread part of a load (catalog reload, attached files, merge, parameters,
//   handing the records to the scene).
// The scene here holds records, not live scene objects, so building meshes and colliders is
// not part of these figures.
using System.Diagnostics;
using System.Numerics;
using Engine.Logging;

Log.Enabled = false;
string work = Path.Combine(Path.GetTempPath(), "rl-bench-" + Guid.NewGuid().ToString("N")) + "/";
AppPaths.temporaryCachePath = work + "cache";
string catalogFolder = Path.Combine(AppContext.BaseDirectory, "assets", "catalog", "lights") + "/";
var scene = new BenchScene(catalogFolder, BenchScene.large());
string path = work + "large.xml";
const int RUNS = 7;

try
{
    double save = median(() => new SceneLoader(scene).save(path));
    long bytes = new FileInfo(path).Length;
    SceneDTO? read = null;
    double load = median(() => read = new SceneLoader(scene).loadSceneAndCatalog(path));
    double rebuild = median(() => new SceneLoader(scene).loadObjects(read!));

    Console.WriteLine($"project: {scene.objects.lights.Count} luminaires, {scene.objects.roads.Count} roads, " +
                      $"{scene.objects.squares.Count} squares, {scene.objects.ellipses.Count} ellipses, " +
                      $"{scene.objects.arcs.Count} arcs, {scene.objects.decors.Count} decorations; file {bytes / 1024} KiB");
    Console.WriteLine($"save                 {save,8:0.0} ms");
    Console.WriteLine($"load, worker read    {load,8:0.0} ms");
    Console.WriteLine($"load, main thread    {rebuild,8:0.0} ms");
    Console.WriteLine($"load, total          {load + rebuild,8:0.0} ms");
}
finally
{
    Directory.Delete(work, true);
}

static double median(Action run)
{
    run();
    var times = new List<double>();
    for (int i = 0; i < RUNS; i++)
    {
        var sw = Stopwatch.StartNew();
        run();
        times.Add(sw.Elapsed.TotalMilliseconds);
    }
    times.Sort();
    return times[times.Count / 2];
}

/// <summary>A scene of records that the loader saves from and rebuilds into.</summary>
sealed class BenchScene : IProjectScene
{
    readonly string catalogFolder;
    public SceneDTO objects;

    public BenchScene(string catalogFolder, SceneDTO objects)
    {
        this.catalogFolder = catalogFolder;
        this.objects = objects;
        loadCatalog();
    }

    public Catalog catalog { get; private set; } = new();

    public void loadCatalog()
    {
        catalog = new Catalog();
        catalog.load(catalogFolder, "");
    }

    public static SceneDTO large()
    {
        var rnd = new Random(7);
        float r(float size) => (float)(rnd.NextDouble() - 0.5) * size;
        Vector3 at() => new(r(100), 0, r(100));
        Vector3 dir() => Vector3.Normalize(new Vector3(r(2) + 0.01f, 0, r(2)));
        string[] ids = { "L-SU60-080", "L-SU90-100", "L-TP1-030", "L-PR200-N" };
        string[] decor = { "HOUSE_1", "HOUSE_2", "TREE_CIRCLE", "CAR_1", "SIGN_SPEED", "BUSH_1" };
        var s = new SceneDTO();
        for (int i = 0; i < 300; i++)
            s.roads.Add(new LineRoadDTO { width = 7, markType = RoadMarkType.Strip, zOrder = i, points = new[] { at(), at() } });
        for (int i = 0; i < 1000; i++)
            s.lights.Add(new LightDTO
            {
                height = 10, overhang = 1.5f, tilt = 10, id = ids[i % ids.Length], slope = 60, topConstraint = true,
                lightType = "type " + (i % ids.Length), objectType = "LIGHT", startPosition = at(), direction = dir(),
            });
        for (int i = 0; i < 200; i++) s.decors.Add(new DecorationDTO { objectType = decor[i % decor.Length], center = at(), direction = dir() });
        for (int i = 0; i < 100; i++)
        {
            s.squares.Add(new SquareDTO { objectType = "CROSS_4", center = at(), direction = dir(), length = 10, width = 10, zOrder = 300 + i });
            s.ellipses.Add(new EllipseDTO { objectType = "ELLIPSE", center = at(), direction = dir(), length = 30, width = 20, roadWidth = 7, zOrder = 400 + i });
            s.arcs.Add(new ArcDto { center = at(), radius = 20, startAngle = 0, angle = 90, roadWidth = 7, zOrder = 500 + i });
        }
        return s;
    }

    public void sendCatalog() { }
    public void setLastLoadedProject(string path) { }

    public void collectObjects(SceneDTO scene)
    {
        scene.roads.AddRange(objects.roads);
        scene.lights.AddRange(objects.lights);
        scene.decors.AddRange(objects.decors);
        scene.squares.AddRange(objects.squares);
        scene.ellipses.AddRange(objects.ellipses);
        scene.arcs.AddRange(objects.arcs);
    }

    public List<string> usedLightIds() => objects.lights.Select(l => l.id!).ToList();
    public void createProject() => ParameterManager.instance.clear();
    public void buildObjects(SceneDTO scene) { }
    public void orderRoads() { }
    public void onProjectLoaded() { }
    public void showLoadedProject() { }
    public void finishOperation() { }
}
