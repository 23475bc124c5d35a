using System.Numerics;
using Engine.Scene;

/// <summary>A module that records its calls and answers with a grid of its own making.</summary>
public sealed class FakeCalcModule : ICalcModule
{
    public readonly List<(float sizeX, float sizeY, float step, CPP.Light[] lights, string[] ies, int bufferLength)> calls = new();
    /// <summary>Fills the answer; by default a 3 × 2 grid around the origin with values 0..5 and the usual figures.</summary>
    public Action<float, float, float, float[], CPP.CalculationResult[]>? answer;
    public Exception? toThrow;

    public void calculateLight(float sizeX, float sizeY, float step, CPP.Light[] lights, IReadOnlyList<string> iesFiles,
        float[] data, ref CPP.CalculationResult result)
    {
        calls.Add((sizeX, sizeY, step, lights, iesFiles.ToArray(), data.Length));
        if (toThrow != null) throw toThrow;
        var box = new[] { result };
        (answer ?? grid3x2)(sizeX, sizeY, step, data, box);
        result = box[0];
    }

    static void grid3x2(float sizeX, float sizeY, float step, float[] data, CPP.CalculationResult[] r)
    {
        for (int i = 0; i < 6; i++) data[i] = i;
        r[0].nx = 3;
        r[0].ny = 2;
        r[0].zeroPointX = -step;
        r[0].zeroPointY = step / 2f;
        r[0].minIllum = 0f;
        r[0].maxIllum = 5f;
        r[0].averageIllum = 2.5f;
        r[0].uniformity = 0.25f;
    }
}

/// <summary>The assembled scene with the real object templates and a calculator on a fake module.</summary>
public sealed class CalcScene : IDisposable
{
    public readonly FakeCalcModule module = new();
    public readonly Dictionary<string, string> iesPaths = new() { ["L1"] = "/lights/L1.ies" };
    public readonly SceneFixture f;
    public readonly Calculator calculator;
    readonly GameObject editor;

    public CalcScene(ICalcModule? realModule = null, Action<SceneAssembly>? furnish = null)
    {
        RoadOrderManager.reset();
        Calculator? made = null;
        var seams = new GameManagerSeams
        {
            createCalculator = () => made = new Calculator(realModule ?? module, id => id != null && iesPaths.TryGetValue(id, out var p) ? p : ""),
        };
        f = new SceneFixture(new SceneAssemblerOptions { seams = seams, furnish = furnish }, start: false);
        f.start();
        calculator = made!;
        editor = new GameObject("editor", f.world);
        f.step();
        f.take();
        f.host.clearLog();
    }

    public GameManager gm => f.gm;

    public List<string> take() => f.take();

    public GameObject placeholder(ObjectType kind)
    {
        GameObject p = gm.instantiateTemplate(kind)!;
        p.Transform.SetParent(editor.Transform);
        return p;
    }

    public string addLight(Vector3 foot, string id = "L1", ObjectType? kind = null, Vector3? direction = null)
    {
        GameObject p = placeholder(kind ?? ObjectType.LIGHT);
        var c = p.GetComponent<LightingPoleController>()!;
        c.startPosition = foot;
        c.direction = direction ?? Vector3.UnitX;
        c.height = 10f;
        c.light.id = id;
        var op = new AddLightOperation(p);
        p.DestroyImmediate();
        Assert.True(OperationManager.instance.run(op));
        return op.objectName;
    }

    public string addRoad(Vector3 start, Vector3 end, float width = 7f)
    {
        var op = new AddNewLineRoadOperation(ObjectType.LINE_ROAD, start, end, width, RoadMarkType.None);
        Assert.True(OperationManager.instance.run(op));
        return op.objectName;
    }

    public void Dispose()
    {
        RoadOrderManager.reset();
        ObjectHost.reset();
        f.Dispose();
    }
}
