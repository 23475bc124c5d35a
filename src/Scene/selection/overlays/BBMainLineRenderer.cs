/// <summary>The selection frame's axis, from BB_START to BB_END; only ever part of a template.</summary>
namespace Scene.Selection.Overlays;

public class BBMainLineRenderer : LineDrawHelper
{
    public override void frameUpdate()
    {
        base.frameUpdate();
        setLinePoints(hasBB ? new[] { bbStart, bbEnd } : System.Array.Empty<System.Numerics.Vector3>());
    }
}
