using System.Numerics;
using Engine.Input;
using Engine.Scene;

/// <summary>
/// The assembled scene on the default 1280 x 800 screen (8 pixels per metre, origin at pixel
/// 640, 400) as the assembler builds it (object templates, plan camera controllers, editors,
/// select-mode controller, overlay templates); driven by touches as a script drives them.
/// </summary>
public sealed class EditingScene : IDisposable
{
    public readonly SceneFixture f;

    public EditingScene(SceneAssemblerOptions? options = null)
    {
        RoadOrderManager.reset();
        DetectTouchMovement.reset();
        TouchWrapper.overridePosition = null;
        TouchSource.setTouchWrapper(null);
        f = new SceneFixture(options);
        f.step();
        f.take();
        f.host.clearLog();
    }

    public GameManager gm => f.gm;
    public World world => f.world;
    public OperationManager history => OperationManager.instance;
    public State? state => StateManager.manager.currentState;

    public SelectionEditor? editor => (state as EditorState)?.editor;

    public static Vector2 screenOf(float x, float z) => new(640f + 8f * x, 400f + 8f * z);

    public void command(string text)
    {
        f.command(text);
        f.step();
    }

    public List<string> take() => f.take();

    public List<string> names(List<string> events) =>
        events.Select(e => System.Text.RegularExpressions.Regex.Match(e, "\"name\":\"([^\"]*)\"").Groups[1].Value).ToList();

    public void push(int finger, TouchPhase phase, Vector2 p) => world.InputQueue.Push(new TouchEvent(finger, phase, p));

    public void tap(Vector2 p)
    {
        push(0, TouchPhase.Began, p);
        f.step();
        push(0, TouchPhase.Ended, p);
        f.step(2);
    }

    public void longTouch(Vector2 p)
    {
        push(0, TouchPhase.Began, p);
        f.step(8);
        push(0, TouchPhase.Ended, p);
        f.step(2);
    }

    public void drag(Vector2 from, Vector2 to, int steps = 8)
    {
        push(0, TouchPhase.Began, from);
        f.step();
        for (int i = 1; i <= steps; i++)
        {
            push(0, TouchPhase.Moved, Vector2.Lerp(from, to, i / (float)steps));
            f.step();
        }
        push(0, TouchPhase.Ended, to);
        f.step(2);
    }

    /// <summary>A road added through the history, as a finished edit would add it.</summary>
    public GameObject addRoad(Vector3 start, Vector3 end, float width = 7f)
    {
        var op = new AddNewLineRoadOperation(ObjectType.LINE_ROAD, start, end, width, RoadMarkType.None);
        Assert.True(history.run(op));
        f.step();
        return gm.findInactiveRoad(op.objectName)!;
    }

    public GameObject[] objects(GameObject root) => root.Transform.Children.Select(c => c.GameObject).ToArray();

    public bool logged(string line) => f.host.plainLines.Any(l => l == line);

    public void Dispose()
    {
        RoadOrderManager.reset();
        f.Dispose();
        TouchSource.setTouchWrapper(null);
        TouchWrapper.overridePosition = null;
    }
}
