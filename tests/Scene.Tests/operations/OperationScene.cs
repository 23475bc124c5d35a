using System.Numerics;
using Engine.Scene;

/// <summary>
/// The assembled scene with the real object templates and a road stacking order, for running
/// edit operations through the history. Records every kind announced on objectChanged.
/// </summary>
public sealed class OperationScene : IDisposable
{
    public readonly SceneFixture f = new();
    public readonly RoadOrderManager order;
    public readonly List<ObjectType> changes = new();
    /// <summary>Where placeholders live, as under an editor: outside every root.</summary>
    public readonly GameObject editor;

    public OperationScene()
    {
        RoadOrderManager.reset();
        order = f.scene.application.AddComponent<RoadOrderManager>();
        editor = new GameObject("editor", f.world);
        f.step();
        f.gm.objectChanged.Subscribe(changes.Add);
        changes.Clear();
        f.host.clearLog();
    }

    public GameManager gm => f.gm;
    public OperationManager history => OperationManager.instance;

    public List<ObjectType> takeChanges()
    {
        var copy = changes.ToList();
        changes.Clear();
        return copy;
    }

    public bool logged(string line) => f.host.plainLines.Any(l => l == line);

    /// <summary>A placeholder of the kind, made as the editors make it, with the controller set up by the caller.</summary>
    public GameObject placeholder(ObjectType kind)
    {
        GameObject p = gm.instantiateTemplate(kind)!;
        p.Transform.SetParent(editor.Transform);
        return p;
    }

    public GameObject square(Vector3 center, float length = 20f, float width = 10f)
    {
        GameObject p = placeholder(ObjectType.CROSS_4);
        var c = p.GetComponent<SquareController>()!;
        c.center = center;
        c.length = length;
        c.width = width;
        return p;
    }

    public GameObject light(Vector3 foot, float height = 10f)
    {
        GameObject p = placeholder(ObjectType.LIGHT);
        var c = p.GetComponent<LightingPoleController>()!;
        c.startPosition = foot;
        c.direction = Vector3.UnitX;
        c.height = height;
        return p;
    }

    public string addRoad(Vector3 start, Vector3 end, float width = 7f, RoadMarkType mark = RoadMarkType.None)
    {
        var op = new AddNewLineRoadOperation(ObjectType.LINE_ROAD, start, end, width, mark);
        Assert.True(history.run(op));
        return op.objectName;
    }

    public string addLight(Vector3 foot, float height = 10f)
    {
        GameObject p = light(foot, height);
        var op = new AddLightOperation(p);
        p.DestroyImmediate();   // the operation keeps values, not the placeholder
        Assert.True(history.run(op));
        return op.objectName;
    }

    public List<string> stacking() =>
        order.roadControllers.Select(r => ((Engine.Components.Component)r).GameObject.Name).ToList();

    public void Dispose()
    {
        RoadOrderManager.reset();
        f.Dispose();
    }
}
