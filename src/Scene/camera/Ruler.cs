// Ruler: the plan's metric grid and its two rulers, drawn in screen pixels over the plan by an
// overlay camera on the same object: a ruler along the top edge showing world X, one along the
// left edge showing world Z, labelled in metres, and grid lines through every labelled tick.
// RulerGeometry decides where everything goes; this component keeps the drawing objects in step
// with the plan camera.
//
// The overlay camera stands where the plan camera (worldCamera) stands, with the same size and
// clip planes, and does not clear what the plan drew. Under it the canvas is placed so that one
// of its local units is one screen pixel, its origin the bottom-left corner of the screen, and its
// local z the distance in front of the camera in metres; every ruler object lives on the canvas.
// So the overlay draws the same whoever renders the camera: the screen every frame, or the
// report's capture, which puts the grid camera where the plan camera is.
//
//   canvas            Labels (first child: the tick labels, a pool of instances of
//                     ruleNumberTemplate), Grid (grid lines, gridMaterial, at the ground's depth,
//                     so what stands on the ground covers them), ruleRoot (shown only while
//                     ENABLE_RULES is true: the bars horizRule, vertRule, corner and Ticks,
//                     tickMaterial)
//
// Every frame, after the plan camera has moved (late update): follow the plan camera, measure the
// spacing, place the bars, rebuild the labels when the spacing, the labelled values or the pixel
// size changed (and in the frame after), and rebuild the grid and tick meshes when they changed.
// The log is left as it is: where it goes is the program's choice.
//
// For the report's plan picture, which prints at a higher pixel density than a screen shows it,
// scalePicture makes the bars, ticks, grid lines and labels that many times their pixels (and
// the labelled step as many times wider, so the labels keep apart), placed at once; scale 1
// gives the screen's rulers back.
using System.Numerics;
using Engine.Cameras;
using Engine.Components;
using Engine.Maths;
using Engine.Rendering;
using Engine.Scene;

namespace Scene.Cameras;

public class Ruler : Component
{
    /// <summary>How far in front of the ground the grid lines lie, metres.</summary>
    public const float GRID_LIFT = 0.005f;
    /// <summary>Distance beyond the near clip plane of the bars, ticks and labels, metres.</summary>
    public const float OVERLAY_DEPTH = 1f;

    public GameObject? horizRule, vertRule, corner;
    public GameObject? ruleRoot;
    public Material? gridMaterial, tickMaterial;
    public GameObject? zeroLevel;
    public GameObject? canvas;
    /// <summary>Name of the template a tick label is made from (an object with a TextLabel).</summary>
    public string ruleNumberTemplate = "";
    public Camera? worldCamera;
    public int ruleWidth = 20;
    public float largeTickSize = 5f, mediumTickSize = 5f, smallTickSize = 5f;
    public float minTickSpace = 50f;
    public float tickTextYPos = 5f;
    public float lineWidth = 1f;

    // ---- state ----

    public Camera? camera;
    /// <summary>Picture pixels per screen pixel of everything the ruler draws: 1 on screen, more for the report's picture.</summary>
    public float pictureScale { get; private set; } = 1f;
    /// <summary>This frame's spacing; null when the plan camera cannot be measured (nothing drawn).</summary>
    public RulerSpacing? spacing;
    public float w, h;

    ObjectPool? labelPool;
    Transform? labelHolder;
    MeshRenderer? gridRenderer, tickRenderer;
    readonly List<Rect> gridQuads = new(), tickQuads = new(), scratch = new();
    readonly List<RuleLabel> labelPlaces = new();
    LabelKey lastLabelKey;
    int lastChangeFrame = int.MinValue;
    bool started;

    /// <summary>What the labels depend on; any change rebuilds them.</summary>
    readonly record struct LabelKey(RulerSpacing? spacing, int pixelWidth, int pixelHeight, float scale);

    /// <summary>The ruler band's width in pixels at the picture's scale.</summary>
    float band => ruleWidth * pictureScale;

    /// <summary>Screen pixels the rulers cover along the left and the top edge (0 while they are not drawn).</summary>
    public float coveredEdge => camera != null && camera.IsActiveAndEnabled && ruleRoot is { ActiveInHierarchy: true } ? band : 0f;

    /// <summary>The grid lines drawn this frame, screen pixels.</summary>
    public IReadOnlyList<Rect> gridLines => gridQuads;

    /// <summary>The ticks and corner edges drawn this frame, screen pixels.</summary>
    public IReadOnlyList<Rect> tickLines => tickQuads;

    /// <summary>The labels in use (the pool's others are parked and hidden).</summary>
    public IEnumerable<TextLabel> labels =>
        labelPool == null ? Array.Empty<TextLabel>() : labelPool.pool.Take(labelPool.idx).Select(o => o.GetComponent<TextLabel>()!).Where(t => t != null);

    protected override void Start()
    {
        started = true;
        camera = GetComponent<Camera>();
        if (canvas != null)
        {
            labelHolder = canvas.Transform.ChildCount > 0 ? canvas.Transform.GetChild(0) : new GameObject("Labels", canvas.Transform) { Layer = GameObject.Layer }.Transform;
            foreach (Transform old in labelHolder.Children.ToArray()) old.GameObject.DestroyImmediate();
        }
        labelPool = new ObjectPool(makeLabel);
        gridRenderer = meshObject("Grid", canvas?.Transform, gridMaterial);
        tickRenderer = meshObject("Ticks", (ruleRoot ?? canvas)?.Transform, tickMaterial);

        follow();
        updateParameters();
        updateRuleBars();
        updateLabels();
        if (camera != null && worldCamera != null)
        {
            camera.NearClipPlane = worldCamera.NearClipPlane;
            camera.FarClipPlane = worldCamera.FarClipPlane;
        }
        showRules(Parameter.ENABLE_RULES.getBoolean());
        Parameter.ENABLE_RULES.subscribe(() => showRules(Parameter.ENABLE_RULES.getBoolean())).AddTo(this);
        drawGrid();
        drawTicks();
    }

    /// <summary>
    /// Draws everything at <paramref name="scale"/> times its pixels from now on (1 gives the
    /// screen's sizes back), placed at once for a picture taken before the next frame.
    /// </summary>
    public void scalePicture(float scale)
    {
        pictureScale = float.IsFinite(scale) && scale > 0f ? scale : 1f;
        LateUpdate();
    }

    protected override void LateUpdate()
    {
        if (!started) return;
        follow();
        updateParameters();
        updateRuleBars();
        updateLabels();
        drawGrid();
        drawTicks();
    }

    protected override void OnDestroy()
    {
        if (labelPool == null) return;
        foreach (GameObject label in labelPool.pool)
            if (!label.IsDestroyed) label.Destroy();
        labelPool.pool.Clear();
        labelPool.idx = 0;
    }

    void showRules(bool on)
    {
        ruleRoot?.SetActive(on);
        labelHolder?.GameObject.SetActive(on);
    }

    // ---- following the plan camera ----

    /// <summary>Puts the overlay camera where the plan camera is, and the canvas on the screen's pixels.</summary>
    void follow()
    {
        if (camera == null) return;
        if (worldCamera == null)
        {
            camera.Enabled = false;
            return;
        }
        camera.Enabled = worldCamera.IsActiveAndEnabled;
        Transform.SetPositionAndRotation(worldCamera.Transform.Position, worldCamera.Transform.Rotation);
        camera.Orthographic = true;
        camera.OrthographicSize = worldCamera.OrthographicSize;
        camera.Rect = worldCamera.Rect;
        camera.AspectOverride = worldCamera.AspectOverride;
        camera.NearClipPlane = worldCamera.NearClipPlane;
        camera.FarClipPlane = worldCamera.FarClipPlane;
        if (canvas == null) return;

        float pixel = 2f * camera.OrthographicSize / camera.PixelHeight;
        if (!float.IsFinite(pixel) || pixel <= 0f) return;
        Transform c = canvas.Transform;
        Rect px = camera.PixelRect;
        Vector3 origin = camera.ScreenToWorldPoint(new Vector3(px.X, px.Y, 0f)) - Transform.Right * (px.X * pixel) - Transform.Up * (px.Y * pixel);
        c.SetPositionAndRotation(origin, Transform.Rotation);
        c.LocalScale = Vector3.One;
        Vector3 parentScale = c.Parent?.LossyScale ?? Vector3.One;
        c.LocalScale = new Vector3(pixel / parentScale.X, pixel / parentScale.Y, 1f / parentScale.Z);
    }

    // ---- spacing ----

    void updateParameters()
    {
        w = World.Screen.Width;
        h = World.Screen.Height;
        float step = Parameter.RULE_STEP.getFloat();
        // A step that is not a positive number (a bad project value) falls back to one metre.
        if (!(step > 0f) || !float.IsFinite(step)) step = 1f;
        if (worldCamera == null)
        {
            spacing = null;
            return;
        }
        Vector3 o = worldCamera.WorldToScreenPoint(Vector3.Zero);
        float px = worldCamera.WorldToScreenPoint(Vector3.UnitX).X - o.X;
        float py = worldCamera.WorldToScreenPoint(Vector3.UnitZ).Y - o.Y;
        spacing = RulerGeometry.spacing(w, h, new Vector2(o.X, o.Y), px, py, step, minTickSpace * pictureScale, band);
    }

    // ---- bars ----

    void updateRuleBars()
    {
        float rw = band, half = MathF.Floor(rw / 2f);
        // Positions relative to the screen's centre, as the bars' table gives them.
        Vector3 centre = new(w / 2f, h / 2f, overlayDepth() - 1f);
        place(horizRule, new Vector3(w, rw, 1f), centre + new Vector3(rw, h / 2f - half, 1f));
        place(vertRule, new Vector3(rw, h - rw, 1f), centre + new Vector3(half - w / 2f, -half, 1f));
        place(corner, new Vector3(rw, rw, 1f), centre + new Vector3(half - w / 2f, h / 2f - half, 1f));
    }

    static void place(GameObject? bar, Vector3 scale, Vector3 position)
    {
        if (bar == null) return;
        bar.Transform.LocalScale = scale;
        bar.Transform.LocalPosition = position;
    }

    float overlayDepth() => (camera?.NearClipPlane ?? 0f) + OVERLAY_DEPTH;

    // ---- labels ----

    void updateLabels()
    {
        if (labelPool == null) return;
        var key = new LabelKey(spacing, camera?.PixelWidth ?? 0, camera?.PixelHeight ?? 0, pictureScale);
        int frame = World.Clock.FrameCount;
        if (key != lastLabelKey)
        {
            lastLabelKey = key;
            lastChangeFrame = frame;
        }
        if (frame - lastChangeFrame > 1 && labelPool.pool.Count > 0) return;

        labelPool.clear();
        labelPlaces.Clear();
        if (spacing is { } s) RulerGeometry.labels(s, w, h, band, tickTextYPos * pictureScale, camera?.PixelHeight ?? h, labelPlaces);
        var size = new Vector3(pictureScale, pictureScale, 1f);
        Quaternion upwards = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
        float depth = overlayDepth();
        foreach (RuleLabel place in labelPlaces)
        {
            GameObject obj = labelPool.getNext();
            obj.Transform.LocalPosition = new Vector3(place.position, depth);
            obj.Transform.LocalRotation = place.vertical ? upwards : Quaternion.Identity;
            obj.Transform.LocalScale = size;
            if (obj.GetComponent<TextLabel>() is not { } text) continue;
            text.Enabled = true;
            if (text.Text != place.text) text.Text = place.text;
        }
        for (int i = labelPool.idx; i < labelPool.pool.Count; i++)
            if (labelPool.pool[i].GetComponent<TextLabel>() is { } parked) parked.Enabled = false;
    }

    GameObject makeLabel()
    {
        GameObject? label = ruleNumberTemplate.Length > 0 ? World.Templates.Instantiate(ruleNumberTemplate, labelHolder) : null;
        if (label == null)
        {
            label = labelHolder != null ? new GameObject("RuleNumber", labelHolder) : new GameObject("RuleNumber", World);
            label.AddComponent<TextLabel>().Anchor = TextAnchor.LowerLeft;
        }
        label.Layer = GameObject.Layer;
        label.Transform.LocalPosition = Vector3.Zero;
        return label;
    }

    // ---- grid and ticks ----

    void drawGrid()
    {
        scratch.Clear();
        if (spacing is { } s && Parameter.ENABLE_GRID.getBoolean())
            RulerGeometry.grid(s, w, h, band, lineWidth * pictureScale, Parameter.ENABLE_RULES.getBoolean(), scratch);
        if (gridRenderer != null) gridRenderer.Transform.LocalPosition = new Vector3(0f, 0f, groundDepth() - GRID_LIFT);
        update(gridRenderer, gridQuads);
    }

    void drawTicks()
    {
        scratch.Clear();
        if (spacing is { } s && Parameter.ENABLE_RULES.getBoolean())
            RulerGeometry.ticks(s, w, h, band, largeTickSize * pictureScale, mediumTickSize * pictureScale, smallTickSize * pictureScale, scratch);
        if (tickRenderer != null) tickRenderer.Transform.LocalPosition = new Vector3(0f, 0f, overlayDepth());
        update(tickRenderer, tickQuads);
    }

    /// <summary>Distance of the ground level in front of the overlay camera.</summary>
    float groundDepth()
    {
        if (camera == null) return 0f;
        Vector3 ground = zeroLevel != null ? zeroLevel.Transform.Position : Vector3.Zero;
        float depth = camera.WorldToScreenPoint(ground).Z;
        return float.IsFinite(depth) ? depth : 0f;
    }

    /// <summary>Takes this frame's rectangles (in scratch) and rebuilds the mesh only when they changed.</summary>
    void update(MeshRenderer? renderer, List<Rect> current)
    {
        if (current.SequenceEqual(scratch, RectComparer.instance)) return;
        current.Clear();
        current.AddRange(scratch);
        if (renderer?.Mesh != null) fill(renderer.Mesh, current);
    }

    static void fill(Mesh mesh, List<Rect> quads)
    {
        var vertices = new Vector3[quads.Count * 4];
        var triangles = new int[quads.Count * 6];
        for (int i = 0; i < quads.Count; i++)
        {
            Rect r = quads[i];
            int v = i * 4, t = i * 6;
            vertices[v] = new Vector3(r.XMin, r.YMin, 0f);
            vertices[v + 1] = new Vector3(r.XMax, r.YMin, 0f);
            vertices[v + 2] = new Vector3(r.XMax, r.YMax, 0f);
            vertices[v + 3] = new Vector3(r.XMin, r.YMax, 0f);
            triangles[t] = v; triangles[t + 1] = v + 2; triangles[t + 2] = v + 1;
            triangles[t + 3] = v; triangles[t + 4] = v + 3; triangles[t + 5] = v + 2;
        }
        mesh.Triangles = Array.Empty<int>();
        mesh.Vertices = vertices;
        mesh.Normals = Enumerable.Repeat(-Vector3.UnitZ, vertices.Length).ToArray();
        mesh.Uv = new Vector2[vertices.Length];
        mesh.Triangles = triangles;
    }

    MeshRenderer? meshObject(string name, Transform? parent, Material? material)
    {
        if (parent == null) return null;
        var obj = new GameObject(name, parent) { Layer = GameObject.Layer };
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.Mesh = new Mesh { Name = "ruler " + name.ToLowerInvariant() };
        renderer.Material = material;
        return renderer;
    }

    sealed class RectComparer : IEqualityComparer<Rect>
    {
        public static readonly RectComparer instance = new();
        public bool Equals(Rect a, Rect b) => a.X == b.X && a.Y == b.Y && a.Width == b.Width && a.Height == b.Height;
        public int GetHashCode(Rect r) => HashCode.Combine(r.X, r.Y, r.Width, r.Height);
    }
}
