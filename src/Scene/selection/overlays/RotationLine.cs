/// <summary>A line between two named points; nothing while either is missing.</summary>
namespace Scene.Selection.Overlays;

public class RotationLine : LineDrawHelper
{
    public string fromPoint = Pivot.BB_START.ToString();
    public string toPoint = Pivot.BB_END.ToString();

    public override void frameUpdate()
    {
        base.frameUpdate();
        var from = pivots.getPivot(fromPoint);
        var to = pivots.getPivot(toPoint);
        if (PivotHolder.isMissing(from) || PivotHolder.isMissing(to)) setLinePoints(System.Array.Empty<System.Numerics.Vector3>());
        else setLinePoints(new[] { from, to });
    }
}
