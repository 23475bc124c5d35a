// KssDecart: the Cartesian intensity diagram: intensity up, angle across from −180° to 180°,
// with ten value divisions and a vertical line every 20°; the same curves as the polar diagram,
// never turned. Its labels take the same share of the picture's width as the polar diagram's
// (the picture is wider than high, so a share of its height would make them smaller), as far as
// the angle labels keep a gap between them.
using System.Globalization;
using System.Numerics;
using Engine.Rendering;
using Engine.Scene;

namespace Scene.Photometry;

public class KssDecart : Kss2D
{
    public const string LAYER = "kssDecart";

    public float width = 400f;
    public int yCount = 10;
    public int xCount = 19;
    public float height;

    public KssDecart() => height = width / xCount * yCount;

    public override Vector2 getBounds() => new(width * 1.2f, height * 1.2f);

    public override int getLayer() => Math.Max(0, World.LayerNames.NameToLayer(LAYER));

    protected override void Start()
    {
        init();
        base.Start();
    }

    /// <summary>Label height as a share of the picture's width, as the polar diagram's labels.</summary>
    public const float LABEL_WIDTH_SHARE = 1f / 62f;
    /// <summary>The least gap between two angle labels, in label heights.</summary>
    public const float LABEL_GAP = 0.35f;

    public void init()
    {
        height = width / xCount * yCount;
        fontSize = labelSize();
        if (camera == null) return;
        Vector3 c = camera.Transform.LocalPosition;
        camera.Transform.LocalPosition = new Vector3(width / 2f, height / 2f, c.Z);
    }

    /// <summary>
    /// The labels' size in canvas units (REFERENCE_HEIGHT of them span the picture's height): the
    /// polar diagram's share of the width, or less where the widest angle label and the gap would
    /// not fit the 20° between two of them.
    /// </summary>
    int labelSize()
    {
        Vector2 b = getBounds();
        float worldPerUnit = b.Y / REFERENCE_HEIGHT;
        float share = LABEL_WIDTH_SHARE * b.X / worldPerUnit;
        float widest = angleLabels().Max(t => World.TextMetrics.Width(t, 1f));
        float fit = width / 18f / (worldPerUnit * (widest + LABEL_GAP));
        return Math.Max(1, (int)MathF.Floor(MathF.Min(share, fit)));
    }

    static IEnumerable<string> angleLabels() =>
        Enumerable.Range(0, 19).Select(k => (k * 20 - 180).ToString(CultureInfo.CurrentCulture) + "°");

    public override void onScaleUpdated()
    {
        init();
        placeCanvas();
        redraw();
    }

    public override void onFileLoaded()
    {
        updateScale();
        redraw();
    }

    public void redraw()
    {
        clean(lineRoot);
        for (int i = 0; i <= yCount; i++)
            createLine(new Vector3(0f, i * height / yCount, 0f), new Vector3(width, i * height / yCount, 0f));
        for (int a = 0; a <= 360; a += 20)
            createLine(new Vector3(a / 360f * width, 0f, 0f), new Vector3(a / 360f * width, height, 0f));

        clean(canvas);
        float u = fontSize * unitToWorld;
        for (int i = 0; i <= yCount; i++)
            createLabel(new Vector3(-u, i * height / yCount, 0f), KssPolar.ringValue(maxKssValue * i / yCount), TextAnchor.MiddleRight);
        int column = 0;
        foreach (string text in angleLabels())
            createLabel(new Vector3(column++ * width / 18f, -u, 0f), text);
        // The title's subscript grows with the labels (its size is written for the template's).
        createLabel(new Vector3(-u, height + 1.5f * u, 0f), RichText.scaleSizes(SCALE_TITLE, letterSize > 0f ? fontSize / letterSize : 1f));

        drawCurves(createKSS);
    }

    /// <summary>The curve of one plane: angle across (<paramref name="sign"/> choosing the side of 0°), intensity up.</summary>
    public LineStrip createKSS(int angle, int sign, float lineWidth, bool isPolar, bool rotate, bool stroke)
    {
        double[,] rows = getValuesByAngle(angle, isPolar);
        var points = new Vector3[rows.GetLength(0)];
        for (int k = 0; k < points.Length; k++)
            points[k] = new Vector3((float)((sign * rows[k, 0] + 180.0) / 360.0 * width), (float)(rows[k, 1] * height), 0f);
        return createCurve(points, CURVE_COLOR, lineWidth, "Curve", RenderQueue.Transparent + 1, stroke);
    }
}
