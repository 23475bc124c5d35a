// Kss2D: what the two intensity diagrams share: an orthographic camera looking along +Z at the
// XY plane, a canvas of labels whose unit keeps a constant share of the picture's height, the
// legend of the drawn planes, and rendering into a texture for the host or the report.
//
// The canvas sits at the camera's x, y and is scaled by unitToWorld, so a label placed at canvas
// point q shows at world point camera + q · unitToWorld (worldToCanvas is the inverse). Labels
// may carry size tags ("C<size=10>0</size>"): each run of text becomes a label of its own beside
// the previous one, a smaller run set lower as a subscript; the whole text stays on the outer
// (undrawn) label.
using System.Numerics;
using Engine.Cameras;
using Engine.Maths;
using Engine.Rendering;
using Engine.Scene;

namespace Scene.Photometry;

public abstract class Kss2D : IESViewer
{
    /// <summary>Canvas height, in canvas units, that the labels are laid out for.</summary>
    public const float REFERENCE_HEIGHT = 720f;
    /// <summary>The largest picture side rendered; a larger request is reduced to it.</summary>
    public const int MAX_TEXTURE_WIDTH = 8192;
    public const string SCALE_TITLE = "I<size=10>1000</size>, КД";
    public static readonly Color CURVE_COLOR = new(1f, 0f, 0f, 1f);

    public GameObject? canvas;
    public Camera? camera;
    public float unitToWorld = 1f;
    public float letterSize;
    public int fontSize = -1;
    public float scaleFactor;
    public RenderTexture? renderTexture;

    protected override void Start() => updateScale();

    protected override void Update() => updateScale();

    public virtual void onScaleUpdated() { }

    public override void onFileLoaded() => updateScale();

    protected int canvasLayer => canvas?.Layer ?? GameObject.Layer;

    /// <summary>Keeps the labels at one size relative to the picture; redraws when the output size changed.</summary>
    public void updateScale()
    {
        if (canvas == null || camera == null) return;
        letterSize = templateLetterSize();
        float factor = camera.TargetHeight / REFERENCE_HEIGHT;
        if (factor == scaleFactor) return;
        scaleFactor = factor;
        unitToWorld = 2f * camera.OrthographicSize * scaleFactor / camera.PixelHeight;
        placeCanvas();
        onScaleUpdated();
    }

    protected void placeCanvas()
    {
        if (canvas == null || camera == null) return;
        Vector3 c = camera.Transform.LocalPosition;
        canvas.Transform.LocalPosition = new Vector3(c.X, c.Y, 0f);
        canvas.Transform.LocalScale = new Vector3(unitToWorld, unitToWorld, 1f);
    }

    Func<GameObject>? probedTemplate;
    float probedSize = 14f;

    /// <summary>The label template's font size, read once per template.</summary>
    float templateLetterSize()
    {
        if (labelTemplate == null) return 14f;
        if (ReferenceEquals(probedTemplate, labelTemplate)) return probedSize;
        GameObject probe = labelTemplate();
        probedSize = probe.GetComponent<TextLabel>()?.FontSize ?? 14;
        probe.DestroyImmediate();
        probedTemplate = labelTemplate;
        return probedSize;
    }

    /// <summary>Renders the diagram at <paramref name="width"/> pixels (2000 when 0) into a new readable texture.</summary>
    public override Texture2D? renderToTexture(int width)
    {
        if (camera == null) return null;
        bool wasActive = GameObject.ActiveSelf;
        GameObject.SetActive(true);
        Vector2 b = getBounds();
        int w = width <= 0 ? DEFAULT_TEXTURE_WIDTH : Math.Min(width, MAX_TEXTURE_WIDTH);
        int h = Math.Max(1, (int)(w * b.Y / b.X));
        var target = new RenderTexture(w, h, 16);
        renderTexture = target;
        try
        {
            camera.OrthographicSize = b.Y / 2f;
            camera.TargetTexture = target;
            updateScale();
            camera.Render();
        }
        finally
        {
            camera.TargetTexture = null;
            renderTexture = null;
            GameObject.SetActive(wasActive);
        }
        Texture2D texture = RenderTextures.toTexture(target);
        target.Release();
        return texture;
    }

    /// <summary>Takes every child of <paramref name="parent"/> out of view at once and destroys it at the end of the frame.</summary>
    public static void clean(GameObject? parent)
    {
        if (parent == null) return;
        foreach (Transform child in parent.Transform.Children.ToArray())
        {
            Vector3 p = child.LocalPosition;
            child.LocalPosition = new Vector3(float.MaxValue, p.Y, p.Z);
            child.GameObject.SetActive(false);
            child.GameObject.Destroy();
        }
    }

    public Vector3 worldToCanvas(Vector3 p)
    {
        Vector3 c = camera?.Transform.LocalPosition ?? Vector3.Zero;
        float k = unitToWorld == 0f ? 1f : unitToWorld;
        return new Vector3((p.X - c.X) / k, (p.Y - c.Y) / k, 0f);
    }

    public TextLabel createLabel(Vector3 p, string text, TextAnchor anchor = TextAnchor.MiddleCenter) =>
        createLabel(worldToCanvas(p).X, worldToCanvas(p).Y, text, anchor);

    public TextLabel createLabel(float x, float y, string text, TextAnchor anchor = TextAnchor.MiddleCenter)
    {
        Transform parent = (canvas ?? GameObject).Transform;
        GameObject obj = labelTemplate?.Invoke() ?? defaultLabel();
        obj.Transform.SetParent(parent, false);
        obj.Transform.LocalPosition = new Vector3(x, y, 0f);
        obj.Transform.LocalScale = Vector3.One;
        TextLabel label = obj.GetComponent<TextLabel>() ?? obj.AddComponent<TextLabel>();
        if (fontSize > 0) label.FontSize = fontSize;
        label.Anchor = anchor;
        label.Text = text;
        RichText.layOut(label);
        setLayerRecursively(obj, canvasLayer);
        return label;
    }

    GameObject defaultLabel()
    {
        var obj = new GameObject("Label", World);
        var label = obj.AddComponent<TextLabel>();
        label.FontSize = 14;
        label.CharacterSize = 10f;
        label.Color = Color.Black;
        return obj;
    }

    /// <summary>One entry per drawn plane: a red sample line and its name, from <paramref name="position"/> downwards.</summary>
    public void createLegend(Vector3 position)
    {
        if (parser == null || parser.isEmpty) return;
        float step = 1.5f * letterSize * unitToWorld;
        legendEntry(position, 3f, false, "C<size=10>0</size>-C<size=10>180</size>", "line");
        Vector3 p = position;
        if (symmetry != IESParser.Symmetry.RADIAL)
        {
            p -= new Vector3(0f, step, 0f);
            legendEntry(p, 1.5f, false, "C<size=10>90</size>-C<size=10>270</size>", "line");
        }
        int plane = maxPlane(parser);
        if (plane % 90 != 0)
        {
            p -= new Vector3(0f, step, 0f);
            legendEntry(p, 1f, true, string.Format("C<size=10>{0}</size>", plane), "legend");
        }
    }

    void legendEntry(Vector3 start, float width, bool stroke, string text, string name)
    {
        Vector3 end = start + new Vector3(30f, 0f, 0f);
        createCurve(new[] { start, end }, CURVE_COLOR, width, name, RenderQueue.Transparent, stroke);
        createLabel(end + new Vector3(10f, 0f, 0f), text, TextAnchor.MiddleLeft);
    }

    /// <summary>The whole part of the plane holding the maximum, folded onto 0..90.</summary>
    public static int maxPlane(IESParser p)
    {
        double a = p.maxPlaneAngle;
        return double.IsFinite(a) ? (int)Math.Truncate(a) : 0;
    }

    /// <summary>Draws the planes of the file: main planes, then the plane of the maximum when it is not a main one.</summary>
    protected void drawCurves(Func<int, int, float, bool, bool, bool, LineStrip> createKSS)
    {
        if (parser == null || parser.isEmpty) return;
        bool rotate;
        if (!bType)
        {
            createKSS(0, 1, 3f, false, false, false);
            createKSS(180, -1, 3f, false, false, false);
            if (symmetry != IESParser.Symmetry.RADIAL)
            {
                createKSS(90, 1, 1.5f, false, false, false);
                createKSS(270, -1, 1.5f, false, false, false);
            }
            rotate = false;
        }
        else
        {
            createKSS(90, 1, 3f, true, false, false);
            createKSS(0, 1, 1.5f, false, true, false);
            rotate = true;
        }
        int plane = maxPlane(parser);
        if (plane % 90 != 0) createKSS(plane, 1, 1f, false, rotate, true);
    }

}
