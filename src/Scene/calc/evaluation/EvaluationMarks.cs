// EvaluationMarks: after a calculation, every judged object shows its lighting class on the plan,
// at its centre, on a green badge when it meets its class and a red one when it does not. The
// badges are drawn by the legend's pixel overlay, so they keep their size in pixels at every
// zoom; each frame they follow their object's centre as the plan camera shows it, and a badge
// that would cover an earlier one (crossing roads share their centre) moves down below it. Nothing is
// shown without a judgement, for objects without a class, or outside the plan view. groundBoxes
// tells the plan's value labels which ground each badge covers, so they leave it free.
//
// The badges have a layer of their own, drawn by the legend's pixel overlay camera only, so that
// the report's plan picture can draw them (and nothing else of the overlay) over the plan; for
// that picture they take badgeScale times their pixels, as the plan's labels do.
using System.Numerics;
using Engine.Cameras;
using Engine.Components;
using Engine.Maths;
using Engine.Rendering;
using Engine.Scene;
using Scene.Calc;

namespace Scene.Calc.Evaluation;

public sealed class EvaluationMarks : Component
{
    public const int FONT_SIZE = 16;
    public const float BADGE_HEIGHT = 24f, PADDING = 8f;
    public static readonly Color PASS = new(0.13f, 0.55f, 0.2f, 0.92f), FAIL = new(0.8f, 0.12f, 0.1f, 0.92f);

    public const int EVALUATION_MARK_LAYER = 31;
    public const string LAYER_NAME = "EvaluationMarks";

    public Camera? planCamera;
    readonly List<(GameObject mark, Vector3 centre, float width)> marks = new();

    /// <summary>Picture pixels per screen pixel of a badge: 1 on screen.</summary>
    public float badgeScale { get; private set; } = 1f;

    /// <summary>After every change of the badges shown (a new judgement or none).</summary>
    public event Action? changed;

    /// <summary>The marks' root on the legend overlay's layer, following the calculator of the application root.</summary>
    public static EvaluationMarks build(World world, Camera planCamera)
    {
        world.LayerNames.SetName(EVALUATION_MARK_LAYER, LAYER_NAME);
        foreach (Camera c in world.FindObjectsOfType<Camera>(true))
            if (c.GetComponent<PixelOverlayCamera>() != null) c.CullingMask |= 1 << EVALUATION_MARK_LAYER;
            else c.CullingMask &= ~(1 << EVALUATION_MARK_LAYER);
        var root = new GameObject("EvaluationMarks", world) { Layer = EVALUATION_MARK_LAYER };
        var marks = root.AddComponent<EvaluationMarks>();
        marks.planCamera = planCamera;
        return marks;
    }

    /// <summary>The marks shown: each object's text and whether its badge is green.</summary>
    public IEnumerable<(string text, bool pass, bool visible)> shown =>
        marks.Select(m => (m.mark.GetComponentInChildren<TextLabel>(true)!.Text, m.mark.Name.EndsWith(":pass", StringComparison.Ordinal), m.mark.ActiveSelf));

    protected override void Start()
    {
        // Marks that start in the same frame as the application root wait for it once.
        if (!subscribe()) World.Dispatcher.Post(() => subscribe());
    }

    bool subscribe()
    {
        if (IsDestroyed || GameManager.gameManager?.lightCalculator is not Calculator calculator) return false;
        calculator.evaluated.Subscribe(show).AddTo(this);
        return true;
    }

    public void show(RoadEvaluation? evaluation)
    {
        foreach ((GameObject mark, _, _) in marks) mark.DestroyImmediate();
        marks.Clear();
        foreach (ObjectEvaluation o in evaluation?.objects ?? Array.Empty<ObjectEvaluation>())
        {
            GameObject mark = badge(o.lightingClass.name, o.pass, out float width);
            marks.Add((mark, o.centre, width));
        }
        LateUpdate();
        changed?.Invoke();
    }

    /// <summary>
    /// The ground each badge covers at <paramref name="pixelsPerMeter"/> of the plan: its object's
    /// centre, moved down as the badges stack, and its size in pixels in metres.
    /// </summary>
    public List<LabelBox> groundBoxes(float pixelsPerMeter)
    {
        var boxes = new List<LabelBox>();
        if (!(pixelsPerMeter > 0f) || !float.IsFinite(pixelsPerMeter)) return boxes;
        var placed = new List<(float x, float y, float halfWidth)>();
        foreach ((_, Vector3 centre, float width) in marks)
        {
            float x = centre.X * pixelsPerMeter, y0 = centre.Z * pixelsPerMeter;
            float y = stack(placed, x, y0, width);
            boxes.Add(new LabelBox(new Vector2(centre.X, centre.Z + (y - y0) / pixelsPerMeter),
                new Vector2(width / 2f, BADGE_HEIGHT / 2f) / pixelsPerMeter));
        }
        return boxes;
    }

    /// <summary>
    /// Shows the badges at <paramref name="scale"/> times their pixels (1 gives them back), placed
    /// at once for the plan as it is now: the report's plan picture draws them so.
    /// </summary>
    public void scaleBadges(float scale)
    {
        badgeScale = float.IsFinite(scale) && scale > 0f ? scale : 1f;
        LateUpdate();
    }

    /// <summary>The height at which a badge at (x, y) pixels stands clear of those placed before it, below them; it joins them.</summary>
    static float stack(List<(float x, float y, float halfWidth)> placed, float x, float y, float width, float scale = 1f)
    {
        float height = (BADGE_HEIGHT + 2f) * scale;
        while (placed.Any(o => MathF.Abs(o.x - x) < o.halfWidth + width / 2 && MathF.Abs(o.y - y) < height))
            y -= height;
        placed.Add((x, y, width / 2));
        return y;
    }

    GameObject badge(string text, bool pass, out float width)
    {
        var mark = new GameObject(text + (pass ? ":pass" : ":fail"), Transform) { Layer = GameObject.Layer };
        var label = new GameObject("Text", mark.Transform) { Layer = GameObject.Layer };
        label.Transform.LocalPosition = new Vector3(0f, 0f, 0.1f);
        var t = label.AddComponent<TextLabel>();
        t.FontSize = FONT_SIZE;
        t.CharacterSize = 10f;
        t.Color = Color.White;
        t.Anchor = TextAnchor.MiddleCenter;
        t.Alignment = TextAlignment.Center;
        t.Text = text;
        var material = new Material("standard") { Name = "evaluation badge", Color = pass ? PASS : FAIL };
        material.EnableKeyword("UNLIT");
        var background = new GameObject("Badge", mark.Transform) { Layer = GameObject.Layer };
        var renderer = background.AddComponent<MeshRenderer>();
        renderer.Mesh = MeshBuilder.unitQuadXY("evaluation badge");
        renderer.Material = material;
        background.Transform.LocalPosition = new Vector3(0f, 0f, 0.3f);
        width = World.TextMetrics.Width(text, t.LineHeight) + 2 * PADDING;
        background.Transform.LocalScale = new Vector3(width, BADGE_HEIGHT, 1f);
        return mark;
    }

    protected override void LateUpdate()
    {
        GameManager? gm = GameManager.gameManager;
        bool plan = planCamera != null && gm?.view2D?.ActiveSelf == true && gm.photometry?.ActiveSelf != true;
        var placed = new List<(float x, float y, float halfWidth)>();
        foreach ((GameObject mark, Vector3 centre, float width) in marks)
        {
            Vector3 p = plan ? planCamera!.WorldToScreenPoint(centre) : Vector3.Zero;
            bool visible = plan && float.IsFinite(p.X) && float.IsFinite(p.Y);
            if (mark.ActiveSelf != visible) mark.SetActive(visible);
            if (!visible) continue;
            float x = MathF.Round(p.X), y = stack(placed, x, MathF.Round(p.Y), width * badgeScale, badgeScale);
            mark.Transform.LocalPosition = new Vector3(x, y, 0f);
            mark.Transform.LocalScale = new Vector3(badgeScale, badgeScale, 1f);
        }
    }
}
