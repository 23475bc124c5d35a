// ArcBounds: the outline of an arc road: its outer edge, its inner edge back, closed. The
// point list is rebuilt only when the start angle, span, radius, width or centre changed.
using System.Numerics;
using Engine.Maths;

namespace Scene.Selection.Overlays;

public class ArcBounds : LineDrawHelper
{
    /// <summary>The element's template, brought by the arc kind.</summary>
    public static readonly OverlayTemplate template = OverlayTemplate.line<ArcBounds>(nameof(ArcBounds));

    public const string FROM_ANGLE = "FR";
    public const string ANGLE = "ANGLE";
    public const string RADIUS = "RADIUS";
    public const string WIDTH = "WIDTH";
    public const string CENTER = "ARC_CENTER";
    public const string INTERNAL_START = "INTERNAL_START";
    public const string INTERNAL_END = "INTERNAL_END";

    float prevStart = float.NaN, prevSpan = float.NaN, prevRadius = float.NaN, prevWidth = float.NaN;
    Vector3 prevCenter = new(float.NaN);

    /// <summary>Segments per edge: two per metre of middle arc, 10 to 100.</summary>
    public static int segmentCount(float spanRadians, float radius) => (int)MathUtil.Clamp(spanRadians * radius * 2f, 10f, 100f);

    public override void frameUpdate()
    {
        base.frameUpdate();
        float start = pivots.getPivot(FROM_ANGLE).X * MathUtil.Deg2Rad;
        float span = pivots.getPivot(ANGLE).X * MathUtil.Deg2Rad;
        float radius = pivots.getPivot(RADIUS).X;
        float width = pivots.getPivot(WIDTH).X;
        Vector3 center = pivots.getPivot(CENTER);
        if (start == prevStart && span == prevSpan && radius == prevRadius && width == prevWidth && center == prevCenter) return;
        prevStart = start;
        prevSpan = span;
        prevRadius = radius;
        prevWidth = width;
        prevCenter = center;
        if (PivotHolder.isMissing(center) || !float.IsFinite(start + span + radius + width))
        {
            setLinePoints(Array.Empty<Vector3>());
            return;
        }

        int count = segmentCount(span, radius);
        var points = new List<Vector3>(2 * count + 4);
        for (int i = 0; i <= count; i++) points.Add(onCircle(center, start + span * i / count, radius + width / 2f));
        for (int i = count; i >= 0; i--) points.Add(onCircle(center, start + span * i / count, radius - width / 2f));
        points.Add(points[0]);
        points.Add(points[1]);
        setLinePoints(points);
    }

    static Vector3 onCircle(Vector3 c, float angle, float r) => c + new Vector3(MathF.Cos(angle), 0f, MathF.Sin(angle)) * r;
}
