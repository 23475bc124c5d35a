using Engine.Scene;

/// <summary>
/// A scene stand-in for the project loader: its "objects" are records, copied out on save and
/// in on load; it loads a real catalog from a folder and records the calls made on it.
/// </summary>
sealed class RecordScene : IProjectScene
{
    public Catalog catalog { get; private set; } = new();
    public readonly string catalogFolder;
    public readonly List<string> calls = new();
    public SceneDTO objects = new();
    public Action? duringBuild;
    public string? lastProjectPath;

    public RecordScene(string catalogFolder)
    {
        this.catalogFolder = catalogFolder;
        catalog.load(catalogFolder, "");
    }

    public void loadCatalog()
    {
        calls.Add("loadCatalog");
        catalog = new Catalog();
        catalog.load(catalogFolder, "");
    }

    public void sendCatalog()
    {
        calls.Add("sendCatalog");
        ClientMessages.send("{\"name\":\"light_db\"}");
    }

    public void setLastLoadedProject(string path) => lastProjectPath = path;

    public void collectObjects(SceneDTO dto) => dto.addObjects(objects);

    public List<string> usedLightIds() => objects.lights.Select(l => l.id ?? "").ToList();

    public void createProject()
    {
        calls.Add("createProject");
        objects = new SceneDTO();
        ParameterManager.instance.clear();
    }

    public System.Collections.IEnumerable buildObjects(SceneDTO dto)
    {
        calls.Add("buildObjects");
        duringBuild?.Invoke();
        collectInto(dto, objects);
        yield break;
    }

    static void collectInto(SceneDTO from, SceneDTO to)
    {
        to.roads.AddRange(from.roads.Select(r => new LineRoadDTO { width = r.width, markType = r.markType, zOrder = r.zOrder, points = r.points.Take(2).ToArray() }));
        to.lights.AddRange(from.lights);
        to.decors.AddRange(from.decors);
        to.squares.AddRange(from.squares);
        to.ellipses.AddRange(from.ellipses);
        to.arcs.AddRange(from.arcs);
    }

    public System.Collections.IEnumerable orderRoads()
    {
        calls.Add("orderRoads");
        yield break;
    }

    public void onProjectLoaded()
    {
        calls.Add("onProjectLoaded");
        ProjectManager.instance.onProjectSavedLoaded();
    }

    public Action? duringShow;

    public void showLoadedProject()
    {
        calls.Add("showLoadedProject");
        duringShow?.Invoke();
    }

    public void finishOperation() => calls.Add("finishOperation");
}

/// <summary>
/// One loader test: a recording host, data and cache folders of its own, a fresh world whose
/// worker results are pumped by <see cref="pump"/>, and a catalog folder with two groups:
/// G1 (L1, L2, L3) and G2 (L4), with pictures and IES files for G1's modifications.
/// </summary>
sealed class ProjectContext : IDisposable
{
    public readonly HostRecorder host = new();
    public readonly AppPathsScope paths = new();
    public readonly TempDir catalogDir = new();
    public readonly TempDir work = new();
    public readonly RecordScene scene;

    public ProjectContext()
    {
        World.ResetCurrent();
        CatalogFixture.WriteStandard(catalogDir);
        foreach (string f in new[] { "files/G1.png", "preload/G1_s.png", "files/L1.ies", "files/L2.ies" })
            catalogDir.file(f, "content of " + f);
        scene = new RecordScene(catalogDir.path);
        ProjectScene.current = scene;
    }

    public string temp => DB.PROJECT_FILES_TEMP_PATH;

    /// <summary>
    /// Runs main-thread jobs until every worker job has been handed back and a rebuild that goes
    /// on over frames has had its frames, then delivers the events.
    /// </summary>
    public void pump()
    {
        var world = World.Current;
        for (int i = 0; i < 10000 && (world.Workers.Pending > 0 || world.Dispatcher.PendingCount > 0 || SceneLoader.building); i++)
        {
            world.Dispatcher.RunPending();
            if (SceneLoader.building) world.Step(1 / 30.0);
            if (world.Workers.Pending > 0) Thread.Sleep(1);
        }
        Assert.Equal(0, world.Workers.Pending);
        host.flush();
    }

    /// <summary>loadAsync, pumped; "success" or "error".</summary>
    public string load(string path)
    {
        string outcome = "none";
        new SceneLoader(scene).loadAsync(path, () => outcome = "success", () => outcome = "error");
        pump();
        return outcome;
    }

    public IReadOnlyList<string> log => host.Lines;

    public void Dispose()
    {
        ProjectScene.current = null;
        work.Dispose();
        catalogDir.Dispose();
        paths.Dispose();
        host.Dispose();
    }
}
