// Save and load figures of a large project: 1000 luminaires (four kinds from the default
// catalog), 300 straight roads, 100 squares, 100 ellipses, 100 arcs and 200 decorations.
//
// Two scenes are measured, each figure the median of several runs after one warm-up:
// - records: the loader over a scene of plain records (the file, catalog and parameter work
//   alone);
// - live: the assembled headless scene with the real object templates and controllers, so the
//   rebuild includes every object's geometry, colliders and the stacking order.
// Figures: save (collect, sub-catalog, packed files, write beside and rename); the load's
// worker part (read and version check); its main-thread part (catalog reload, attached files,
// merge, empty project, parameters, objects, stacking order).
//
// With --write FILE: only writes the large scene's objects, laid out as a district of
// 1000 m x 1000 m, to FILE (the frame bench measures its load).
//
// With --edit: the main-thread time of single edit actions (select modes, opening objects,
// drag steps, undo, delete, adding, save, evaluation) on two streets of the district and on the
// whole district; see EditActions.cs.
//
// With --pick: ray casts from the plan camera at luminaires of the district, as a long touch
// picks, through the physics world's collider index and testing every collider, alternately:
// with nothing changed between casts, and right after a collider came and went (as after a state
// change, when the handles of an editor are made or dropped).
//
// With --scale: the same mix at 2000 and 20000 objects, each loaded once into a fresh scene
// (read, build, first frame), then saved and loaded over itself; the ratio of the two load
// times shows whether the load stays linear in the object count.
using System.Diagnostics;
using System.Numerics;
using Engine.Logging;
using Engine.Scene;

Log.Enabled = false;
string work = Path.Combine(Path.GetTempPath(), "rl-bench-" + Guid.NewGuid().ToString("N")) + "/";
AppPaths.dataPath = work + "data";
AppPaths.temporaryCachePath = work + "cache";
AppPaths.assetsPath = Path.Combine(AppContext.BaseDirectory, "assets");
DB.ensureDefaultCatalog();
const int RUNS = 5;

try
{
    int write = Array.IndexOf(args, "--write");
    if (write >= 0 && write + 1 < args.Length)
    {
        // The large project laid out as a district, as a file for the frame bench's load figures.
        ParameterManager.instance.set(Parameter.WORK_AREA_WIDTH, 1000f, false, false);
        ParameterManager.instance.set(Parameter.WORK_AREA_HEIGHT, 1000f, false, false);
        new SceneLoader(new BenchScene(DB.LIGHTS_FOLDER, BenchScene.district())).save(Path.GetFullPath(args[write + 1]));
        return;
    }
    if (args.Contains("--edit"))
    {
        edit(work, args);
        return;
    }
    if (args.Contains("--pick"))
    {
        pick(work);
        return;
    }
    if (args.Contains("--scale"))
    {
        scale(work);
        return;
    }

    var records = new BenchScene(DB.LIGHTS_FOLDER, BenchScene.large());
    string recordsFile = work + "records.xml";
    measure("records", records, recordsFile, () => { });

    // The live scene: load the record scene's file, then measure save and load on it.
    World world = new();
    // The assembler registers the real object templates and adds the road order manager itself.
    SceneAssembler.build(world, new SceneAssemblerOptions { seams = new GameManagerSeams() });
    world.Step(1 / 30.0);
    IProjectScene live = ProjectScene.current!;
    live.loadCatalog();
    new SceneLoader(live).loadObjects(new SceneLoader(live).loadSceneAndCatalog(recordsFile)!);
    world.Step(1 / 30.0);
    Console.WriteLine($"live scene: {GameManager.gameManager.LIGHT_ROOT.Transform.ChildCount} luminaires, " +
                      $"{GameManager.gameManager.ROAD_ROOT.Transform.ChildCount} roads");
    measure("live", live, work + "live.xml", () => world.Step(1 / 30.0));
}
finally
{
    Directory.Delete(work, true);
}

// Edit actions on two streets of the district and on the whole district, side by side.
static void edit(string work, string[] args)
{
    int at = Array.IndexOf(args, "--repeat");
    int repeats = at >= 0 && at + 1 < args.Length ? int.Parse(args[at + 1]) : 5;
    at = Array.IndexOf(args, "--trace");
    using TextWriter trace = at >= 0 && at + 1 < args.Length ? new StreamWriter(args[at + 1]) : TextWriter.Null;
    ParameterManager.instance.set(Parameter.WORK_AREA_WIDTH, 1000f, false, false);
    ParameterManager.instance.set(Parameter.WORK_AREA_HEIGHT, 1000f, false, false);
    var results = new List<(string label, Dictionary<string, double> ms)>();
    foreach (int streets in new[] { 2, 25 })
    {
        string file = work + "district-" + streets + ".xml";
        SceneDTO objects = BenchScene.district(streets);
        new SceneLoader(new BenchScene(DB.LIGHTS_FOLDER, objects)).save(file);
        trace.WriteLine("## " + streets + " streets");
        results.Add((objects.objectCount() + " objects", EditActions.run(file, work, repeats, trace)));
    }
    Console.WriteLine($"| action | {results[0].label} (ms) | {results[1].label} (ms) |");
    Console.WriteLine("|---|---|---|");
    foreach (string action in results[0].ms.Keys)
        Console.WriteLine($"| {action} | {results[0].ms[action]:0.00} | {results[1].ms[action]:0.00} |");
}

// Ray casts at luminaires through the index and testing every collider, in turns.
static void pick(string work)
{
    ParameterManager.instance.set(Parameter.WORK_AREA_WIDTH, 1000f, false, false);
    ParameterManager.instance.set(Parameter.WORK_AREA_HEIGHT, 1000f, false, false);
    string file = work + "district.xml";
    new SceneLoader(new BenchScene(DB.LIGHTS_FOLDER, BenchScene.district())).save(file);
    World world = new();
    SceneAssembler.build(world, new SceneAssemblerOptions { seams = new GameManagerSeams() });
    world.Step(1 / 30.0);
    IProjectScene live = ProjectScene.current!;
    live.loadCatalog();
    new SceneLoader(live).loadObjects(new SceneLoader(live).loadSceneAndCatalog(file)!);
    world.Step(1 / 30.0);
    var lights = GameManager.gameManager.LIGHT_ROOT.Transform.Children.Select(t => t.GameObject).ToList();
    Console.WriteLine($"{world.FindComponents<Engine.Physics.Collider>().Count} colliders; milliseconds a cast, median of 200 casts at different luminaires");
    Console.WriteLine("| cast | every collider tested | through the index |");
    Console.WriteLine("|---|---|---|");
    foreach (bool afterChange in new[] { false, true })
    {
        var times = new Dictionary<bool, List<double>> { [false] = new(), [true] = new() };
        for (int i = 0; i < 400; i++)
        {
            bool indexed = i % 2 == 1;
            world.Physics.UseIndex = indexed;
            Vector3 at = lights[(i * 37) % lights.Count].Transform.Position;
            var ray = new Engine.Maths.Ray(at + new Vector3(0, 100, 0), -Vector3.UnitY);
            if (afterChange) new GameObject("handle", world).AddComponent<Engine.Physics.BoxCollider>().GameObject.DestroyImmediate();
            long t = Stopwatch.GetTimestamp();
            bool hit = world.Physics.Raycast(ray, out Engine.Physics.RaycastHit h);
            times[indexed].Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            if (!hit) throw new InvalidOperationException("the cast at a luminaire hit nothing");
        }
        double med(List<double> v) { v.Sort(); return v[v.Count / 2]; }
        Console.WriteLine($"| {(afterChange ? "right after a collider came and went" : "nothing changed between casts")} | {med(times[false]):0.000} | {med(times[true]):0.000} |");
    }
    world.Physics.UseIndex = true;
}

// Load time against project size: the same mix of kinds at 2000 and at 20000 objects, each
// loaded into a fresh assembled scene; the load must grow no faster than the object count.
static void scale(string work)
{
    var sizes = new[] { 2000, 20000 };
    var totals = new List<double>();
    foreach (int size in sizes)
    {
        string file = work + "scale-" + size + ".xml";
        new SceneLoader(new BenchScene(DB.LIGHTS_FOLDER, BenchScene.mix(size))).save(file);
        World world = new();
        SceneAssembler.build(world, new SceneAssemblerOptions { seams = new GameManagerSeams() });
        world.Step(1 / 30.0);
        IProjectScene live = ProjectScene.current!;
        var sw = Stopwatch.StartNew();
        SceneDTO read = new SceneLoader(live).loadSceneAndCatalog(file)!;
        double worker = sw.Elapsed.TotalMilliseconds;
        sw.Restart();
        new SceneLoader(live).loadObjects(read);
        double main = sw.Elapsed.TotalMilliseconds;
        sw.Restart();
        world.Step(1 / 30.0);
        double frame = sw.Elapsed.TotalMilliseconds;
        double total = worker + main + frame;
        totals.Add(total);
        sw.Restart();
        new SceneLoader(live).save(work + "scale-saved.xml");
        double save = sw.Elapsed.TotalMilliseconds;
        // A second load replaces the whole scene: the old objects are destroyed first.
        sw.Restart();
        new SceneLoader(live).loadObjects(read);
        world.Step(1 / 30.0);
        double again = sw.Elapsed.TotalMilliseconds;
        Console.WriteLine($"{size,6} objects: read {worker,6:0} ms, build {main,6:0} ms, first frame {frame,6:0} ms, " +
                          $"load total {total,6:0} ms; save {save,6:0} ms; load over it {again,6:0} ms; " +
                          $"peak memory {Process.GetCurrentProcess().PeakWorkingSet64 >> 20} MiB");
    }
    double ratio = totals[1] / totals[0];
    Console.WriteLine($"20000 / 2000 objects: {ratio:0.0} x the time (linear: 10 x)");
}

static void measure(string label, IProjectScene scene, string path, Action afterLoad)
{
    double save = median(() => new SceneLoader(scene).save(path), () => { });
    long bytes = new FileInfo(path).Length;
    SceneDTO? read = null;
    double load = median(() => read = new SceneLoader(scene).loadSceneAndCatalog(path), () => { });
    double rebuild = median(() => new SceneLoader(scene).loadObjects(read!), afterLoad);
    Console.WriteLine($"{label}: {read!.lights.Count} luminaires, {read.roads.Count} roads, {read.squares.Count} squares, " +
                      $"{read.ellipses.Count} ellipses, {read.arcs.Count} arcs, {read.decors.Count} decorations; file {bytes / 1024} KiB");
    Console.WriteLine($"  save                 {save,8:0.0} ms");
    Console.WriteLine($"  load, worker read    {load,8:0.0} ms");
    Console.WriteLine($"  load, main thread    {rebuild,8:0.0} ms");
    Console.WriteLine($"  load, total          {load + rebuild,8:0.0} ms");
}

/// <summary>Median of the timed runs after one warm-up; <paramref name="between"/> runs untimed after each run.</summary>
static double median(Action run, Action between)
{
    run();
    between();
    var times = new List<double>();
    for (int i = 0; i < RUNS; i++)
    {
        var sw = Stopwatch.StartNew();
        run();
        times.Add(sw.Elapsed.TotalMilliseconds);
        between();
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

    /// <summary>
    /// The large scene's objects laid out as a district of 1000 m x 1000 m: 25 parallel streets
    /// 40 m apart, each of 12 straight pieces with 40 luminaires along it, 8 decorations beside
    /// it and 12 areas on it (squares, ellipses and arcs in turn).
    /// </summary>
    public static SceneDTO district(int streets = 25)
    {
        SceneDTO mixed = large();
        var s = new SceneDTO();
        const float length = 1000, spacing = 40;
        for (int street = 0; street < streets; street++)
        {
            float z = -length / 2 + spacing / 2 + street * spacing;
            for (int piece = 0; piece < 12; piece++)
            {
                float x0 = -length / 2 + piece * length / 12;
                s.roads.Add(new LineRoadDTO
                {
                    width = 7, markType = RoadMarkType.Strip, zOrder = s.roads.Count,
                    points = new[] { new Vector3(x0, 0, z), new Vector3(x0 + length / 12, 0, z) },
                });
            }
            for (int i = 0; i < 40; i++)
            {
                LightDTO light = mixed.lights[s.lights.Count];
                light.startPosition = new Vector3(-length / 2 + (i + 0.5f) * length / 40, 0, z - 5);
                light.direction = Vector3.UnitZ;
                s.lights.Add(light);
            }
            for (int i = 0; i < 8; i++)
            {
                DecorationDTO decor = mixed.decors[s.decors.Count];
                decor.center = new Vector3(-length / 2 + (i + 0.5f) * length / 8, 0, z + (i % 2 == 0 ? 14 : -14));
                s.decors.Add(decor);
            }
            for (int i = 0; i < 12; i++)
            {
                var at = new Vector3(-length / 2 + (i + 0.5f) * length / 12, 0, z);
                int k = s.squares.Count + s.ellipses.Count + s.arcs.Count;
                int zOrder = 300 + k;
                switch (k % 3)
                {
                    case 0: s.squares.Add(new SquareDTO { objectType = "CROSS_4", center = at, direction = Vector3.UnitX, length = 10, width = 10, zOrder = zOrder }); break;
                    case 1: s.ellipses.Add(new EllipseDTO { objectType = "ELLIPSE", center = at, direction = Vector3.UnitX, length = 30, width = 20, roadWidth = 7, zOrder = zOrder }); break;
                    default: s.arcs.Add(new ArcDto { center = at, radius = 12, startAngle = 0, angle = 90, roadWidth = 7, zOrder = zOrder }); break;
                }
            }
        }
        return s;
    }

    /// <summary>About <paramref name="count"/> objects in the proportions of the large scene.</summary>
    public static SceneDTO mix(int count)
    {
        SceneDTO one = large();
        var s = new SceneDTO();
        int total = one.objectCount(), copies = (count + total - 1) / total;
        for (int c = 0; c < copies; c++) s.addObjects(one);
        while (s.objectCount() > count) s.lights.RemoveAt(s.lights.Count - 1);
        return s;
    }

    public void sendCatalog() { }
    public void setLastLoadedProject(string path) { }

    public void collectObjects(SceneDTO scene) => scene.addObjects(objects);

    public List<string> usedLightIds() => objects.lights.Select(l => l.id!).ToList();
    public void createProject() => ParameterManager.instance.clear();
    public System.Collections.IEnumerable buildObjects(SceneDTO scene) => Array.Empty<object>();
    public System.Collections.IEnumerable orderRoads() => Array.Empty<object>();
    public void onProjectLoaded() { }
    public void showLoadedProject() { }
    public void finishOperation() { }
}
