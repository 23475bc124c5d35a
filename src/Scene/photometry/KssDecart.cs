// KssDecart: the Cartesian intensity diagram: intensity up, angle across from −180° to 180°,
// with ten value divisions and a vertical line every 20°; the same curves as the polar diagram,
// never turned.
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

    public void init()
    {
        fontSize = 14;
        height = width / xCount * yCount;
        if (camera == null) return;
        Vector3 c = camera.Transform.LocalPosition;
        camera.Transform.LocalPosition = new Vector3(width / 2f, height / 2f, c.Z);
    }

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
        float u = letterSize * unitToWorld;
        for (int i = 0; i <= yCount; i++)
            createLabel(new Vector3(-2f * u, i * height / yCount, 0f), KssPolar.ringValue(maxKssValue * i / yCount), TextAnchor.MiddleRight);
        for (int a = 0; a <= 360; a += 20)
            createLabel(new Vector3(a / 360f * width, -u, 0f), (a - 180).ToString(CultureInfo.CurrentCulture) + "°");
        createLabel(new Vector3(-u, height + letterSize, 0f), SCALE_TITLE);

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
