// LineDrawHelper: an overlay element drawn as a line strip in world coordinates, with a width
// in screen pixels and an optional dash length (the default draws a continuous line).
// Its colour is the material's alone: the strip's own colour stays white, because the two are
// multiplied when drawn and a colour set on both would come out squared (a darker gold).
using System.Numerics;
using Engine.Maths;
using Engine.Rendering;

namespace Scene.Selection.Overlays;

public class LineDrawHelper : GeneralDrawHelper
{
    public LineStrip? line;
    public Color lineColor = Color.White;
    public float lineWidth = LINE_WIDTH_PIXEL;
    public float stripLength = 1000000f;

    public override void init(PivotHolder pivots)
    {
        base.init(pivots);
        line = GetComponent<LineStrip>();
        line?.SetPositions(Array.Empty<Vector3>());
        if (line != null) line.Color = Color.White;
        material?.SetColor(Material.ColorProperty, lineColor);
        material?.SetFloat(Z_TEST, 2f);
    }

    public void setLinePoints(IReadOnlyList<Vector3> points) => line?.SetPositions(points);

    public void setColor(Color color)
    {
        lineColor = color;
        material?.SetColor(Material.ColorProperty, color);
    }

    /// <summary>World width = the pixels in metres; the shader gets the pixel width and the dash length.</summary>
    public void setLineWidthPixels(float w)
    {
        if (line != null) line.Width = pixelsToMeters(w);
        material?.SetFloat(PIXEL_WIDTH, w);
        material?.SetFloat(STRIP_LEN, stripLength);
    }

    public override void frameUpdate()
    {
        base.frameUpdate();
        setLineWidthPixels(lineWidth);
    }
}
