// LineRoadEditor: edits a straight road placed by its two ends. The placeholder road is never
// drawn itself (its overlays show it); it follows the road width and marking parameters while
// the edit runs, and its lighting inputs follow the road class, surface, lanes and traffic
// parameters; it is saved as a new-road or road-edit operation.
using System.Numerics;
using Engine.Components;
using Engine.Logging;
using Engine.Rendering;

namespace NE;

public class LineRoadEditor : SelectionEditor
{
    /// <summary>A road's outline in its select mode: a frame along its axis, as wide as the road.</summary>
    public static readonly Highlight highlight = Highlight.of<BoundingBox, LineRoadController>((road, pivots, _) =>
    {
        if (road.points.Length < 2) return false;
        pivots[Pivot.BB_START] = road.points[0];
        pivots[Pivot.BB_END] = road.points[1];
        pivots[Pivot.BB_SIZE] = new Vector3(0f, road.width, 0f);
        return true;
    });

    public LineRoadController? road => placeholderController as LineRoadController;

    protected override void Start()
    {
        base.Start();
        follow(Parameter.ROAD_WIDTH, () => setWidth(Parameter.ROAD_WIDTH.getFloat()));
        follow(Parameter.ROAD_MARK_TYPE, () => setMarkType(Parameter.ROAD_MARK_TYPE.getRoadMarkType()));
        follow(Parameter.ROAD_CLASS, () => setLighting(l => LightingInputs.lightingClass(Parameter.ROAD_CLASS.getString()) is { } c ? l with { lightingClass = c } : l));
        follow(Parameter.ROAD_SURFACE, () => setLighting(l => LightingInputs.surface(Parameter.ROAD_SURFACE.getString()) is { } s ? l with { surface = s } : l));
        follow(Parameter.ROAD_LANES, () => setLighting(l => LightingInputs.lanes(Parameter.ROAD_LANES.get() as float?) is { } n ? l with { lanes = n } : l));
        follow(Parameter.ROAD_TRAFFIC, () => setLighting(l => LightingInputs.traffic(Parameter.ROAD_TRAFFIC.getString()) is { } t ? l with { traffic = t } : l));
    }

    /// <summary>Changes the placeholder's lighting inputs; the change reaches the road when the edit is saved.</summary>
    public void setLighting(Func<RoadLighting, RoadLighting> change)
    {
        if (road == null) return;
        road.lighting = change(road.lighting);
    }

    public void setWidth(float v)
    {
        if (road == null || !FiniteValues.usable(v)) return;
        road.width = v;
        road.updateRoad();
        renderer?.update();
        gm.objectChanged.OnNext(ObjectType.LINE_ROAD);
    }

    public void setMarkType(RoadMarkType m)
    {
        if (road == null) return;
        road.markType = m;
        road.updateRoad();
        renderer?.update();
    }

    public override void copy(IObjectController from)
    {
        if (from is not LineRoadController other || road == null) return;
        road.lighting = other.lighting;
        road.setPoints(other.points, other.width, other.markType);
    }

    public override void activatePlaceholder(Vector3 point)
    {
        base.activatePlaceholder(point);
        if (road == null || placeholder == null) return;
        road.markType = Parameter.ROAD_MARK_TYPE.getRoadMarkType();
        road.updateRoad();
        road.width = Parameter.ROAD_WIDTH.getFloat();
        road.lighting = RoadLighting.fromStore();
        road.updateRoad();
        placeholder.SetActive(true);
        var surface = placeholder.GetComponent<Renderer>();
        if (surface != null) surface.Enabled = false;
        road.lineDisabled = true;
    }

    public override VardelOperation? createAddOperation()
    {
        if (road == null || road.points.Length < 2)
        {
            Log.Error("Incorrect state");
            return null;
        }
        return new AddNewLineRoadOperation(type, road.points[0], road.points[1], road.width, road.markType, road.lighting);
    }

    public override VardelOperation? createEditOperation()
    {
        if (road == null || source == null || road.points.Length < 2)
        {
            Log.Error("Incorrect state");
            return null;
        }
        return new EditLineRoadOperation(source.Name, road.points[0], road.points[1], road.width, road.markType, road.lighting);
    }

    protected override SelectionRenderer createSelectionRenderer() => new LineRoadRenderer(this);
}
