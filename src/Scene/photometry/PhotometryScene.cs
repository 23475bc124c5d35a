// PhotometryScene: what the program adds to the assembled scene for photometry:
//
//   layers            "Photometry" (the photometry view's solid), "kssPolar" and "kssDecart"
//                     (the two diagrams); every other camera leaves them out, the photometry
//                     camera draws only the first
//   PhotometryCamera  the photometry orbit (PhotometryMouse) with its start-view reset
//   Photometry/IesModel        the view's solid, following PHOTOMETRY_LIGHT_ID
//   KssPolar, KssDecart   the diagram views, inactive root objects, each with a disabled camera
//                     of its own, placed far from everything else; rendered only on request
//   the solid template (GameManager.iesModelTemplate); in the world's services the solids
//   hung at the luminaire supports (IIesModelUpdater) and the report's intensity diagrams
//   (IIntensityDiagramRenderer)
using System.Numerics;
using Engine.Cameras;
using Engine.Maths;
using Engine.Rendering;
using Engine.Scene;

namespace Scene.Photometry;

public static class PhotometryScene
{
    public const int PHOTOMETRY_LAYER = 26;
    public const int POLAR_LAYER = 27;
    public const int DECART_LAYER = 28;
    public const string TEMPLATE = "IesModel";
    /// <summary>Size of the solid: its largest relative intensity (just under 1) reaches this far, metres.</summary>
    public const float SOLID_SCALE = 4f;
    public const int LETTER_SIZE = 14;
    static readonly Color TEXT = new(0.1f, 0.1f, 0.1f, 1f);
    static readonly Color GRID = new(0.72f, 0.72f, 0.72f, 1f);

    public static void furnish(SceneAssembly scene)
    {
        World world = scene.gameManager.World;
        world.LayerNames.SetName(PHOTOMETRY_LAYER, IesModelController.PHOTOMETRY_LAYER);
        world.LayerNames.SetName(POLAR_LAYER, KssPolar.LAYER);
        world.LayerNames.SetName(DECART_LAYER, KssDecart.LAYER);
        int own = (1 << PHOTOMETRY_LAYER) | (1 << POLAR_LAYER) | (1 << DECART_LAYER);
        foreach (Camera c in world.FindObjectsOfType<Camera>(true)) c.CullingMask &= ~own;

        GameManager gm = scene.gameManager;
        world.Templates.Register(TEMPLATE, () => buildSolid(world, displayInScene: true));
        gm.iesModelTemplate = TEMPLATE;
        world.Services.Set<IIesModelUpdater>(new LuminaireSolids());

        rigCamera(scene.photometryCamera, scene.photometryTarget);

        // The view's solid hangs as at a luminaire: its nadir (local +Z) straight down, C0 along +X.
        GameObject solid = buildSolid(world, displayInScene: false);
        solid.Transform.SetParent(gm.photometry.Transform, false);
        solid.Transform.LocalRotation = Rotations.Euler(90f, 0f, 0f);

        // Root objects of their own, so that they can be rendered whether photometry mode is on
        // or not (the report takes the same pictures).
        buildPolar(world, null);
        buildDecart(world, null);
        world.Services.Set<IIntensityDiagramRenderer>(new ReportDiagrams(world));
    }

    static void rigCamera(Camera camera, GameObject target)
    {
        // Near enough for the solid to fill a good part of the view; this is also its start view.
        camera.Transform.Position = new Vector3(0f, 4f, -11f);
        camera.Transform.LookAt(Vector3.Zero);
        camera.CullingMask = 1 << PHOTOMETRY_LAYER;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = new Color(0.16f, 0.18f, 0.22f, 1f);
        GameObject obj = camera.GameObject;
        var orbit = obj.GetComponent<PhotometryMouse>() ?? obj.AddComponent<PhotometryMouse>();
        orbit.targetObj = target;
        orbit.distanceMin = 3f;
        orbit.distanceMax = 60f;
        // The solid is seen from below as much as from above.
        orbit.yMinLimit = -85f;
        orbit.yMaxLimit = 85f;
        orbit.touchZoomSpeed = OrbitRig.TOUCH_ZOOM_SPEED;
        var reset = obj.GetComponent<Camera3DControllerBase>() ?? obj.AddComponent<Camera3DControllerBase>();
        reset.camera = camera;
        reset.mouseController = orbit;
    }

    /// <summary>
    /// A solid: IesModel (controller) / IesRoot (scaled) / Frame (turned for type B) / Mesh and
    /// Lines; IesRoot / Axes and Lamps (torchere and console models).
    /// </summary>
    public static GameObject buildSolid(World world, bool displayInScene)
    {
        var root = new GameObject(TEMPLATE, world);
        var controller = root.AddComponent<IesModelController>();
        controller.displayInScene = displayInScene;
        controller.scale = SOLID_SCALE;
        controller.width = displayInScene ? 0.02f : 0.015f;
        controller.lineMaterial = new Material("overlay_line") { Name = "solid lines", Color = new Color(0.9f, 0.95f, 1f, 0.55f) };

        var iesRoot = new GameObject("IesRoot", root.Transform);
        var frame = new GameObject("Frame", iesRoot.Transform);
        var mesh = new GameObject("Mesh", frame.Transform);
        var renderer = mesh.AddComponent<MeshRenderer>();
        renderer.Mesh = new Mesh { Name = "photometric solid" };
        renderer.Material = new Material(IesModelController.RAMP_SHADER) { Name = "photometric solid" };
        // Set here too, so a solid drawn before its first frame's start already has its colours.
        renderer.Material.SetTexture("_RampTex", IesModelController.photometryRamp);
        renderer.Material.SetTexture("_ramp", IesModelController.photometryRamp);
        if (displayInScene)
        {
            // Casts no shadow on the scene (only opaque meshes do) and lets the scene show through a little.
            renderer.Material.RenderQueue = RenderQueue.Transparent;
            renderer.Material.Color = new Color(1f, 1f, 1f, 0.85f);
        }
        renderer.Enabled = false;
        var lines = new GameObject("Lines", frame.Transform);
        var axes = new GameObject("Axes", iesRoot.Transform);
        var lamps = new GameObject("Lamps", iesRoot.Transform);
        // The models are in metres; the solid's frame hangs below the head the way the
        // luminaire support hangs the head itself (its light leaving along local -z, turned down).
        lamps.Transform.LocalScale = Vector3.One / SOLID_SCALE;
        lamps.Transform.LocalRotation = Rotations.Multiply(Quaternion.Inverse(LuminaireSolids.POLE_ROTATION), Rotations.Euler(0f, 0f, 180f));
        GameObject torchere = LampHeads.torchereHead();
        torchere.Transform.SetParent(lamps.Transform, false);
        GameObject console = LampHeads.poleHead();
        console.Transform.SetParent(lamps.Transform, false);
        torchere.SetActive(false);

        controller.iesRoot = iesRoot;
        controller.meshRoot = mesh;
        controller.lineRoot = lines;
        controller.axisRoot = axes;
        controller.lampRoot = lamps;
        controller.torchereLamp = torchere;
        controller.consoleLamp = console;
        IESViewer.setLayerRecursively(root, controller.curLayer);
        return root;
    }

    public static KssPolar buildPolar(World world, Transform? parent)
    {
        var view = new GameObject("KssPolar", world) { Layer = POLAR_LAYER };
        if (parent != null) view.Transform.SetParent(parent, false);
        view.Transform.Position = new Vector3(10000f, 0f, 10000f);
        var polar = view.AddComponent<KssPolar>();
        furnishDiagram(world, polar, POLAR_LAYER, Vector3.Zero);
        return polar;
    }

    public static KssDecart buildDecart(World world, Transform? parent)
    {
        var view = new GameObject("KssDecart", world) { Layer = DECART_LAYER };
        if (parent != null) view.Transform.SetParent(parent, false);
        view.Transform.Position = new Vector3(20000f, 0f, 10000f);
        var decart = view.AddComponent<KssDecart>();
        furnishDiagram(world, decart, DECART_LAYER, new Vector3(decart.width / 2f, decart.height / 2f, 0f));
        decart.init();
        return decart;
    }

    static void furnishDiagram(World world, Kss2D view, int layer, Vector3 centre)
    {
        var cameraObject = new GameObject("Camera", view.Transform) { Layer = layer };
        cameraObject.Transform.LocalPosition = centre + new Vector3(0f, 0f, -10f);
        var camera = cameraObject.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = view.getBounds().Y / 2f;
        camera.AspectOverride = view.getBounds().X / view.getBounds().Y;
        camera.NearClipPlane = 0.1f;
        camera.FarClipPlane = 100f;
        camera.CullingMask = 1 << layer;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = Color.White;
        camera.Enabled = false;
        view.camera = camera;
        view.lineRoot = new GameObject("Lines", view.Transform) { Layer = layer };
        view.canvas = new GameObject("Canvas", view.Transform) { Layer = layer };
        view.gridLineMaterial = new Material("overlay_line") { Name = "diagram lines", Color = GRID };
        view.labelTemplate = () => label(world);
        view.GameObject.SetActive(false);
    }

    static GameObject label(World world)
    {
        var obj = new GameObject("Label", world);
        var text = obj.AddComponent<TextLabel>();
        text.FontSize = LETTER_SIZE;
        text.CharacterSize = 10f;
        text.Color = TEXT;
        text.Anchor = TextAnchor.MiddleCenter;
        return obj;
    }
}
