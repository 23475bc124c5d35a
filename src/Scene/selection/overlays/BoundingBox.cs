// BoundingBox: the selection frame, a rectangle around the frame axis as wide as BB_SIZE.y.
// Its first side is drawn twice so the last corner joins; a frame narrower than two line
// widths gets a thinner line so it stays readable.
using System.Numerics;

namespace Scene.Selection.Overlays;

public class BoundingBox : LineDrawHelper
{
    public override void frameUpdate()
    {
        base.frameUpdate();
        if (!hasBB)
        {
            setLinePoints(System.Array.Empty<Vector3>());
            return;
        }
        Vector3 n = Engine.Maths.VectorMath.SafeNormalize(new Vector3(bbVector.Z, 0f, -bbVector.X));
        Vector3 h = n * bbWidth / 2f;
        setLinePoints(new[] { bbStart + h, bbEnd + h, bbEnd - h, bbStart - h, bbStart + h, bbEnd + h });
        float pixel = pixelsToMeters(LINE_WIDTH_PIXEL);
        float factor = pixel > 0f ? MathF.Min(1f, bbWidth / 2f / pixel) : 1f;
        setLineWidthPixels(factor * LINE_WIDTH_PIXEL);
    }
}
