// KindOutlines: the gold outlines of one kind's objects, kept from one state to the next.
// An outline is an overlay object with a line, a material and its pivots; making one for every
// object of a kind with a thousand objects took longer than a frame, on every select mode and
// again on every editor opened from it. Now they are made once and, whenever a state shows
// them, brought up to date (show): made for new objects, hidden for objects not outlined now
// (the one under edit, deleted ones), redrawn where the object's pivots changed, dropped with
// their object. Between states they wait under an inactive holder (park).
//
// The lines keep their width in screen pixels: they are redrawn together when the pixel size
// of the main camera changes, instead of each of them asking the camera in every frame.
// OutlineCache, a service of the world, keeps one set per tag; a set already shown by another
// state is not shared (that state gets a set of its own, dropped when it ends).
using Engine.Cameras;
using Engine.Components;
using Engine.Maths;
using Engine.Scene;

namespace Scene.Selection.Overlays;

public sealed class KindOutlines
{
    readonly string tag;
    readonly Highlight highlight;
    readonly Dictionary<GameObject, GeneralDrawHelper> outlines = new();
    GameObject? root;
    Color color;
    float drawnPixelsPerMeter = float.NaN;

    public KindOutlines(string tag, Highlight highlight)
    {
        this.tag = tag;
        this.highlight = highlight;
    }

    /// <summary>True while a state shows this set.</summary>
    public bool shown { get; private set; }

    /// <summary>
    /// Brings the outlines up to date under <paramref name="parent"/> (in a fresh object named
    /// Highlighter.ROOT_NAME) and returns that object.
    /// </summary>
    /// <param name="margin">One outline line's width in metres at the current zoom.</param>
    public GameObject show(GameObject parent, GameObject holder, float margin, Color lineColor)
    {
        if (root == null || root.IsDestroyed)
        {
            root = new GameObject(Highlighter.ROOT_NAME, holder.Transform);
            root.SetActive(false);
            root.AddComponent(new ZoomFollower(this));
            outlines.Clear();
        }
        // Moved while inactive and brought up to date before it wakes: nothing is woken twice.
        root.Transform.SetParent(parent.Transform, false);
        update(margin, lineColor);
        root.SetActive(true);
        shown = true;
        return root;
    }

    /// <summary>Hides the outlines until the next show.</summary>
    public void park(GameObject holder)
    {
        shown = false;
        if (root == null || root.IsDestroyed) return;
        root.SetActive(false);
        root.Transform.SetParent(holder.Transform, false);
    }

    public void destroy()
    {
        shown = false;
        if (root != null && !root.IsDestroyed) root.DestroyImmediate();
        root = null;
        outlines.Clear();
    }

    void update(float margin, Color lineColor)
    {
        var world = root!.World;
        float ppm = pixelsPerMeter();
        bool zoomed = ppm != drawnPixelsPerMeter;
        bool recolour = lineColor != color;
        color = lineColor;
        var outlined = new HashSet<GameObject>();
        var pivots = new PivotHolder();
        foreach (GameObject obj in world.FindGameObjectsWithTag(tag))
        {
            if (!underSceneRoot(obj)) continue;
            pivots.pivots.Clear();
            if (!highlight.pivotsOf(obj, pivots, margin)) continue;
            outlined.Add(obj);
            bool redraw = zoomed;
            if (!outlines.TryGetValue(obj, out GeneralDrawHelper? outline) || outline.IsDestroyed)
            {
                outline = highlight.create(root, pivots);
                if (outline == null)
                {
                    outlines.Remove(obj);
                    continue;
                }
                outline.Tag = Tags.HIGHLIGHTED;
                outline.drawnByOwner = true;
                if (outline is LineDrawHelper line) line.setColor(color);
                outlines[obj] = outline;
                pivots = new PivotHolder();
                redraw = true;
            }
            else
            {
                if (!samePivots(outline.pivots, pivots))
                {
                    outline.pivots = pivots;
                    pivots = new PivotHolder();
                    redraw = true;
                }
                if (!outline.GameObject.ActiveSelf) outline.GameObject.SetActive(true);
                if (recolour && outline is LineDrawHelper line) line.setColor(color);
            }
            if (!isNameOf(outline.Name, obj.Name)) outline.Name = Highlighter.PREFIX + obj.Name;
            Transform from = obj.Transform, to = outline.Transform;
            if (to.Position != from.Position || to.Rotation != from.Rotation) to.SetPositionAndRotation(from.Position, from.Rotation);
            if (redraw) outline.frameUpdate();
        }
        var gone = new List<GameObject>();
        foreach (var (obj, outline) in outlines)
        {
            if (outlined.Contains(obj)) continue;
            if (obj.IsDestroyed || outline.IsDestroyed)
            {
                gone.Add(obj);
                if (!outline.IsDestroyed) outline.GameObject.DestroyImmediate();
            }
            else if (outline.GameObject.ActiveSelf) outline.GameObject.SetActive(false);
        }
        foreach (GameObject obj in gone) outlines.Remove(obj);
        drawnPixelsPerMeter = ppm;
    }

    /// <summary>Redraws every shown outline when the main camera's pixel size changed since they were drawn.</summary>
    void followZoom()
    {
        float ppm = pixelsPerMeter();
        if (ppm == drawnPixelsPerMeter) return;
        drawnPixelsPerMeter = ppm;
        foreach (GeneralDrawHelper outline in outlines.Values)
            if (!outline.IsDestroyed && outline.GameObject.ActiveSelf) outline.frameUpdate();
    }

    // What the outlines' pixel widths are converted with (Picking.pixelsToMeters).
    static float pixelsPerMeter() => World.Current.MainCamera?.calculatePixelsPerMeter() ?? 0f;

    static bool isNameOf(string outline, string obj) =>
        outline.Length == Highlighter.PREFIX.Length + obj.Length && outline.StartsWith(Highlighter.PREFIX, StringComparison.Ordinal)
        && outline.AsSpan(Highlighter.PREFIX.Length).SequenceEqual(obj);

    static bool samePivots(PivotHolder a, PivotHolder b)
    {
        if (a.pivots.Count != b.pivots.Count) return false;
        foreach (var (name, p) in a.pivots)
            if (!b.pivots.TryGetValue(name, out var q) || q != p) return false;
        return true;
    }

    static bool underSceneRoot(GameObject obj)
    {
        for (Transform? t = obj.Transform.Parent; t != null; t = t.Parent)
            if (t.GameObject.CompareTag(Tags.SCENE_ROOT)) return true;
        return false;
    }

    /// <summary>On the set's object: redraws the outlines when the zoom changes.</summary>
    sealed class ZoomFollower(KindOutlines outlines) : Component
    {
        protected override void Update() => outlines.followZoom();
    }
}

/// <summary>The world's outline sets by tag, and the inactive holder where they wait between states.</summary>
public sealed class OutlineCache
{
    public const string HOLDER_NAME = "HighlightCache";

    readonly Dictionary<string, KindOutlines> byTag = new();
    GameObject? holder;

    public static OutlineCache of(World world) => world.Services.GetOrAdd(() => new OutlineCache());

    /// <summary>The set of the tag, or a set of its own when the cached one is shown by another state.</summary>
    public KindOutlines take(string tag, Highlight highlight)
    {
        if (!byTag.TryGetValue(tag, out KindOutlines? set)) byTag[tag] = set = new KindOutlines(tag, highlight);
        return set.shown ? new KindOutlines(tag, highlight) : set;
    }

    /// <summary>Parks a cached set; a set of its own is destroyed.</summary>
    public void give(string tag, KindOutlines set, World world)
    {
        if (byTag.TryGetValue(tag, out KindOutlines? cached) && cached == set) set.park(holderIn(world));
        else set.destroy();
    }

    public GameObject holderIn(World world)
    {
        if (holder == null || holder.IsDestroyed)
        {
            holder = new GameObject(HOLDER_NAME, world);
            holder.SetActive(false);
        }
        return holder;
    }
}
