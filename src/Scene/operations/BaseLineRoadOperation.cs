// Straight road operations: the road's points, width, marking and lighting inputs are plain
// values here; the road object is found again by name under the road root each time.
using System.Numerics;
using Engine.Logging;
using Engine.Scene;

namespace Scene.Operations;

public abstract class BaseLineRoadOperation : SceneObjectOperation
{
    /// <summary>Points closer than 0.00001 m count as equal.</summary>
    public const float SAME_POINT_SQR = 1e-10f;

    public Vector3 start, end;
    public float width;
    public RoadMarkType markType;
    public RoadLighting lighting;

    protected BaseLineRoadOperation(string objectName, Vector3 start, Vector3 end, float width, RoadMarkType markType,
        RoadLighting? lighting) : base(objectName)
    {
        this.start = start;
        this.end = end;
        this.width = width;
        this.markType = markType;
        this.lighting = lighting ?? RoadLighting.DEFAULT;
    }

    protected static GameManager gm => GameManager.gameManager;

    protected static void announce() => gm.objectChanged.OnNext(ObjectType.LINE_ROAD);

    protected static bool samePoint(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < SAME_POINT_SQR;

    /// <summary>The road's first and second point; a road not yet shaped has zero points.</summary>
    protected static (Vector3 first, Vector3 second) pointsOf(LineRoadController road)
    {
        Vector3[] p = road.getPoints() ?? Array.Empty<Vector3>();
        return (p.Length > 0 ? p[0] : Vector3.Zero, p.Length > 1 ? p[1] : Vector3.Zero);
    }

    protected static bool differs(LineRoadController road, Vector3 s, Vector3 e, float w, RoadMarkType m, RoadLighting l)
    {
        var (first, second) = pointsOf(road);
        return road.getPoints() is not { Length: >= 2 } || !samePoint(first, s) || !samePoint(second, e) || road.getWidth() != w
            || road.markType != m || road.lighting != l;
    }
}

/// <summary>Adds a straight road on top of the stacking order.</summary>
public class AddNewLineRoadOperation : BaseLineRoadOperation
{
    public ObjectType type;

    public AddNewLineRoadOperation(ObjectType type, Vector3 start, Vector3 end, float width, RoadMarkType markType,
        RoadLighting? lighting = null)
        : base(ObjectNames.ROAD + ObjectNames.uniqueName(), start, end, width, markType, lighting)
    {
        this.type = type;
    }

    public override bool run()
    {
        GameObject? obj = gm.instantiateTemplate(type);
        if (obj == null) return false;
        obj.Name = objectName;
        obj.Transform.SetParent(gm.ROAD_ROOT.Transform);
        if (obj.GetComponent<LineRoadController>() is not { } road)
        {
            obj.DestroyImmediate();
            Log.Error("No road controller on the template of " + type);
            return false;
        }
        RoadOrderManager.instance?.addNewRoad(obj);
        road.lighting = lighting;
        road.setPoints(new[] { start, end }, width, markType);
        announce();
        return true;
    }

    public override void undo()
    {
        GameObject? obj = gm.findInactiveRoad(objectName);
        if (obj == null)
        {
            Log.Error("Incorrect state while undo 'add line road'. Name not found" + objectName);
            return;
        }
        RoadOrderManager.instance?.removeRoad(obj);
        obj.DestroyImmediate();
        announce();
    }
}

/// <summary>Gives an existing road new points, width and marking; a run that changes nothing returns false.</summary>
public class EditLineRoadOperation : BaseLineRoadOperation
{
    public Vector3 prevStart, prevEnd;
    public float prevWidth;
    public RoadMarkType prevMarkType;
    public RoadLighting? prevLighting;

    public EditLineRoadOperation(string objectName, Vector3 start, Vector3 end, float width, RoadMarkType markType,
        RoadLighting? lighting = null)
        : base(objectName, start, end, width, markType, lighting) { }

    public override bool run()
    {
        var road = gm.findInactiveRoad(objectName)?.GetComponent<LineRoadController>();
        if (road == null)
        {
            Log.Error("Can not find road by name:" + objectName);
            return false;
        }
        (prevStart, prevEnd) = pointsOf(road);
        prevWidth = road.getWidth();
        prevMarkType = road.markType;
        prevLighting = road.lighting;
        bool changed = differs(road, start, end, width, markType, lighting);
        road.lighting = lighting;
        if (changed) announce();
        road.setPoints(new[] { start, end }, width, markType);
        return changed;
    }

    public override void undo()
    {
        var road = gm.findInactiveRoad(objectName)?.GetComponent<LineRoadController>();
        if (road == null)
        {
            Log.Error("Incorrect state while undo 'edit line road'. Name not found" + objectName);
            return;
        }
        RoadLighting previous = prevLighting ?? road.lighting;
        bool changed = differs(road, prevStart, prevEnd, prevWidth, prevMarkType, previous);
        road.lighting = previous;
        if (changed) announce();
        road.setPoints(new[] { prevStart, prevEnd }, prevWidth, prevMarkType);
    }
}
