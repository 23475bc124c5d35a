// IlluminationLegendController: the on-screen legend of the lightmap: nine scale labels from
// the lowest to the highest, the colour bar beside them, and the road average and road
// uniformity lines. Shown only with a result from a scene with roads; its frame is hidden while
// the photometry view is shown. The frame sits shift2DMode pixels from the top-left corner in
// the plan, at the corner itself in the 3D view, and widens for a long top label or road line.
//
// The report's copy (pdfComponent) neither resizes nor follows the screen.
using System.Globalization;
using System.Numerics;
using Engine.Components;
using Engine.Rendering;
using Engine.Scene;

namespace Scene.Calc;

public class IlluminationLegendController : Component
{
    public const string E_AV = "Еср:  {0:f1} лк";
    public const string E_MIN_AV = "Емин/Еср:  {0:f2}";
    /// <summary>Room beside the longest label: the colour bar and margins.</summary>
    public const float LABEL_MARGIN = 65f;

    public TextLabel[]? valueLabels;
    public LegendFrame? legendContainer;
    public int shift2DMode = 35;
    public TextLabel? eAv;
    public TextLabel? eMinAv;
    public bool pdfComponent;
    public float defaultWidth;

    /// <summary>Whether the plan view is shown (the shift applies only there).</summary>
    public Func<bool> planShown = () => GameManager.gameManager?.view2D?.ActiveSelf ?? false;
    /// <summary>Whether the photometry view is shown (the frame is hidden then).</summary>
    public Func<bool> photometryShown = () => GameManager.gameManager?.photometry?.ActiveSelf ?? false;

    /// <summary>Width of a text in a label's font and size: the sum of its glyph advances, from the world's font metrics.</summary>
    public float measureText(string text, TextLabel font) => World.TextMetrics.Width(text, font.LineHeight);

    protected override void Start()
    {
        defaultWidth = legendContainer?.width ?? 0f;
        // A legend that starts in the same frame as the application root waits for it once.
        if (!subscribe()) World.Dispatcher.Post(() => subscribe());
        GameObject.SetActive(false);
    }

    bool subscribe()
    {
        GameManager? gm = GameManager.gameManager;
        if (gm == null || IsDestroyed) return false;
        gm.subscribeLightUpdate(data => updateLegend(data as LightingData)).AddTo(this);
        return true;
    }

    public void updateLegend(LightingData? data)
    {
        GameObject.SetActive(data != null && data.hasRoads);
        if (data == null) return;

        string[] labels = data.levels.Select(wholeNumber).ToArray();
        setValueLabelsText(labels);
        if (eAv != null)
        {
            bool show = data.averageRoadIllum >= 0f;
            eAv.GameObject.SetActive(show);
            eMinAv?.GameObject.SetActive(show);
            eAv.Text = string.Format(CultureInfo.CurrentCulture, E_AV, rounded(data.averageRoadIllum, 1));
            if (eMinAv != null) eMinAv.Text = string.Format(CultureInfo.CurrentCulture, E_MIN_AV, rounded(data.minRoadToAverage, 2));
        }
        if (!pdfComponent && legendContainer != null) legendContainer.setSize(frameWidth(labels), legendContainer.height);
    }

    /// <summary>
    /// The frame's width: its laid-out width, or wider for a long top label (the colour bar and
    /// margins beside it) or a long road line (as much room after it as before it).
    /// </summary>
    float frameWidth(string[] labels)
    {
        float width = defaultWidth;
        if (valueLabels is { Length: > 0 } && labels.Length > 0) width = MathF.Max(width, measureText(labels[^1], valueLabels[0]) + LABEL_MARGIN);
        foreach (TextLabel? line in new[] { eAv, eMinAv })
            if (line != null && line.GameObject.ActiveSelf)
                width = MathF.Max(width, 2f * line.Transform.LocalPosition.X + measureText(line.Text, line));
        return width;
    }

    public void setValueLabelsText(string[]? labels)
    {
        if (valueLabels == null || labels == null) return;
        int n = Math.Min(valueLabels.Length, labels.Length);
        for (int i = 0; i < n; i++)
            if (valueLabels[i] != null) valueLabels[i].Text = labels[i];
    }

    /// <summary>No decimals, halves away from zero.</summary>
    public static string wholeNumber(float value) => rounded(value, 0).ToString("f0", CultureInfo.CurrentCulture);

    // Rounded away from zero at the given decimals; a result of zero is a plain zero, never "-0".
    static double rounded(float value, int decimals)
    {
        double r = Math.Round((double)value, decimals, MidpointRounding.AwayFromZero);
        return r == 0.0 ? 0.0 : r;
    }

    protected override void Update()
    {
        if (pdfComponent || legendContainer == null) return;
        int shift = planShown() ? shift2DMode : 0;
        Transform frame = legendContainer.Transform;
        frame.Position = new Vector3(shift, World.Screen.Height - shift, frame.Position.Z);
        legendContainer.GameObject.SetActive(!photometryShown());
    }
}
