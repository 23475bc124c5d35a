// ValueGridOverlay: with "show_values" on, the illuminance of the current result written on the
// plan at the points of a coarse grid: about TARGET_PIXELS apart at the plan's zoom (label
// pixels: times labelScale in the report's picture, so the grid thins out with its labels), on round
// distances (1, 2 or 5 times a power of ten metres) so the points stay put while the plan pans.
// Only the part of the working area in view gets labels (at most MAX_LABELS), each wholly inside
// the area (the module's grid reaches a little beyond it); they are placed again when the plan's
// scale or position changes. Values are the result grid's bilinear interpolation, with one
// decimal below 10 lx and whole lux above. A point whose label would cover an isolux line's label
// gets none (the isolux labels are placed first and say their value), nor one under a
// lighting-class badge (on screen and in the report's picture, which draws the badges too), nor,
// on screen, one under the legend's frame.
using System.Globalization;
using System.Numerics;
using Engine.Cameras;
using Engine.Components;
using Engine.Maths;
using Engine.Rendering;
using Engine.Scene;

namespace Scene.Calc;

public sealed class ValueGridOverlay : ResultOverlay
{
    public const float TARGET_PIXELS = 40f;
    public const int FONT_PIXELS = 11;
    public const int MAX_LABELS = 4000;
    public const float LABEL_Y = 0.07f;

    public Camera? planCamera;
    public int labelLayer;
    /// <summary>The isolux lines whose labels the values keep clear of.</summary>
    public IsoluxOverlay? isolux;
    /// <summary>The lighting-class badges the values keep clear of.</summary>
    public Scene.Calc.Evaluation.EvaluationMarks? badges;
    /// <summary>The on-screen legend, whose frame the values keep clear of on screen.</summary>
    public IlluminationLegendController? legend;

    GroundLabelPool? labelPool;
    (float ppm, Vector3 position, float size, LabelBox? legend) placedFor = (float.NaN, default, float.NaN, null);

    public IEnumerable<TextLabel> labels => labelPool?.labels ?? Array.Empty<TextLabel>();

    protected override void Start()
    {
        var labelsRoot = new GameObject("ValueLabels", Transform) { Layer = labelLayer };
        labelPool = new GroundLabelPool(labelsRoot.Transform, labelLayer, FONT_PIXELS, LABEL_Y, IsoluxOverlay.INK,
            new Color(1f, 1f, 1f, 0.7f), RenderQueue.Transparent + 23);
        Parameter.SHOW_VALUES.subscribe(() => place()).AddTo(this);
        base.Start();
    }

    protected override void refresh() => place();

    protected override void placeLabelsAgain() => place();

    protected override void LateUpdate()
    {
        if (planCamera == null || data == null || !Parameter.SHOW_VALUES.getBoolean()) return;
        var now = (labelPixelsPerMeter(planCamera), planCamera.Transform.Position, planCamera.OrthographicSize, legendBox());
        if (now != placedFor) place();
    }

    /// <summary>The grid spacing in metres: the smallest 1, 2 or 5 × 10^n at least <paramref name="pixels"/> apart.</summary>
    public static float spacing(float pixelsPerMeter, float pixels = TARGET_PIXELS)
    {
        if (!(pixelsPerMeter > 0f) || !float.IsFinite(pixelsPerMeter)) return float.NaN;
        double want = pixels / pixelsPerMeter, power = Math.Pow(10, Math.Floor(Math.Log10(want)));
        foreach (double m in new[] { 1.0, 2.0, 5.0, 10.0 })
            if (m * power >= want * 0.999) return (float)(m * power);
        return (float)(10 * power);
    }

    public static string text(float lux) =>
        lux < 10f ? lux.ToString("0.0", CultureInfo.CurrentCulture) : lux.ToString("0", CultureInfo.CurrentCulture);

    /// <summary>Labels for the part of the result in view, or none.</summary>
    public void place()
    {
        if (labelPool == null) return;
        int used = 0;
        labelPool.begin();
        IlluminanceGrid? grid = data?.grid;
        if (grid != null && planCamera != null && Parameter.SHOW_VALUES.getBoolean())
        {
            float ppm = labelPixelsPerMeter(planCamera);
            LabelBox? legendFrame = legendBox();
            placedFor = (ppm, planCamera.Transform.Position, planCamera.OrthographicSize, legendFrame);
            float d = spacing(ppm);
            // The badges take the labels' scale in the picture, so their ground is the same at every scale.
            List<LabelBox> covered = badges != null ? badges.groundBoxes(ppm) : new List<LabelBox>();
            if (legendFrame != null) covered.Add(legendFrame.Value);
            if (float.IsFinite(d))
            {
                Vector3 c = planCamera.Transform.Position;
                float halfH = planCamera.OrthographicSize, halfW = halfH * planCamera.Aspect;
                float areaX = Parameter.WORK_AREA_WIDTH.getFloat() / 2f, areaZ = Parameter.WORK_AREA_HEIGHT.getFloat() / 2f;
                float x0 = MathF.Max(MathF.Max(c.X - halfW, grid.x(0)), -areaX), x1 = MathF.Min(MathF.Min(c.X + halfW, grid.x(grid.nx - 1)), areaX);
                float z0 = MathF.Max(MathF.Max(c.Z - halfH, grid.z(grid.ny - 1)), -areaZ), z1 = MathF.Min(MathF.Min(c.Z + halfH, grid.z(0)), areaZ);
                for (float z = MathF.Ceiling(z0 / d) * d; z <= z1 && used < MAX_LABELS; z += d)
                    for (float x = MathF.Ceiling(x0 / d) * d; x <= x1 && used < MAX_LABELS; x += d)
                    {
                        string value = text(grid.at(x, z));
                        var at = new Vector2(x, z);
                        var box = new LabelBox(at, labelPool.halfSize(value, ppm));
                        // Wholly on the working area: a label never hangs over its edge.
                        if (MathF.Abs(x) + box.half.X > areaX || MathF.Abs(z) + box.half.Y > areaZ) continue;
                        if (isolux != null && box.overlapsAny(isolux.labelBoxes) || box.overlapsAny(covered)) continue;
                        labelPool.put(at, value, ppm);
                        used++;
                    }
            }
        }
        labelPool.end();
    }

    /// <summary>
    /// The ground under the on-screen legend's frame while it is shown over the plan; none in the
    /// report's picture (scaled labels), which shows the legend apart.
    /// </summary>
    LabelBox? legendBox()
    {
        if (labelScale != 1f || planCamera == null || legend?.legendContainer is not { } frame
            || !legend.GameObject.ActiveInHierarchy || !frame.GameObject.ActiveInHierarchy || !(frame.width > 0f)) return null;
        // The frame's position is its top-left corner in screen pixels; it spans width × height below and right of it.
        Vector3 corner = frame.Transform.Position;
        Vector3 a = planCamera.ScreenToWorldPoint(new Vector3(corner.X, corner.Y - frame.height, 0f));
        Vector3 b = planCamera.ScreenToWorldPoint(new Vector3(corner.X + frame.width, corner.Y, 0f));
        if (!float.IsFinite(a.X + a.Z + b.X + b.Z)) return null;
        return new LabelBox(new Vector2((a.X + b.X) / 2f, (a.Z + b.Z) / 2f), new Vector2(MathF.Abs(b.X - a.X) / 2f, MathF.Abs(b.Z - a.Z) / 2f));
    }
}
