// SceneAssembler: builds the scene in code, before the first frame, in a window or headless.
//
//   Application        MessageManager (the bridge), GameManager, EventManager, RoadOrderManager
//   SCENE_ROOT         tagged SCENE_ROOT; children ROAD_ROOT, LIGHT_ROOT, DELETED_ROOT,
//                      DECORATION_ROOT, SQUARE_ROOT, ELLIPSE_ROOT, ARC_ROOT (each tagged so)
//   Ground             tagged GROUND: the ground template, a unit square laid flat that its
//                      controller scales to the working area
//   Sun                tagged MAIN_LIGHT: the directional light
//   View2D             PlanCamera (orthographic, CAM_HEIGHT above the origin, looking straight
//                      down, +Z up the screen, the working area fitted) with its reset and touch
//                      controllers, and one inactive state processor child per 2D state class,
//                      named after the class
//   View3D             OrbitCamera (perspective, looking at the origin from above and behind)
//                      and OrbitTarget, the point it orbits (the origin)
//   Photometry         a state processor, PhotometryCamera and PhotometryTarget
//   GridCamera, LegendCamera   disabled cameras for the report's screen captures
//
// The three views start inactive; the root's start-up enters the plan state, which shows the
// 2D view. The view cameras carry the main-camera tag, so the main camera is always the
// camera of the active view. Object templates are registered by SceneTemplates; the editors,
// the select-mode controller and the overlay templates by SelectionSetup.

using System.Numerics;
using Engine.Cameras;
using Engine.Maths;
using Engine.Rendering;
using Engine.Scene;

namespace Scene.Core;

public sealed class SceneAssemblerOptions
{
    /// <summary>Seams of the root's start-up (catalog database, report folder, calculator, updater, data loading...); null keeps the defaults.</summary>
    public GameManagerSeams? seams;

    /// <summary>A factory replacing the built-in template of a kind; null keeps the built-in one.</summary>
    public Func<ObjectType, Func<GameObject>?>? objectTemplate;

    /// <summary>
    /// Run at the end of the build, before the first frame: where the program adds the
    /// components made elsewhere (camera controllers, rulers, ground controller, overlays...).
    /// </summary>
    public Action<SceneAssembly>? furnish;
}

/// <summary>What the assembler built, for the program and tests.</summary>
public sealed record SceneAssembly(
    GameObject application, GameManager gameManager, MessageManager messageManager, EventManager eventManager,
    GameObject sceneRoot, GameObject ground, Light sun,
    Camera planCamera, Camera orbitCamera, Camera photometryCamera, Camera gridCamera, Camera legendCamera,
    GameObject orbitTarget, GameObject photometryTarget);

public static class SceneAssembler
{
    /// <summary>The plan camera's height above the ground.</summary>
    public const float CAM_HEIGHT = Camera2DController.CAM_HEIGHT;

    /// <summary>Every 2D state class (the plan, the select mode, each kind's editor state); each has a state processor child of the 2D view named after it.</summary>
    public static readonly string[] STATE_PROCESSORS =
        new[] { typeof(Mode2DState), typeof(SelectModeState) }.Concat(ObjectKinds.all.Select(k => k.editorState)).Select(t => t.Name).ToArray();

    /// <summary>The roots under the scene root, in this order: each kind's, then the deleted objects'.</summary>
    public static readonly string[] OBJECT_ROOTS = ObjectKinds.all.Select(k => k.rootTag).Append(Tags.DELETED_ROOT).ToArray();

    /// <summary>
    /// Builds the whole scene into <paramref name="world"/>, which becomes World.Current (the
    /// scene's managers reach the world through it). Call before the first frame; the root
    /// starts at the first Step.
    /// </summary>
    public static SceneAssembly build(World world, SceneAssemblerOptions? options = null)
    {
        options ??= new SceneAssemblerOptions();
        World.Current = world;
        registerServices(world);

        float width = Parameter.WORK_AREA_WIDTH.getFloat(), height = Parameter.WORK_AREA_HEIGHT.getFloat();

        var application = new GameObject("Application", world);
        var messageManager = application.AddComponent<MessageManager>();
        var gm = application.AddComponent<GameManager>();
        if (options.seams != null) gm.seams = options.seams;
        var eventManager = application.AddComponent<EventManager>();
        application.AddComponent<RoadOrderManager>();

        var sceneRoot = new GameObject(Tags.SCENE_ROOT, world) { Tag = Tags.SCENE_ROOT };
        foreach (string tag in OBJECT_ROOTS) _ = new GameObject(tag, sceneRoot.Transform) { Tag = tag };

        SceneTemplates.registerObjectTemplates(world, gm.templates, options.objectTemplate);

        var ground = world.Templates.Instantiate(SceneTemplates.GROUND)!;
        ground.Tag = Tags.GROUND;
        ground.Transform.LocalScale = new Vector3(width, height, 1f);

        var sunObject = new GameObject("Sun", world) { Tag = Tags.MAIN_LIGHT };
        sunObject.Transform.LocalRotation = Rotations.Euler(50f, -30f, 0f);
        var sun = sunObject.AddComponent<Light>();

        gm.view2D = new GameObject("View2D", world);
        Camera planCamera = viewCamera("PlanCamera", gm.view2D);
        planCamera.Orthographic = true;
        planCamera.NearClipPlane = 0.3f;
        planCamera.FarClipPlane = 1000f;
        planCamera.Transform.Position = new Vector3(0f, CAM_HEIGHT, 0f);
        planCamera.Transform.LocalRotation = Camera2DController.LOOK_DOWN;
        planCamera.OrthographicSize = fittedSize(width, height, planCamera.Aspect);
        planCamera.GameObject.AddComponent<Camera2DController>();
        var touch2D = planCamera.GameObject.AddComponent<Touch2D>();
        touch2D.camera = planCamera;
        touch2D.cameraZoomed = gm.cameraZoomed;
        touch2D.movementEnabled = () => gm.enableMovement2D;
        foreach (string state in STATE_PROCESSORS) stateProcessor(state, gm.view2D.Transform);

        gm.view3D = new GameObject("View3D", world);
        Camera orbitCamera = viewCamera("OrbitCamera", gm.view3D);
        orbitCamera.Transform.Position = new Vector3(0f, 40f, -70f);
        orbitCamera.Transform.LookAt(Vector3.Zero);
        var orbitTarget = new GameObject("OrbitTarget", gm.view3D.Transform);

        gm.photometry = new GameObject("Photometry", world);
        gm.photometry.AddComponent<StateProcessor>();
        Camera photometryCamera = viewCamera("PhotometryCamera", gm.photometry);
        photometryCamera.Transform.Position = new Vector3(0f, 5f, -15f);
        photometryCamera.Transform.LookAt(Vector3.Zero);
        var photometryTarget = new GameObject("PhotometryTarget", gm.photometry.Transform);

        gm.gridCamera = captureCamera("GridCamera", world, width, height);
        gm.legendCamera = captureCamera("LegendCamera", world, width, height);

        var assembly = new SceneAssembly(application, gm, messageManager, eventManager, sceneRoot, ground, sun,
            planCamera, orbitCamera, photometryCamera, gm.gridCamera, gm.legendCamera, orbitTarget, photometryTarget);
        gm.view2D.SetActive(false);
        gm.view3D.SetActive(false);
        gm.photometry.SetActive(false);

        SelectionSetup.furnish(assembly);

        // Components added to the hidden views wake when their view is first shown.
        options.furnish?.Invoke(assembly);
        return assembly;
    }

    /// <summary>
    /// The scene's services of the world: the parameter store first (making it echoes its
    /// defaults, so they are the first thing the host hears), the state machine and its factory,
    /// the history; then the default answers of the scene's outside sources: the root's
    /// facilities for the scene objects, the calculation module, the photometry views' files,
    /// the template projects' attached files and the luminaire query's scene and catalog. One
    /// already registered (by a test) stays. The components on the application object (bridge,
    /// root, event manager, road order) register themselves when they start; the project status
    /// keeper is made when the root's start-up first uses it, after the store's defaults.
    /// </summary>
    static void registerServices(World world)
    {
        WorldServices services = world.Services;
        services.GetOrAdd(() => new ParameterManager());
        services.GetOrAdd(() => new StateManager());
        services.GetOrAdd(() => new StateFactory());
        services.GetOrAdd(() => new OperationManager());
        services.GetOrAdd<IObjectHost>(() => new SceneObjectHost());
        services.GetOrAdd<ICalcModule>(() => new NativeCalcModule());
        services.GetOrAdd<IPhotometrySources>(() => new CatalogPhotometrySources());
        services.GetOrAdd<IProjectFilesReader>(() => new ProjectFilesReader());
        services.GetOrAdd<ILightQuerySources>(() => new SceneLightSources());
    }

    /// <summary>The orthographic size (half the visible height) that shows the whole working area.</summary>
    public static float fittedSize(float width, float height, float aspect) => MathF.Max(height / 2f, width / 2f / aspect);

    static Camera viewCamera(string name, GameObject view)
    {
        var obj = new GameObject(name, view.Transform) { Tag = Camera.MainCameraTag };
        var camera = obj.AddComponent<Camera>();
        camera.FieldOfView = 60f;
        camera.NearClipPlane = 0.3f;
        camera.FarClipPlane = 2000f;
        return camera;
    }

    static Camera captureCamera(string name, World world, float width, float height)
    {
        var obj = new GameObject(name, world);
        obj.Transform.Position = new Vector3(0f, CAM_HEIGHT, 0f);
        obj.Transform.LocalRotation = Camera2DController.LOOK_DOWN;
        var camera = obj.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = fittedSize(width, height, camera.Aspect);
        camera.Enabled = false;
        return camera;
    }

    static void stateProcessor(string name, Transform parent)
    {
        var obj = new GameObject(name, parent);
        obj.AddComponent<StateProcessor>();
        obj.SetActive(false);
    }
}
