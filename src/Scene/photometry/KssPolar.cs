// KssPolar: the polar intensity diagram. Ten rings up to maxRad and a radial line every 10°,
// angle labels around (0° straight down, 90° to the right, 180° straight up), ring values from
// the scale top, the scale title and the legend; then the curves of the main planes: C0 on the
// right and C180 on the left, C90 / C270 likewise unless the file is rotationally symmetric
// (type B: the horizontal curve at V 90 and the vertical one at H 0 turned a quarter), and the
// plane of the maximum, dashed, when it is not a main plane.
using System.Globalization;
using System.Numerics;
using Engine.Maths;
using Engine.Rendering;
using Engine.Scene;

namespace Scene.Photometry;

public class KssPolar : Kss2D
{
    public const string LAYER = "kssPolar";

    public float maxRad = 100f;
    public int radCount = 10;

    public override Vector2 getBounds() => new(maxRad * 2f * 1.5f, maxRad * 2f * 1.25f);

    public override int getLayer() => Math.Max(0, World.LayerNames.NameToLayer(LAYER));

    public override void onScaleUpdated() => redraw();

    public override void onFileLoaded()
    {
        updateScale();
        redraw();
    }

    public void redraw()
    {
        clean(lineRoot);
        for (int i = 1; i <= radCount; i++) circle(i * maxRad / radCount, 10 + 10 * i);
        for (int a = 90; a < 450; a += 10)
        {
            float r = a * MathUtil.Deg2Rad;
            createLine(Vector3.Zero, new Vector3(MathF.Cos(r), MathF.Sin(r), 0f) * maxRad);
        }

        clean(canvas);
        float u = letterSize * unitToWorld;
        float labelRadius = maxRad + 1.2f * u;
        for (int l = -170; l <= 180; l += 10)
        {
            float r = (l - 90) * MathUtil.Deg2Rad;
            createLabel(new Vector3(MathF.Cos(r), MathF.Sin(r), 0f) * labelRadius, l.ToString(CultureInfo.CurrentCulture) + "°");
        }
        createLabel(new Vector3(0f, labelRadius + 2f * u, 0f), SCALE_TITLE);
        for (int i = 1; i < radCount; i++)
            createLabel(new Vector3(0f, i * maxRad / radCount + 0.5f * u, 0f), ringValue(maxKssValue * i / radCount));
        createLegend(new Vector3(0.9f * maxRad, maxRad, 0f));

        drawCurves(createKSS);
    }

    /// <summary>A scale value as a whole number, halves away from zero.</summary>
    public static string ringValue(double value) =>
        Math.Round(value, MidpointRounding.AwayFromZero).ToString("F0", CultureInfo.CurrentCulture);

    void circle(float radius, int segments)
    {
        var points = new Vector3[segments + 1];
        for (int k = 0; k <= segments; k++)
        {
            float t = 2f * MathF.PI * k / segments;
            points[k] = new Vector3(MathF.Cos(t), MathF.Sin(t), 0f) * radius;
        }
        createCurve(points, null, 1f, "line", RenderQueue.Transparent, false);
    }

    /// <summary>The curve of one plane: θ = 0 straight down, <paramref name="sign"/> choosing the side.</summary>
    public LineStrip createKSS(int angle, int sign, float width, bool isPolar, bool rotate, bool stroke)
    {
        double[,] rows = getValuesByAngle(angle, isPolar);
        var points = new Vector3[rows.GetLength(0)];
        for (int k = 0; k < points.Length; k++)
        {
            double t = rows[k, 0] * Math.PI / 180.0, v = rows[k, 1];
            var p = new Vector3((float)(maxRad * v * sign * Math.Sin(t)), (float)(-maxRad * v * Math.Cos(t)), 0f);
            points[k] = rotate ? new Vector3(p.Y, -p.X, 0f) : p;
        }
        return createCurve(points, CURVE_COLOR, width, "Curve", RenderQueue.Transparent + 1, stroke);
    }
}
