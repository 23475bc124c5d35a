// The program's assembled scene in the drawing window: real templates, controllers, shaders and
// renderer, with the project every_kind.xml loaded (one object of every kind) and a calculator
// stand-in that publishes a lightmap chosen by the test. Frames are drawn by the shared window's
// renderer; Capture returns the screen as drawn (rows from the bottom).
using System.Numerics;
using App.Tests.Raylib;
using Engine.Cameras;
using Engine.Maths;
using Engine.Rendering;
using Engine.Scene;
using Engine.Storage;

namespace App.Tests.Drawing;

public sealed class RoadScene : IDisposable
{
    const double Frame = 1.0 / 30.0;

    public readonly World World;
    public readonly SceneAssembly Scene;
    readonly DrawingWindow window;
    readonly LightmapPublisher calculator = new();
    readonly string folder = Directory.CreateTempSubdirectory("roadlight-drawing").FullName;

    public RoadScene(DrawingWindow window)
    {
        this.window = window;
        AppPaths.dataPath = folder;
        AppPaths.temporaryCachePath = Path.Combine(folder, "cache");
        RoadOrderManager.reset();

        World = new World();
        World.ThrowExceptions = true;
        World.Resources = new ResourceStore(Path.Combine(AppContext.BaseDirectory, "assets"));
        World.Screen.Set(DrawingWindow.Width, DrawingWindow.Height);
        World.Renderer = window.Renderer!;
        World.TextMetrics = window.Renderer!.TextMetrics;
        var seams = new GameManagerSeams { createCalculator = () => calculator, dataLoading = null };
        Scene = SceneAssembler.build(World, new SceneAssemblerOptions { seams = seams });
        Step(1);

        SceneDTO project = ProjectFile.read(Path.Combine(AppContext.BaseDirectory, "Drawing", "every_kind.xml"))
            ?? throw new InvalidOperationException("every_kind.xml cannot be read");
        new SceneLoader(ProjectScene.current!).loadObjects(project);
        // Two seconds: the plan's animated fit to the loaded project is over before a test moves the camera.
        Step(60);
    }

    public GameManager Gm => Scene.gameManager;

    public void Step(int frames) => World.Step(frames, Frame);

    public void Command(string text)
    {
        MessageManager.instance.setCommand(text);
        Step(3);
    }

    /// <summary>Every placed object: roads, luminaires, decorations, squares, rings, arcs.</summary>
    public IEnumerable<GameObject> Objects() =>
        new[] { Gm.ROAD_ROOT, Gm.LIGHT_ROOT, Gm.DECORATION_ROOT, Gm.SQUARE_ROOT, Gm.ELLIPSE_ROOT, Gm.ARC_ROOT }
            .SelectMany(root => root.Transform.Children.Select(c => c.GameObject));

    public GameObject Decoration(string tag) => Gm.DECORATION_ROOT.Transform.Children.Select(c => c.GameObject).Single(o => o.Tag == tag);

    /// <summary>The world box of everything an object draws.</summary>
    public static Bounds BoundsOf(GameObject obj)
    {
        var renderers = obj.GetComponentsInChildren<Renderer>(false).Where(r => r.IsActiveAndEnabled).ToList();
        Bounds b = renderers[0].Bounds;
        foreach (Renderer r in renderers.Skip(1)) b.Encapsulate(r.Bounds);
        return b;
    }

    public Camera PlanCamera => Scene.planCamera;
    public Camera OrbitCamera => Scene.orbitCamera;

    /// <summary>The plan looking straight down on (x, z), <paramref name="halfHeight"/> metres from the centre to the top of the screen.</summary>
    public void FramePlan(Vector3 at, float halfHeight)
    {
        PlanCamera.Transform.Position = new Vector3(at.X, SceneAssembler.CAM_HEIGHT, at.Z);
        PlanCamera.OrthographicSize = halfHeight;
    }

    /// <summary>The 3D camera at <paramref name="eye"/>, looking at <paramref name="target"/>.</summary>
    public void Frame3D(Vector3 eye, Vector3 target)
    {
        // The test places the camera itself: an orbit controller would put it back on its orbit.
        foreach (BaseCameraController controller in OrbitCamera.GetComponents<BaseCameraController>()) controller.Enabled = false;
        OrbitCamera.Transform.Position = eye;
        OrbitCamera.Transform.LookAt(target);
    }

    /// <summary>The next frame as drawn.</summary>
    public Texture2D Capture()
    {
        window.Renderer!.CaptureNextFrame = true;
        Step(1);
        return window.Renderer.LastCapture!;
    }

    /// <summary>The pixel under a world point in the camera of the active view.</summary>
    public static Color32 At(Texture2D frame, Camera camera, Vector3 world)
    {
        Vector3 s = camera.WorldToScreenPoint(world);
        int x = Math.Clamp((int)MathF.Floor(s.X), 0, frame.Width - 1), y = Math.Clamp((int)MathF.Floor(s.Y), 0, frame.Height - 1);
        return frame.Pixels[y * frame.Width + x];
    }

    public void ShowLightmap(Texture2D lightmap, Texture2D ramp) => calculator.Publish(new LightmapPublisher.Result(lightmap, ramp));

    public void HideLightmap() => calculator.Publish(null);

    /// <summary>Whether the renderer drew the sun's shadow map for the last frame.</summary>
    public bool ShadowsDrawn => window.Renderer!.Shadows.Active;

    public void Dispose()
    {
        foreach (GameObject root in World.Roots.ToArray()) root.DestroyImmediate();
        RoadOrderManager.reset();
        AppPaths.reset();
        try { Directory.Delete(folder, true); } catch (IOException) { /* a leftover temp folder does no harm */ }
    }
}

/// <summary>The illumination calculator's part the lightmap display follows: a current result, handed to every subscriber.</summary>
public sealed class LightmapPublisher : ILightCalculator
{
    readonly System.Reactive.Subjects.BehaviorSubject<ILightmapResult?> results = new(null);

    public sealed record Result(Texture? lightmapTexture, Texture? rampTexture) : ILightmapResult;

    public void Publish(ILightmapResult? result) => results.OnNext(result);

    public void init(GameObject owner) { }
    public void calculate() { }
    public ILightmapResult? getLighting() => results.Value;
    public IDisposable subscribe(Action<ILightmapResult?> action) => results.Subscribe(action);
    public void clearResult() => Publish(null);
    public void sendLightingData() { }
}

/// <summary>
/// A drawing test class with a fresh road scene for each test, or none where there is no
/// display (its tests skip themselves then).
/// </summary>
public abstract class RoadSceneTests : IDisposable
{
    protected readonly DrawingWindow window;
    readonly RoadScene? scene;

    protected RoadSceneTests(DrawingWindow window)
    {
        this.window = window;
        if (window.Renderer is not null) scene = new RoadScene(window);
    }

    protected RoadScene S => scene!;

    public virtual void Dispose() => scene?.Dispose();
}
