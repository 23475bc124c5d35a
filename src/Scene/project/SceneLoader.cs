// SceneLoader: turns the scene into a project file and a project file back into a scene.
//
// save() collects every scene object into its record, stores the parameters, cuts the
// sub-catalog of the luminaires in use and packs their linked files (a file the catalog cannot
// give keeps the content the replaced file holds for it, KeptFiles), then writes the file
// beside the old one and renames it into place (ProjectFile.save): a failure anywhere leaves
// the previous file as it was.
//
// loadAsync() reads and checks the file on a worker thread (loadSceneAndCatalog touches nothing
// but the new record), then rebuilds the scene on the main thread (loadObjects): catalog reload,
// attached files into the temporary folder, catalog merge and event, empty project, parameters,
// objects, stacking order. The rebuild takes a share of each frame's time (BuildBudget) and
// goes on in the next frame when that is spent, so a large project keeps the frames going;
// the steps and their order are the same as in one go. An error during the rebuild leaves an empty project and runs the
// error action, so the host is never left blocked. Records that cannot be read or built are
// left out one by one with a log line each; the host then hears "project_loaded_with_losses",
// so that a save that would make the loss permanent is a conscious choice.
//
// No state of its own; callers make one per use.
using System.Collections;
using System.Diagnostics;
using System.Globalization;
using Engine.Logging;
using Engine.Rendering;
using Engine.Scene;

namespace Scene.Projects;

public class SceneLoader
{
    /// <summary>Most scene objects a project may hold; a file with more is refused before the scene is touched.</summary>
    public const int MAX_OBJECTS = 20000;

    readonly IProjectScene scene;

    public SceneLoader(IProjectScene scene) => this.scene = scene;

    // ---- saving ----

    /// <summary>Writes the scene to <paramref name="path"/>; false (after logging) when nothing was written.</summary>
    public bool save(string path)
    {
        SceneDTO dto;
        try
        {
            dto = collect(path);
            KeptFiles.fillFromReplaced(dto, path);
        }
        catch (Exception e)
        {
            // Nothing is opened before the record is complete: the file on disk stays as it was.
            Log.Exception(e);
            Log.Error("Could not save scene: " + reasons(e));
            return false;
        }
        try
        {
            ProjectFile.save(path, dto);
            // Only a project that reached the disk becomes the last project.
            scene.setLastLoadedProject(path);
            return true;
        }
        catch (Exception e)
        {
            Log.Exception(e);
            Log.Error("Could not save scene: " + reasons(e));
            return false;
        }
    }

    /// <summary>The error's message with those of its causes ("...: No space left on device").</summary>
    static string reasons(Exception e)
    {
        var texts = new List<string>();
        for (Exception? x = e; x != null; x = x.InnerException)
            if (!texts.Contains(x.Message)) texts.Add(x.Message);
        return string.Join(": ", texts);
    }

    /// <summary>Steps before the write: the whole record of the current scene.</summary>
    internal SceneDTO collect(string path)
    {
        var dto = new SceneDTO();
        Log.Info("Save project:" + path);
        dto.version = SceneDTO.VERSION;

        scene.collectObjects(dto);
        foreach (ObjectKind kind in ObjectKinds.all) kind.records.checkOrder(dto, 0);

        Catalog catalog = scene.catalog;
        Catalog sub = catalog.createSubcatalog(knownLights(catalog, scene.usedLightIds()));
        dto.lightGroupRoot = sub.lightGroupRoot;
        dto.lightRoot = sub.lightRoot;
        dto.paramDescrRoot = sub.paramDescrRoot;
        dto.files = new XML.Files();
        sub.copyLinkedFilesToBytes(catalog.mainPath, dto.files, catalog.searchPaths);

        foreach (var (parameter, value) in ParameterManager.instance.getMap())
            dto.parameters.Add(parameterItem(parameter, value));
        // A text that reached the scene by another way than the store must not fail the write.
        XmlText.clean(dto, "project", where => Log.Error("Dropped characters a project file cannot hold from " + where));
        return dto;
    }

    /// <summary>
    /// The identifiers the catalog lists in a group. A luminaire whose type the catalog does not
    /// know (placed before a type was chosen, or from a catalog since changed) is saved without
    /// catalog data, so it does not stop the whole project from being saved.
    /// </summary>
    static IEnumerable<string> knownLights(Catalog catalog, List<string> ids)
    {
        var unknown = new HashSet<string>(StringComparer.Ordinal);
        foreach (string id in ids)
        {
            if (catalog.lightGroupRoot.byModifId.ContainsKey(id)) yield return id;
            else if (unknown.Add(id)) Log.Warning("Saved without catalog data: no luminaire group lists the light \"" + id + "\"");
        }
    }

    /// <summary>
    /// A parameter's record. Numbers are written in the invariant form that reads back to the
    /// same float, so a project moves between devices of any locale; other values in their
    /// ordinary text form.
    /// </summary>
    internal static ParameterItem parameterItem(Parameter parameter, object? value) =>
        value is float f
            ? new ParameterItem { name = parameter.ToString(), value = f.ToString("R", CultureInfo.InvariantCulture) }
            : new ParameterItem(parameter, value);

    /// <summary>
    /// A parameter's value from its text: numbers in the invariant form first, then, for files
    /// written in a device's own number form (a decimal comma), through the store's conversion.
    /// </summary>
    internal static object? parameterValue(Parameter parameter, string? text)
    {
        if (parameter.kindOf() == ParameterKind.Number && text != null &&
            float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) && float.IsFinite(f))
            return f;
        return parameter.fromString(text);
    }

    /// <summary>The type of a converted value for the log: system types in full, the scene's own choice kinds by their short name.</summary>
    static string typeText(object? value) => value switch
    {
        null => "",
        Enum e => e.GetType().Name,
        _ => value.GetType().ToString(),
    };

    // ---- loading ----

    /// <summary>
    /// Reads on a worker thread, rebuilds on the main thread over as many frames as the build
    /// needs (see <see cref="BuildBudget"/>); exactly one of the two actions runs afterwards, on
    /// the main thread.
    /// </summary>
    public void loadAsync(string path, Action onSuccess, Action onError)
    {
        var times = new Monitor();
        World.Current.Workers.Run(
            () => loadSceneAndCatalog(path),
            result =>
            {
                times.mark("Loaded xml");
                if (result == null)
                {
                    onError();
                    return;
                }
                World.Current.Routines.Start(rebuildOverFrames(result, times, onSuccess, onError));
            },
            e =>
            {
                Log.Error("Exception on load scene:" + e);
                onError();
            });
    }

    /// <summary>
    /// The rebuild as a routine: the steps run one after another, and once a frame's share of
    /// time is spent the rest waits for the next frame, so that a large project does not stop
    /// the frames for the whole build. The steps, and with them the objects' order, names,
    /// log lines and events, are those of <see cref="loadObjects(SceneDTO)"/>.
    /// </summary>
    IEnumerator rebuildOverFrames(SceneDTO result, Monitor times, Action onSuccess, Action onError)
    {
        TimeSpan share = BuildBudget.perFrame;
        IEnumerator steps = loadSteps(result, times).GetEnumerator();
        Builds builds = WorldState.current<Builds>();
        builds.running++;
        World world = World.Current;
        // What the build makes shows once merged into batches, not object by object (the host is blocked meanwhile).
        DrawingHold hold = world.Services.GetOrAdd(() => new DrawingHold());
        hold.Begin();
        // A read handed back between two frames (by the jobs a session runs after a frame) waits
        // for the next frame: built outside a frame, the last objects would be drawn first in the
        // frame that also tells the host of the finished project, and the share would count from
        // a frame already over.
        if (!world.InFrame) yield return null;
        bool built = true;
        // The objects a step makes start (their first activation) in the next frame, before the
        // rebuild's share there; their cost, learnt from the frame before, is counted in the
        // share of the frame that makes them, so that a frame of cheap steps whose objects start
        // dearly (roads) does not leave the next frame a long run of Starts.
        int stepsThisFrame = 0;
        double startTicksPerStep = 0;
        while (true)
        {
            bool more;
            try
            {
                more = steps.MoveNext();
            }
            catch (Exception e)
            {
                buildFailed(e);
                built = false;
                break;
            }
            if (!more) break;
            // The share counts from the frame's start (what ran before the rebuild in the frame,
            // such as the new objects' first updates, takes from it); one step a frame at least.
            stepsThisFrame++;
            long spent = Stopwatch.GetTimestamp() - world.FrameStarted + (long)(startTicksPerStep * stepsThisFrame);
            if (spent < share.TotalSeconds * Stopwatch.Frequency && !ReferenceEquals(steps.Current, NEXT_FRAME)) continue;
            yield return null;
            startTicksPerStep = world.StartsTicks / (double)stepsThisFrame;
            stepsThisFrame = 0;
        }
        builds.running--;
        hold.End();
        if (built) onSuccess();
        else onError();
        // What the host sent meanwhile runs now, in its order, as after a build in one go.
        while (builds.held.Count > 0 && builds.running == 0) MessageManager.instance.setCommand(builds.held.Dequeue());
    }

    /// <summary>Rebuilds of the current world under way, and the host's commands that wait for them.</summary>
    sealed class Builds
    {
        public int running;
        public readonly Queue<string> held = new();
    }

    /// <summary>
    /// Keeps a host command until the rebuild under way is over: the host sees the scene only
    /// whole, as when the rebuild took a single frame.
    /// </summary>
    public static void holdBack(string command)
    {
        Log.Info("Held back until the project is built: " + command);
        WorldState.current<Builds>().held.Enqueue(command);
    }

    /// <summary>Whether a rebuild of the current world is under way (it goes on in later frames).</summary>
    public static bool building => WorldState.current<Builds>().running > 0;

    /// <summary>A rebuild that failed leaves an empty project.</summary>
    void buildFailed(Exception e)
    {
        Log.Exception(e);
        Log.Error("Could not build scene: " + e.Message);
        try
        {
            scene.createProject();
        }
        catch (Exception inner)
        {
            Log.Exception(inner);
        }
    }

    /// <summary>Reads the file and checks its version; null when nothing could be read. Any thread.</summary>
    public SceneDTO? loadSceneAndCatalog(string path)
    {
        Log.Info("Loading project: " + path);
        ProjectFile.removeLeftovers(path);
        SceneDTO? dto = ProjectFile.read(path);
        if (dto == null)
        {
            Log.Error("Could not load scene: " + path);
            return null;
        }
        int objects = dto.objectCount();
        if (objects > MAX_OBJECTS)
        {
            Log.Error("Project has too many objects: " + objects + ", at most " + MAX_OBJECTS);
            Log.Error("Could not load scene: " + path);
            return null;
        }
        migrateDB(dto);
        XmlText.clean(dto, "project", where => dto.losses.Add(where + ": characters a project file cannot hold were dropped"));
        foreach (string loss in dto.losses) Log.Error("Project read with a loss: " + loss);
        return dto;
    }

    /// <summary>There is one format version; another one is reported and read as it is.</summary>
    static void migrateDB(SceneDTO dto)
    {
        if (dto.version != SceneDTO.VERSION)
            Log.Error("Unsupported scene version: " + dto.version + " Current version is " + SceneDTO.VERSION);
    }

    /// <summary>Rebuilds the scene from a read record at once. Main thread only.</summary>
    public void loadObjects(SceneDTO dto)
    {
        foreach (object? _ in loadSteps(dto, new Monitor())) { }
    }

    /// <summary>A step after which the rebuild over frames always lets a frame pass.</summary>
    static readonly object NEXT_FRAME = new();

    /// <summary>
    /// The rebuild, step by step: each item is a point where the caller may let a frame pass
    /// (after the catalog's reload, the attached files, the merged catalog, the catalog sent, each
    /// object of the scene before removed, the empty project, each parameter, each object, the stacking order's gathering and each road
    /// put in it; NEXT_FRAME before the end, where it always does); the
    /// scene between two of them is a consistent part of the project.
    /// </summary>
    IEnumerable loadSteps(SceneDTO dto, Monitor times)
    {
        foreach (object? _ in loadFiles(dto, times)) yield return null;

        foreach (object? _ in scene.clearObjects()) yield return null;
        scene.createProject();
        times.mark("Empty Project created");
        yield return null;

        foreach (object? _ in loadParameters(dto)) yield return null;
        foreach (object? _ in scene.buildObjects(usable(dto))) yield return null;
        times.mark("object loaded");

        foreach (object? _ in scene.orderRoads()) yield return null;
        times.mark("Layers set");

        // The last objects' frame has drawn (and merged) them; the host hears of the finished
        // project, and the view is reset, in a frame of their own.
        yield return NEXT_FRAME;
        scene.onProjectLoaded();
        reportLosses(dto);
        times.mark("finished loaded object");
        times.stop();
    }

    /// <summary>
    /// Tells the host that the scene holds less than the file: a save would now write the loss
    /// into the file, so it should be a conscious choice.
    /// </summary>
    static void reportLosses(SceneDTO dto)
    {
        if (dto.losses.Count == 0) return;
        Log.Warning("Project loaded with losses: " + dto.losses.Count + " left out");
        ClientMessages.send(ClientMessages.projectLoadedWithLosses(dto.losses.Count));
    }

    /// <summary>The catalogs and the project's files, in steps of their own (each reads or writes files, or sends the catalog).</summary>
    IEnumerable loadFiles(SceneDTO dto, Monitor times)
    {
        scene.loadCatalog();
        Catalog current = scene.catalog;
        times.mark("Load catalog");
        yield return null;

        string temp = DB.PROJECT_FILES_TEMP_PATH;
        AttachedFiles.extract(dto.files, temp);
        Log.Info("Scene files copied to: " + temp);
        times.mark("Copied attached files");
        yield return null;

        var project = new Catalog();
        project.addPath(temp);
        project.load(dto.lightGroupRoot ?? new XML.LightGroupRoot(), dto.lightRoot ?? new XML.LightRoot(),
            dto.paramDescrRoot ?? new XML.ParameterDescrRoot());
        times.mark("Load local catalog");

        current.merge(project);
        times.mark("merged");
        yield return null;

        scene.sendCatalog();
        times.mark("sent");
        yield return null;
    }

    /// <summary>The parameters, a step each (one may load a texture).</summary>
    static IEnumerable loadParameters(SceneDTO dto)
    {
        foreach (ParameterItem? item in dto.parameters)
        {
            string name = item?.name ?? "";
            try
            {
                Parameter parameter = parameterNamed(name);
                object? converted = parameterValue(parameter, item!.value);
                Log.Info("Converted: " + name + " " + item.value + " -> " + converted + " " + typeText(converted));
                parameter.set(converted, true, true);
            }
            catch (Exception e)
            {
                Log.Error("Could not read parameter: " + name);
                Log.Exception(e);
                dto.losses.Add("parameter " + name + ": " + e.Message);
            }
            yield return null;
        }
    }

    /// <summary>The member whose name equals the text in any letter case (numbers are not names).</summary>
    static Parameter parameterNamed(string name)
    {
        foreach (string member in Enum.GetNames<Parameter>())
            if (string.Equals(member, name, StringComparison.OrdinalIgnoreCase))
                return Enum.Parse<Parameter>(member);
        throw new ArgumentException("No parameter named " + name);
    }

    /// <summary>
    /// The records that can be built: a road needs two points, and no position, direction or
    /// size may be infinite or not a number (such values would break the geometry). Records
    /// left out are logged; the others keep their order.
    /// </summary>
    internal static SceneDTO usable(SceneDTO dto)
    {
        var result = new SceneDTO
        {
            version = dto.version, parameters = dto.parameters, files = dto.files,
            lightGroupRoot = dto.lightGroupRoot, lightRoot = dto.lightRoot, paramDescrRoot = dto.paramDescrRoot,
            losses = dto.losses,
        };
        foreach (ObjectKind kind in ObjectKinds.all) kind.records.keepUsable(dto, result, dto.losses);
        return result;
    }
}
