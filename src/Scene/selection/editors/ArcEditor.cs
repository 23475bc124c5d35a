// ArcEditor: edits an arc road placed by its two ends. The road width follows ROAD_WIDTH but
// always leaves the inner edge at least 1 m from the centre; the marking follows ROAD_MARK_TYPE.
using System.Numerics;
using Engine.Components;

namespace NE;

public class ArcEditor : SelectionEditor
{
    /// <summary>An arc's outline in its select mode: its edges, drawn from its centre, radius, width and angles.</summary>
    public static readonly Highlight highlight = Highlight.of<ArcBounds, ArcController>((arc, pivots, _) =>
    {
        pivots[ArcBounds.FROM_ANGLE] = new Vector3(arc.startAngle, 0f, 0f);
        pivots[ArcBounds.ANGLE] = new Vector3(arc.angle, 0f, 0f);
        pivots[ArcBounds.RADIUS] = new Vector3(arc.centerRadius, 0f, 0f);
        pivots[ArcBounds.WIDTH] = new Vector3(arc.roadWidth, 0f, 0f);
        pivots[ArcBounds.CENTER] = arc.arcCenter;
        return true;
    });

    public ArcController? arc => placeholderController as ArcController;

    protected override void Start()
    {
        base.Start();
        follow(Parameter.ROAD_MARK_TYPE, () => setMarkType(Parameter.ROAD_MARK_TYPE.getRoadMarkType()));
        follow(Parameter.ROAD_WIDTH, () => setRoadWidth(Parameter.ROAD_WIDTH.getFloat()));
        followAreaClass(() => arc);
    }

    public void setMarkType(RoadMarkType m)
    {
        if (arc == null) return;
        arc.markType = m;
        renderer?.update();
    }

    public void setRoadWidth(float w)
    {
        if (arc == null || arc.centerRadius == 0f || !FiniteValues.usable(w)) return;
        arc.roadWidth = MathF.Min(w, (arc.centerRadius - ArcController.MIN_INTERNAL_RADIUS) * 2f);
        renderer?.update();
    }

    static int topOrder() => (RoadOrderManager.instance?.getNextZOrder() ?? 0) + 10;

    public override void activatePlaceholder(Vector3 point)
    {
        base.activatePlaceholder(point);
        if (arc is not { } a || placeholder == null) return;
        placeholder.SetActive(true);
        a.init();
        a.roadWidth = Parameter.ROAD_WIDTH.getFloat();
        a.markType = Parameter.ROAD_MARK_TYPE.getRoadMarkType();
        a.setZOrder(topOrder());
        a.updateModel();
    }

    public override void copy(IObjectController from)
    {
        if (arc == null) return;
        arc.copyFrom(from);
        arc.setZOrder(topOrder());
        arc.updateModel();
    }

    public override VardelOperation? createAddOperation() => placeholder == null ? null : new AddArcOperation(placeholder, gm.ARC_ROOT);

    public override VardelOperation? createEditOperation() =>
        placeholder == null || source == null ? null : new EditArcOperation(source.Name, placeholder, gm.ARC_ROOT);

    protected override SelectionRenderer createSelectionRenderer() => new ArcRenderer(this);
}
