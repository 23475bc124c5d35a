using System.Globalization;
using System.Numerics;
using Engine.Input;
using Engine.Components;
using Engine.Maths;
using Engine.Rendering;
using Engine.Scene;
using Engine.Storage;

/// <summary>
/// The assembled scene as the program builds it (real object templates, ground controller, road
/// order, plan camera controllers, orbit camera, calculator), started and settled, with an assets folder holding copies of
/// the shipped road textures "road1".."road5" and ground textures "ground1".."ground5". A texture
/// named "outside" lies beside (not in) that folder, so a name that escapes the folder would find it.
/// </summary>
public sealed class HandlerScene : IDisposable
{
    public static readonly string[] ROADS = { "road1", "road2", "road3", "road4", "road5" };
    public static readonly string[] GROUNDS = { "ground1", "ground2", "ground3", "ground4", "ground5" };

    readonly string folder = Directory.CreateTempSubdirectory("handlers").FullName;
    public readonly SceneFixture f;

    public HandlerScene()
    {
        string assets = Path.Combine(folder, "assets");
        Directory.CreateDirectory(Path.Combine(assets, "textures"));
        string shipped = Path.Combine(AppContext.BaseDirectory, "assets", "textures");
        foreach (string name in ROADS.Concat(GROUNDS))
            File.Copy(Path.Combine(shipped, name + ".png"), Path.Combine(assets, "textures", name + ".png"));
        writePng(Path.Combine(folder, "outside.png"));

        resetStatics();
        // As the program builds it: the native calculator, the orbit camera and the legends.
        f = new SceneFixture(new SceneAssemblerOptions
        {
            seams = IlluminationScene.withCalculator(new GameManagerSeams()),
            furnish = a =>
            {
                a.gameManager.World.Resources = new ResourceStore(assets);
                IlluminationScene.furnish(a);
            },
        });
        // The start-up's catalog job and what follows it.
        Assert.True(settle());
        f.take();
        f.host.clearLog();
    }

    static void writePng(string path)
    {
        var texture = new Texture2D(2, 2);
        texture.Fill(Color.Gray);
        File.WriteAllBytes(path, texture.EncodeToPNG());
    }

    static void resetStatics()
    {
        RoadOrderManager.reset();
        ObjectHost.reset();
        TouchWrapper.overridePosition = null;
        TouchSource.setTouchWrapper(null);
    }

    /// <summary>
    /// Frames until the worker jobs are back, no main-thread job is waiting and no project rebuild
    /// is under way. Frames, not just the queue: the orbit camera's throttled reports are timed
    /// jobs that fall due on game time.
    /// </summary>
    public bool settle()
    {
        World world = f.world;
        for (int i = 0; i < 3000; i++)
        {
            f.step();
            if (world.Workers.Pending == 0 && world.Dispatcher.PendingCount == 0 && !SceneLoader.building) return true;
            if (world.Workers.Pending > 0) Thread.Sleep(1);
        }
        return false;
    }

    public GameManager gm => f.gm;
    public OperationManager history => OperationManager.instance;

    public void command(string text) => f.command(text);

    /// <summary>Sends a command and runs one frame, as the host's texts arrive between frames.</summary>
    public void send(string text)
    {
        f.command(text);
        f.step();
    }

    public List<string> take() => f.take();

    /// <summary>The plan camera at its start pose: 8 pixels a metre, the world origin at pixel (640, 400).</summary>
    public void homeCamera()
    {
        var cam = f.scene.planCamera;
        cam.Transform.Position = new Vector3(0, SceneAssembler.CAM_HEIGHT, 0);
        cam.OrthographicSize = SceneAssembler.fittedSize(
            Parameter.WORK_AREA_WIDTH.getFloat(), Parameter.WORK_AREA_HEIGHT.getFloat(), cam.Aspect);
    }

    /// <summary>A finger held still for six frames (0.2 s, a long touch) or lifted at once (a tap).</summary>
    public void touch(Vector2 at, bool longTouch)
    {
        var q = f.world.InputQueue;
        q.Push(new TouchEvent(0, TouchPhase.Began, at));
        for (int i = 0; longTouch && i < 6; i++)
        {
            f.step();
            q.Push(new TouchEvent(0, TouchPhase.Stationary, at));
        }
        f.step();
        q.Push(new TouchEvent(0, TouchPhase.Ended, at));
        f.step();
    }

    /// <summary>Runs host texts and "@longtouch X Y" / "@tap X Y" lines (from the camera's start pose).</summary>
    public void script(params string[] lines)
    {
        foreach (string line in lines)
        {
            if (!line.StartsWith('@'))
            {
                send(line);
                continue;
            }
            homeCamera();
            string[] xy = line.Split(' ');
            var at = new Vector2(float.Parse(xy[1], CultureInfo.InvariantCulture), float.Parse(xy[2], CultureInfo.InvariantCulture));
            touch(at, xy[0] == "@longtouch");
        }
    }

    /// <summary>Switches to the plan ("2d_mode") or the 3D view ("3d_mode") and forgets the events.</summary>
    public void enter(string mode)
    {
        send(mode);
        take();
    }

    public LineRoadController addRoad(Vector3 start, Vector3 end, RoadMarkType mark = RoadMarkType.Strip)
    {
        var op = new AddNewLineRoadOperation(ObjectType.LINE_ROAD, start, end, 7f, mark);
        Assert.True(history.run(op));
        f.step();
        return gm.ROAD_ROOT.Transform.Find(op.objectName)!.GameObject.GetComponent<LineRoadController>()!;
    }

    public SquareController addSquare(Vector3 center, RoadMarkType mark = RoadMarkType.Double)
    {
        GameObject p = gm.instantiateTemplate(ObjectType.CROSS_4)!;
        var c = p.GetComponent<SquareController>()!;
        c.center = center;
        c.length = 20f;
        c.width = 10f;
        c.markType = mark;
        var op = new AddSquareOperation(p, gm.SQUARE_ROOT);
        p.DestroyImmediate();
        Assert.True(history.run(op));
        f.step();
        return gm.SQUARE_ROOT.Transform.Find(op.objectName)!.GameObject.GetComponent<SquareController>()!;
    }

    public LightingPoleController addLight(Vector3 foot)
    {
        GameObject p = gm.instantiateTemplate(ObjectType.LIGHT)!;
        var c = p.GetComponent<LightingPoleController>()!;
        c.startPosition = foot;
        c.direction = Vector3.UnitX;
        c.height = 10f;
        var op = new AddLightOperation(p);
        p.DestroyImmediate();
        Assert.True(history.run(op));
        f.step();
        return gm.LIGHT_ROOT.Transform.Find(op.objectName)!.GameObject.GetComponent<LightingPoleController>()!;
    }

    /// <summary>The names of the active objects under the object roots (not the deleted-object root), sorted.</summary>
    public string[] objectsNow() =>
        new[] { gm.ROAD_ROOT, gm.LIGHT_ROOT, gm.DECORATION_ROOT, gm.SQUARE_ROOT, gm.ELLIPSE_ROOT, gm.ARC_ROOT }
            .SelectMany(r => r.Transform.Children).Where(c => c.GameObject.ActiveSelf)
            .Select(c => c.Name).OrderBy(n => n, StringComparer.Ordinal).ToArray();

    public static Material? material(Component c) => c.GetComponent<Renderer>()?.Material;

    public static Material? surface(BaseSquareController c) => c.root?.GameObject.GetComponent<Renderer>()?.Material;

    public Material? groundMaterial => f.scene.ground.GetComponent<Renderer>()?.Material;

    public void Dispose()
    {
        settle();
        f.Dispose();
        resetStatics();
        Directory.Delete(folder, true);
    }
}
