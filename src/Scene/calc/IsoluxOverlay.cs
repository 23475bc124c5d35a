// IsoluxOverlay: the contour lines of the current illumination result on the ground, with their
// values in lx.
//
// Built from each result the calculator publishes (and dropped with it): the lines come from
// Isolines over the result's grid at the values IsoluxValues chooses, as line strips of a few
// pixels lying just above the ground, so the plan, the 3D view and the report's plan picture
// show them: over everything while the plan is shown (as the other overlays are drawn), hidden
// behind what stands in front of them in the 3D view. Labels lie flat on the ground, on a layer only the plan camera draws; they keep
// FONT_PIXELS pixels of height at every zoom (re-placed when the plan's scale changes; all the
// pixel sizes, the lines' width too, times labelScale for the report's picture), one
// every LABEL_SPACING_PIXELS along a line, none on lines shorter than MIN_LINE_PIXELS; a label
// that would cover a label already placed or a lighting-class badge moves along its line to the
// nearest free place (up to a quarter of the spacing either way), else it is left out. Lines are cut at the working area's edge (the
// module's grid reaches a little beyond it).
// "show_isolux" switches everything; "isolux_values" chooses the values.
using System.Numerics;
using Engine.Cameras;
using Engine.Components;
using Engine.Logging;
using Engine.Maths;
using Engine.Rendering;
using Engine.Scene;

namespace Scene.Calc;

public sealed class IsoluxOverlay : ResultOverlay
{
    public const float LINE_Y = 0.05f;
    public const float LABEL_Y = 0.06f;
    public const float LINE_PIXELS = 1.6f;
    public const int FONT_PIXELS = 13;
    public const float LABEL_SPACING_PIXELS = 420f;
    public const float MIN_LINE_PIXELS = 90f;
    public static readonly Color INK = new(0.08f, 0.08f, 0.1f, 0.9f);
    public static readonly Color LABEL_BOX = new(1f, 1f, 1f, 0.72f);

    /// <summary>The camera whose scale the labels keep (the plan camera).</summary>
    public Camera? planCamera;
    /// <summary>Layer of the labels (drawn by the plan camera only).</summary>
    public int labelLayer;
    /// <summary>The lighting-class badges the labels keep clear of.</summary>
    public Scene.Calc.Evaluation.EvaluationMarks? badges;

    GameObject? linesRoot;
    GroundLabelPool? labelPool;
    Material? lineMaterial;
    float placedAtPixelsPerMeter = float.NaN;

    public IReadOnlyList<Isoline> lines { get; private set; } = Array.Empty<Isoline>();
    public IEnumerable<TextLabel> labels => labelPool?.labels ?? Array.Empty<TextLabel>();
    /// <summary>The ground each placed label covers, box included.</summary>
    public IReadOnlyList<LabelBox> labelBoxes => taken;
    /// <summary>After every placement of the labels (the value grid then keeps clear of them).</summary>
    public event Action? labelsPlaced;

    readonly List<LabelBox> taken = new();

    protected override void Start()
    {
        linesRoot = new GameObject("IsoluxLines", Transform) { Layer = GameObject.Layer };
        var labelsRoot = new GameObject("IsoluxLabels", Transform) { Layer = labelLayer };
        labelPool = new GroundLabelPool(labelsRoot.Transform, labelLayer, FONT_PIXELS, LABEL_Y, INK, LABEL_BOX, RenderQueue.Transparent + 21);
        lineMaterial = new Material("overlay_line") { Name = "isolux line", Color = INK, RenderQueue = RenderQueue.Transparent + 20 };
        lineMaterial.SetFloat("_PixelWidth", linePixels);
        lineMaterial.SetFloat("_StripLen", 1_000_000f);
        Parameter.SHOW_ISOLUX.subscribe(() => rebuild()).AddTo(this);
        Parameter.ISOLUX_VALUES.subscribe(() => rebuild()).AddTo(this);
        base.Start();
    }

    protected override void refresh() => rebuild();

    void rebuild()
    {
        if (linesRoot == null) return;
        // Hidden at once: a picture taken before the frame ends (the report's plan without its
        // result) must not show the lines of the result just dropped.
        foreach (Transform child in linesRoot.Transform.Children.ToArray())
        {
            child.GameObject.SetActive(false);
            child.GameObject.Destroy();
        }
        lines = Array.Empty<Isoline>();
        if (data?.grid != null && Parameter.SHOW_ISOLUX.getBoolean())
        {
            lines = linesOf(data);
            foreach (Isoline line in lines) addStrip(line);
        }
        updateDepthTest();
        placedAtPixelsPerMeter = float.NaN;
        placeLabels();
    }

    /// <summary>
    /// The isolux lines of a result at the values "isolux_values" chooses, cut at the working
    /// area's edge; none (the failure logged) when they cannot be traced.
    /// </summary>
    public static List<Isoline> linesOf(LightingData data)
    {
        if (data.grid == null) return new List<Isoline>();
        try
        {
            float[] values = IsoluxValues.choose(data.maxIllum, Parameter.ISOLUX_VALUES.get() as string);
            float w = Parameter.WORK_AREA_WIDTH.getFloat(), h = Parameter.WORK_AREA_HEIGHT.getFloat();
            return Isolines.clip(Isolines.trace(data.grid, values), -w / 2f, -h / 2f, w / 2f, h / 2f);
        }
        catch (Exception e)
        {
            Log.Error("Isolux lines: " + e.Message);
            return new List<Isoline>();
        }
    }

    void addStrip(Isoline line)
    {
        var obj = new GameObject("isolux " + IsoluxValues.label(line.value), linesRoot!.Transform) { Layer = linesRoot.Layer };
        var strip = obj.AddComponent<LineStrip>();
        strip.Loop = line.closed;
        strip.SetPositions(line.points.Select(p => new Vector3(p.X, LINE_Y, p.Y)).ToArray());
        strip.Width = linePixels;
        strip.Material = lineMaterial;
    }

    /// <summary>No depth test in the plan, the depth test in the 3D view.</summary>
    void updateDepthTest()
    {
        bool plan = GameManager.gameManager?.view2D?.ActiveSelf ?? true;
        lineMaterial?.SetFloat("_ZTest", plan ? 0f : 2f);
    }

    protected override void LateUpdate()
    {
        updateDepthTest();
        float ppm = pixelsPerMeter();
        if (ppm > 0f && MathF.Abs(ppm - placedAtPixelsPerMeter) > placedAtPixelsPerMeter * 0.01f) placeLabels();
    }

    float pixelsPerMeter() => labelPixelsPerMeter(planCamera);

    /// <summary>The lines' width in pixels: LINE_PIXELS on screen, times labelScale in the report's picture, as the labels.</summary>
    public float linePixels => LINE_PIXELS * labelScale;

    protected override void placeLabelsAgain()
    {
        lineMaterial?.SetFloat("_PixelWidth", linePixels);
        if (linesRoot != null)
            foreach (LineStrip strip in linesRoot.GetComponentsInChildren<LineStrip>(true)) strip.Width = linePixels;
        placeLabels();
    }

    /// <summary>Puts labels along the lines for the plan's current scale.</summary>
    public void placeLabels()
    {
        if (labelPool == null) return;
        float ppm = pixelsPerMeter();
        labelPool.begin();
        taken.Clear();
        if (ppm > 0f)
        {
            placedAtPixelsPerMeter = ppm;
            float spacing = LABEL_SPACING_PIXELS / ppm, minLength = MIN_LINE_PIXELS / ppm;
            // The badges take the labels' scale in the picture, so their ground is the same at every scale.
            List<LabelBox> badgeBoxes = badges?.groundBoxes(ppm) ?? new List<LabelBox>();
            foreach (Isoline line in lines)
            {
                string text = IsoluxValues.label(line.value);
                Vector2 half = labelPool.halfSize(text, ppm);
                foreach (Vector2 p in labelPoints(line, spacing, minLength, half, box => box.overlapsAny(taken) || box.overlapsAny(badgeBoxes)))
                {
                    taken.Add(new LabelBox(p, half));
                    labelPool.put(p, text, ppm);
                }
            }
        }
        labelPool.end();
        labelsPlaced?.Invoke();
    }

    /// <summary>Points every <paramref name="spacing"/> metres along a line (the first half a spacing in), none on a line shorter than <paramref name="minLength"/>.</summary>
    public static List<Vector2> labelPoints(Isoline line, float spacing, float minLength) =>
        labelPoints(line, spacing, minLength, Vector2.Zero, _ => false);

    /// <summary>
    /// The label points of <see cref="labelPoints(Isoline, float, float)"/>, each moved along the
    /// line, by a label's width at a time up to a quarter of the spacing either way, to the
    /// nearest place where a label of <paramref name="half"/> size is not <paramref name="blocked"/>;
    /// a point with no such place gets no label. Blocked is asked again after each point taken.
    /// </summary>
    public static List<Vector2> labelPoints(Isoline line, float spacing, float minLength, Vector2 half, Func<LabelBox, bool> blocked)
    {
        var result = new List<Vector2>();
        Vector2[] p = line.points;
        int segments = line.closed ? p.Length : p.Length - 1;
        if (p.Length < 2 || !(spacing > 0f)) return result;
        var walked = new float[segments + 1];
        for (int i = 0; i < segments; i++) walked[i + 1] = walked[i] + Vector2.Distance(p[i], p[(i + 1) % p.Length]);
        float length = walked[segments];
        if (length < minLength || !(length > 0f)) return result;
        int count = Math.Max(1, (int)(length / spacing));
        float gap = length / count, shift = 2f * half.X;
        int tries = shift > 0f ? (int)MathF.Floor(gap / 4f / shift) : 0;
        for (int n = 0; n < count; n++)
        {
            float nominal = gap / 2f + n * gap;
            for (int k = 0; k <= 2 * tries; k++)
            {
                // 0, +1, -1, +2, -2 ... label widths from the nominal place.
                float d = nominal + (k % 2 == 1 ? 1 : -1) * ((k + 1) / 2) * shift;
                if (!line.closed && (d < 0f || d > length)) continue;
                Vector2 at = pointAt(p, walked, line.closed, d);
                if (blocked(new LabelBox(at, half))) continue;
                result.Add(at);
                break;
            }
        }
        return result;
    }

    /// <summary>The point <paramref name="d"/> metres along the line (around a closed one) from its first point.</summary>
    static Vector2 pointAt(Vector2[] p, float[] walked, bool closed, float d)
    {
        float length = walked[^1];
        if (closed) d = ((d % length) + length) % length;
        int i = Array.BinarySearch(walked, d);
        if (i < 0) i = ~i - 1;
        i = Math.Clamp(i, 0, walked.Length - 2);
        float segment = walked[i + 1] - walked[i];
        Vector2 a = p[i], b = p[(i + 1) % p.Length];
        return segment > 0f ? Vector2.Lerp(a, b, Math.Clamp((d - walked[i]) / segment, 0f, 1f)) : a;
    }
}
