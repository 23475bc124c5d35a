// LineRoadRenderer: the handles of a straight road: START (first touch), then END with the
// rotation knob 50 pixels beyond it (second touch). Dragging an end moves that end; the knob
// turns the road about its midpoint. The road is added as soon as its end is placed.
using System.Numerics;
using Engine.Maths;

namespace NE;

public class LineRoadRenderer : SelectionRenderer
{
    public static POI[][] TABLE => new[]
    {
        new[] { new POI(Pivot.START, POIMoveType.CUSTOM) },
        new[] { new POI(Pivot.END, POIMoveType.CUSTOM), new POI(Pivot.ROTATION, POIMoveType.CENTER_ROTATE) },
    };

    public LineRoadRenderer(LineRoadEditor editor) : base(editor, TABLE) { }

    LineRoadController? road => (editor as LineRoadEditor)?.road;

    public override void controllerToPoi(IObjectController controller)
    {
        POI? start = getPoi(Pivot.START), end = getPoi(Pivot.END), rotation = getPoi(Pivot.ROTATION);
        if (start == null || end == null || rotation == null || controller is not LineRoadController r || r.points.Length < 2) return;
        start.position = r.points[0];
        end.position = r.points[1];
        rotation.position = end.position + VectorMath.SafeNormalize(end.position - start.position) * pixelsToMeters(CONTROL_LINE_LENGTH);
    }

    public override void updateRenderer()
    {
        base.updateRenderer();
        POI? start = getPoi(Pivot.START), end = getPoi(Pivot.END);
        if (start == null || end == null) return;
        pivots[Pivot.BB_START] = start.position;
        pivots[Pivot.BB_END] = end.position;
        pivots[Pivot.BB_SIZE] = new Vector3(0f, road?.width ?? 0f, 0f);
        Vector3 axis = end.position - start.position;
        pivots[Pivot.TEXT_INFO] = new Vector3(axis.Length(), Angles.getAngle(axis), 0f);
    }

    public override void onNewPOIAdded(POI poi)
    {
        base.onNewPOIAdded(poi);
        if (road != null)
        {
            if (poi.isId(Pivot.START) && road.points.Length == 0)
            {
                road.points = new[] { poi.position };
            }
            else if (poi.isId(Pivot.END))
            {
                this.createBoundingBox();
                this.createLine(Pivot.END, Pivot.ROTATION);
                this.createLine(Pivot.START, Pivot.END, Color.Black);
                if (road.points.Length == 1)
                {
                    road.points = new[] { road.points[0], poi.position };
                    road.updateRoad();
                }
            }
        }
        if (canSave() && !editor.isEditMode()) editor.saveAndEdit();
    }

    public override void customPOIMovement(POI poi)
    {
        if (road == null) return;
        if (poi.isId(Pivot.START) && road.points.Length >= 1) road.points[0] = poi.position;
        else if (poi.isId(Pivot.END) && road.points.Length >= 2) road.points[1] = poi.position;
        road.updateRoad();
    }

    public override Vector3 getRotationCenter()
    {
        POI? start = getPoi(Pivot.START), end = getPoi(Pivot.END);
        return start == null || end == null ? Vector3.Zero : (start.position + end.position) / 2f;
    }

    public override void rotateBy(POI poi, Quaternion rotation)
    {
        if (road == null || road.points.Length < 2) return;
        Vector3 c = getRotationCenter();
        road.setPoints(road.points.Select(p => c + Rotations.Rotate(rotation, p - c)).ToArray());
    }
}
