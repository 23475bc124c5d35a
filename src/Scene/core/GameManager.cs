// GameManager: the application root. It sits on the scene's root object beside the message
// bridge, starts the system (Start below, in a fixed order), and is what every other part
// reaches for shared scene facilities: the three views and their cameras, the roots under which
// each kind of object lives, the object templates, the illumination calculator, the catalog
// database, the streams announcing changed objects and camera zoom, and the creation of a new,
// empty project. The scene itself (views, roots, cameras, templates) is built by SceneAssembler.
//
// Start-up order: movement and education flags; the catalog database; the report folder; the
// time-stamping log handler at 30 frames per second; the static accessors; the calculator (the
// parameter store is used first here, so its defaults reach the host first); the plan state;
// the eight roots; the lightmap inputs; the "calculator_enabled" report that follows every
// luminaire change; the database updater, then the data loading routine; the project status.

using System.Numerics;
using System.Reactive.Disposables;
using System.Reactive.Linq;
using System.Reactive.Subjects;
using Engine.Cameras;
using Engine.Components;
using Engine.Logging;
using Engine.Maths;
using Engine.Physics;
using Engine.Rendering;
using Engine.Scene;

namespace Scene.Core;

public partial class GameManager : Component
{
    public const string LAST_PROJECT_PATH = "LAST_PROJECT_PATH";
    public const int FRAME_RATE = 30;

    /// <summary>The current world's started application root; null before it has started.</summary>
    public static GameManager gameManager
    {
        get => World.Current.Services.Get<GameManager>()!;
        set => World.Current.Services.Set(value);
    }

    /// <summary>The bridge component on the current world's root object, once the root has started.</summary>
    public static MessageManager messageManager => gameManager?.bridge!;

    /// <summary>Forgets the current world's started root.</summary>
    public static void reset() => World.Current.Services.Set<GameManager>(null);

    /// <summary>Start-up and project seams provided by the program (read at Start and on use); set by the scene assembler.</summary>
    public GameManagerSeams seams = new();

    MessageManager? bridge;

    // ---- set by the scene ----

    public GameObject view2D = null!;
    public GameObject view3D = null!;
    public GameObject photometry = null!;
    public Camera? gridCamera;
    public Camera? legendCamera;

    /// <summary>Names of the object templates in the world's template registry; the first is the fallback.</summary>
    public readonly List<string> templates = new();

    /// <summary>
    /// The selection overlay element templates: each a template name with the overlay component
    /// its object carries (what the overlay builder looks for).
    /// </summary>
    public readonly List<(string template, Type component)> selectionTemplates = new();

    /// <summary>Name of the photometric solid's template.</summary>
    public string? iesModelTemplate;

    // ---- made at construction or start-up ----

    /// <summary>Parsed photometry files by path, timed by the engine clock.</summary>
    public IESParseCache iesParseCache = new();
    public DB? db;
    public Catalog? catalog => db?.catalog;
    public ILightCalculator? lightCalculator;
    public LogHandler? logHandler;

    public GameObject ROAD_ROOT = null!;
    public GameObject LIGHT_ROOT = null!;
    public GameObject DELETED_ROOT = null!;
    public GameObject DECORATION_ROOT = null!;
    public GameObject SQUARE_ROOT = null!;
    public GameObject ELLIPSE_ROOT = null!;
    public GameObject ARC_ROOT = null!;
    public GameObject SCENE_ROOT = null!;

    /// <summary>The root of each kind of object, found at start-up (the named fields above are the same objects).</summary>
    readonly Dictionary<ObjectKind, GameObject> roots = new();

    /// <summary>Kinds of the objects added, edited or deleted; starts with LIGHT, handed to each new subscriber.</summary>
    public BehaviorSubject<ObjectType> objectChanged = new(ObjectType.LIGHT);

    /// <summary>True whenever the plan camera changes its zoom; starts with true.</summary>
    public BehaviorSubject<bool> cameraZoomed = new(true);

    /// <summary>Whether touch may pan and zoom the plan.</summary>
    public bool enableMovement2D = true;

    bool education;

    /// <summary>Education (instructor) mode; switching it clears the overriding touch position.</summary>
    public bool educationMode
    {
        get => education;
        set
        {
            education = value;
            TouchWrapper.overridePosition = null;
            Log.Info("Set education mode to " + value + " and reset position");
        }
    }

    public bool isInstructorMode => education;

    protected override void Start()
    {
        enableMovement2D = true;
        educationMode = false;

        guard("catalog database", () => db = seams.createDatabase?.Invoke());
        guard("report folder", () => seams.clearReportFolder?.Invoke());

        logHandler = new LogHandler();
        // Plain lines from here on are one line each, without the stack that logged them.
        Log.SetStackTrace(LogType.Log, false);
        World.Clock.TargetFrameRate = FRAME_RATE;

        bridge = GetComponent<MessageManager>()!;
        World.Services.Set(this);
        ProjectScene.current = new GameManagerProjectScene(this);

        guard("calculator", () =>
        {
            lightCalculator = seams.createCalculator?.Invoke();
            lightCalculator?.init(GameObject);
        });

        set3DMode(false);
        findRoots();

        subscribeLightUpdate(updateLightmap).AddTo(this);
        objectChanged.Where(type => type.isLight())
            .Subscribe(_ => ClientMessages.sendCalculatorEnabled(LIGHT_ROOT.Transform.ChildCount > 0))
            .AddTo(this);

        guard("database updater", () =>
        {
            if (seams.startUpdater != null) seams.startUpdater(startDataLoading);
            else startDataLoading();
        });

        ProjectManager.instance.clear();
        ProjectManager.instance.sendProjectStatus();
    }

    protected override void OnDestroy()
    {
        if (logHandler != null && Log.Handler == logHandler) Log.Handler = logHandler.defaultHandler;
        if (World.Services.Get<GameManager>() != this) return;
        World.Services.Remove(this);
        if (ProjectScene.current is GameManagerProjectScene) ProjectScene.current = null;
        ObjectHost.reset();
    }

    /// <summary>A failing piece of the start-up is logged; the rest of the start-up still runs.</summary>
    static void guard(string what, Action step)
    {
        try
        {
            step();
        }
        catch (Exception e)
        {
            Log.Error("Start-up: " + what + " failed: " + e.Message);
            Log.Exception(e);
        }
    }

    void startDataLoading()
    {
        var routine = seams.dataLoading?.Invoke(this);
        if (routine != null) StartRoutine(routine);
    }

    void findRoots()
    {
        foreach (ObjectKind kind in ObjectKinds.all) roots[kind] = findRoot(kind.rootTag);
        ROAD_ROOT = roots[ObjectKinds.ROAD];
        LIGHT_ROOT = roots[ObjectKinds.LIGHT];
        DECORATION_ROOT = roots[ObjectKinds.DECORATION];
        SQUARE_ROOT = roots[ObjectKinds.SQUARE];
        ELLIPSE_ROOT = roots[ObjectKinds.ELLIPSE];
        ARC_ROOT = roots[ObjectKinds.ARC];
        DELETED_ROOT = findRoot(Tags.DELETED_ROOT);
        SCENE_ROOT = findRoot(Tags.SCENE_ROOT);
    }

    /// <summary>The root that holds the objects of a kind (found at start-up).</summary>
    public GameObject rootOf(ObjectKind kind) => roots[kind];

    GameObject findRoot(string tag)
    {
        GameObject? root = World.AllObjects(true).FirstOrDefault(o => o.CompareTag(tag));
        if (root != null) return root;
        // A scene without this root still runs: objects of its kind get an empty root of their own.
        Log.Error("No root object tagged " + tag + " in the scene");
        return new GameObject(tag, World) { Tag = tag };
    }

    // ---- views and cameras ----

    /// <summary>The object of the main camera: the camera of whichever view is active.</summary>
    public GameObject? getActiveCamera() => World.MainCamera?.GameObject;

    public Camera? getActiveCameraObj() => World.MainCamera;

    public void set3DMode(bool mode3D) =>
        StateManager.manager.activate(mode3D ? new Mode3DState() : new Mode2DState());

    public void zoomIn() => activeZoomer()?.zoomIn();

    public void zoomOut() => activeZoomer()?.zoomOut();

    Zoomer? activeZoomer() => getActiveCamera()?.GetComponentInChildren<Zoomer>();

    /// <summary>Resets the plan camera under the 2D view and the orbit camera under the 3D view.</summary>
    public void resetView()
    {
        view2D.GetComponentInChildren<Camera2DController>(true)?.resetView();
        view3D.GetComponentInChildren<BaseCameraController>(true)?.resetView();
    }

    // ---- calculation ----

    public void calculateLight()
    {
        if (lightCalculator == null) Log.Error("No illumination calculator in this scene");
        else lightCalculator.calculate();
    }

    public ILightmapResult? getLightMap() => lightCalculator?.getLighting();

    /// <summary>Follows the calculator's results; the current one (none without a calculator) arrives at once.</summary>
    public IDisposable subscribeLightUpdate(Action<ILightmapResult?> action)
    {
        if (lightCalculator != null) return lightCalculator.subscribe(action);
        action(null);
        return Disposable.Empty;
    }

    /// <summary>Publishes the current result to the surface shaders; the argument is not used.</summary>
    public void updateLightmap(ILightmapResult? data)
    {
        float w = Parameter.WORK_AREA_WIDTH.getFloat(), h = Parameter.WORK_AREA_HEIGHT.getFloat();
        ILightmapResult? current = getLightMap();
        ShaderGlobals globals = World.ShaderGlobals;
        globals.SetGlobalVector("_Clip", new Vector4(w / 2f, h / 2f, 0f, 0f));
        globals.SetGlobalVector("_LmpParams", new Vector4(-w / 2f, -h / 2f, w, h));
        globals.SetGlobalTexture("_LightmapTex", current?.lightmapTexture);
        globals.SetGlobalTexture("_RampTex", current?.rampTexture);
    }

    // ---- templates ----

    /// <summary>The first template whose name equals the kind's tag in any letter case; null if none.</summary>
    public string? findTemplate(ObjectType type) =>
        templates.FirstOrDefault(name => string.Equals(name, type.getTag(), StringComparison.OrdinalIgnoreCase));

    /// <summary>
    /// A new object of the kind, tagged with it, made as its kind's instancing says
    /// (ObjectKind.instancing): roads and luminaires are returned as built (their controllers
    /// place them); decorations get a holder with the model as its child; every other kind (and
    /// a type of no kind) is built under the root's object. All but roads and luminaires are then moved so
    /// that their bounds sit centred on the origin on the ground, and get a box collider of
    /// their size. Null (logged) when the scene has no template at all.
    /// </summary>
    public GameObject? instantiateTemplate(ObjectType type)
    {
        string? template = findTemplate(type);
        if (template == null)
        {
            Log.Error("Could not find type: " + type);
            template = templates.FirstOrDefault();
            if (template == null) return null;
        }

        TemplateInstancing instancing = ObjectKinds.of(type)?.instancing ?? TemplateInstancing.CENTRED;
        if (instancing == TemplateInstancing.AS_BUILT)
        {
            GameObject? plain = World.Templates.Instantiate(template);
            if (plain != null) plain.Tag = type.getTag();
            return plain;
        }

        GameObject result;
        GameObject? clone;
        if (instancing == TemplateInstancing.IN_HOLDER)
        {
            result = new GameObject(type.getTag(), Transform);
            clone = World.Templates.Instantiate(template, result.Transform);
            result.AddComponent<DecorationController>();
        }
        else
        {
            clone = World.Templates.Instantiate(template, Transform);
            result = clone!;
        }
        if (clone == null)
        {
            if (result != clone) result.DestroyImmediate();
            return null;
        }
        result.Tag = type.getTag();

        // Shift by the bounds' offset (not to it), so a template that is not built at the origin
        // still ends up centred on the origin and resting on the ground.
        Bounds bounds = rendererBounds(clone);
        clone.Transform.Position += new Vector3(-bounds.Center.X, bounds.Size.Y / 2f - bounds.Center.Y, -bounds.Center.Z);

        // The collider covers the placed model wherever the result sits relative to it: for a
        // holder at the origin its centre is (0, height / 2, 0). A template that brings its own
        // box collider keeps that one (its controller maintains it) instead of getting a second.
        var collider = result.GetComponent<BoxCollider>() ?? result.AddComponent<BoxCollider>();
        collider.Size = bounds.Size;
        collider.Center = result.Transform.InverseTransformPoint(new Vector3(0f, bounds.Size.Y / 2f, 0f));
        return result;
    }

    /// <summary>The union of the world bounds of every renderer in the object; a zero box at its position without one.</summary>
    static Bounds rendererBounds(GameObject obj)
    {
        Renderer[] renderers = obj.GetComponentsInChildren<Renderer>();
        if (renderers.Length == 0) return new Bounds(obj.Transform.Position, Vector3.Zero);
        Bounds bounds = renderers[0].Bounds;
        for (int i = 1; i < renderers.Length; i++) bounds.Encapsulate(renderers[i].Bounds);
        return bounds;
    }

    /// <summary>The first selection template whose component is a <paramref name="component"/>; null if none.</summary>
    public string? findSelectionTemplate(Type component)
    {
        foreach (var (template, carried) in selectionTemplates)
            if (component.IsAssignableFrom(carried)) return template;
        return null;
    }

    // ---- finding objects by name ----

    public GameObject? findInactiveRoad(string name) => directChild(ROAD_ROOT, name);

    public GameObject? findInactiveLight(string name) => directChild(LIGHT_ROOT, name);

    /// <summary>The first object of that name directly under one of the roots below the scene root, active or not.</summary>
    public GameObject? findInactiveObject(string name)
    {
        foreach (Transform root in SCENE_ROOT.Transform.Children)
        {
            GameObject? found = directChild(root.GameObject, name);
            if (found != null) return found;
        }
        return null;
    }

    static GameObject? directChild(GameObject parent, string name)
    {
        foreach (Transform child in parent.Transform.Children)
            if (child.Name == name) return child.GameObject;
        return null;
    }

    // ---- projects ----

    /// <summary>An empty scene with default parameters, a cleared history and stacking order, in the plan view.</summary>
    public void createProject()
    {
        ClientMessages.sendCalculatorEnabled(false);
        foreach (object? _ in clearObjects()) { }
        ParameterManager.instance.clear();
        RoadOrderManager.instance?.clear();
        OperationManager.instance.clear();
        lightCalculator?.clearResult();
        StateManager.manager.activate(new Mode2DState());
        resetView();
        ProjectManager.instance.onProjectSavedLoaded();
    }

    /// <summary>
    /// Removes every scene object and every deleted one the history keeps, an item per object,
    /// so that a caller may let frames pass between them (a district is thousands of objects).
    /// </summary>
    public System.Collections.IEnumerable clearObjects()
    {
        foreach (GameObject root in ObjectKinds.all.Select(rootOf).Append(DELETED_ROOT))
        {
            // Last child first: each removal from the root's child list is then a constant step.
            Transform[] children = root.Transform.Children.ToArray();
            for (int i = children.Length - 1; i >= 0; i--)
            {
                if (children[i].GameObject.IsDestroyed) continue;
                children[i].GameObject.DestroyImmediate();
                yield return null;
            }
        }
    }

    /// <summary>Called by the project loader when a project has been built.</summary>
    public void onProjectLoaded()
    {
        ClientMessages.sendCalculatorEnabled(LIGHT_ROOT.Transform.ChildCount > 0);
        ProjectManager.instance.onProjectSavedLoaded();
    }

    public void loadCatalog() => db?.loadCatalog();

    /// <summary>Remembers the last saved project in the stored preferences.</summary>
    public void setLastLoadedProject(string path)
    {
        World.Preferences.SetString(LAST_PROJECT_PATH, path ?? "");
        World.Preferences.Save();
    }
}
