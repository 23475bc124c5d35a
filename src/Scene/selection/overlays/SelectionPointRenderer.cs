/// <summary>The dot on one handle: POINT_SIZE pixels across at every zoom; hidden while its pivot is missing.</summary>
namespace Scene.Selection.Overlays;

public class SelectionPointRenderer : GeneralDrawHelper
{
    public string pointName = "";

    public override void init(PivotHolder pivots)
    {
        base.init(pivots);
        if (renderer != null) renderer.Enabled = false;
        material?.SetFloat(Z_TEST, 0f);
    }

    public override void frameUpdate()
    {
        base.frameUpdate();
        var p = pivots.getPivot(pointName);
        if (PivotHolder.isMissing(p))
        {
            if (renderer != null) renderer.Enabled = false;
            return;
        }
        if (renderer != null) renderer.Enabled = true;
        Transform.Position = p;
        float size = pixelsToMeters(POINT_SIZE);
        Transform.LocalScale = new System.Numerics.Vector3(size, size, size);
    }
}
