using System.Numerics;
using Engine.Rendering;
using Engine.Scene;
using Engine.Storage;

/// <summary>
/// A fresh world with the object templates registered, a recording host, the stand-alone
/// object host and the scene roots (SCENE_ROOT with ROAD_ROOT and SQUARE_ROOT under it).
/// </summary>
public sealed class ObjectScene : IDisposable
{
    public readonly HostRecorder host = new();
    public readonly World world;
    public readonly GameObject roadRoot, squareRoot;
    public bool lightMap;
    readonly List<Action> lightSubscribers = new();

    public ObjectScene()
    {
        world = World.ResetCurrent();
        world.ThrowExceptions = true;
        world.Resources = new ResourceStore(Path.Combine(AppContext.BaseDirectory, "assets"));
        ObjectHost.reset();
        RoadOrderManager.reset();
        world.Services.Set<IObjectHost>(new Host(this));
        ObjectTemplates.register(world.Templates);
        var sceneRoot = new GameObject("scene") { Tag = Tags.SCENE_ROOT };
        roadRoot = new GameObject("roads", sceneRoot.Transform) { Tag = Tags.ROAD_ROOT };
        squareRoot = new GameObject("squares", sceneRoot.Transform) { Tag = Tags.SQUARE_ROOT };
        var managerObject = new GameObject("order");
        manager = managerObject.AddComponent<RoadOrderManager>();
    }

    public readonly RoadOrderManager manager;

    /// <summary>The object host without an application root: the scene's own result switch and subscribers.</summary>
    sealed class Host(ObjectScene scene) : SceneObjectHost
    {
        public override bool hasLightMap() => scene.lightMap;

        public override IDisposable subscribeLightUpdate(Action action)
        {
            scene.lightSubscribers.Add(action);
            action();
            return System.Reactive.Disposables.Disposable.Create(() => scene.lightSubscribers.Remove(action));
        }
    }

    /// <summary>Publishes an illumination result (true) or drops it (false).</summary>
    public void publish(bool result)
    {
        lightMap = result;
        foreach (Action a in lightSubscribers.ToArray()) a();
    }

    public GameObject make(ObjectType kind, string? name = null, Transform? parent = null)
    {
        GameObject o = world.Templates.Instantiate(kind.tag, parent)!;
        if (name != null) o.Name = name;
        return o;
    }

    /// <summary>A road on the road root, shaped and started.</summary>
    public LineRoadController road(Vector3 a, Vector3 b, float width, RoadMarkType mark = RoadMarkType.None, string? name = null)
    {
        var road = make(ObjectType.LINE_ROAD, name, roadRoot.Transform).GetComponent<LineRoadController>()!;
        road.setPoints(new[] { a, b }, width, mark);
        step();
        return road;
    }

    public void step(int frames = 1) => world.Step(frames, 1 / 30.0);

    public static void assertFinite(GameObject root)
    {
        foreach (Transform t in root.Transform.SelfAndDescendants())
        {
            Matrix4x4 m = t.LocalToWorldMatrix;
            for (int r = 0; r < 4; r++)
                for (int c = 0; c < 4; c++)
                    Assert.True(float.IsFinite(m[r, c]), "not finite: " + t.Name);
        }
    }

    public static Material material(GameObject o) => o.GetComponent<Renderer>()!.Material!;

    public void Dispose()
    {
        ObjectHost.reset();
        RoadOrderManager.reset();
        host.Dispose();
        World.ResetCurrent();
    }
}
