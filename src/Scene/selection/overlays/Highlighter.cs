// Highlighter: gold outlines around every object of one kind in the scene (the objects under
// the scene root: placeholders and hidden objects are skipped). Built at once when made;
// onLeaveState() removes them all.
using System.Numerics;
using Engine.Maths;
using Engine.Scene;

namespace Scene.Selection.Overlays;

public class Highlighter
{
    public static readonly Color defaultColor = new(0.8745098f, 0.7058824f, 0f, 1f);
    public const string ROOT_NAME = "HightlightRoot";
    public const string PREFIX = "Highlight:";

    public readonly ObjectType type;
    public readonly Color color;
    public float lineWidth = 5f;
    public readonly GameObject root;

    public Highlighter(ObjectType type, GameObject parent, Color? color = null)
    {
        this.type = type;
        this.color = color ?? defaultColor;
        root = new GameObject(ROOT_NAME, parent.Transform);
        build();
    }

    void build()
    {
        if (type == ObjectType.UNKNOWN) return;
        var gm = GameManager.gameManager;
        if (gm == null) return;
        float m = Picking.pixelsToMeters(gm.getActiveCameraObj(), lineWidth);
        foreach (GameObject obj in gm.World.FindGameObjectsWithTag(type.getTag()))
        {
            if (!underSceneRoot(obj)) continue;
            var pivots = new PivotHolder();
            if (!fill(obj, pivots, m)) continue;
            GeneralDrawHelper? outline = type == ObjectType.ARC
                ? SelectionRendererExtension.create<ArcBounds>(root, pivots)
                : SelectionRendererExtension.create<BoundingBox>(root, pivots);
            if (outline == null) continue;
            outline.Name = PREFIX + obj.Name;
            outline.Tag = Tags.HIGHLIGHTED;
            outline.Transform.SetPositionAndRotation(obj.Transform.Position, obj.Transform.Rotation);
            if (outline is LineDrawHelper line) line.setColor(color);
            outline.frameUpdate();
        }
    }

    static bool underSceneRoot(GameObject obj)
    {
        for (Transform? t = obj.Transform.Parent; t != null; t = t.Parent)
            if (t.GameObject.CompareTag(Tags.SCENE_ROOT)) return true;
        return false;
    }

    /// <summary>The outline's pivots for one object; false when the object has no controller of its kind.</summary>
    static bool fill(GameObject obj, PivotHolder pivots, float m)
    {
        if (obj.GetComponent<LineRoadController>() is { } road)
        {
            if (road.points.Length < 2) return false;
            pivots[Pivot.BB_START] = road.points[0];
            pivots[Pivot.BB_END] = road.points[1];
            pivots[Pivot.BB_SIZE] = new Vector3(0f, road.width, 0f);
            return true;
        }
        if (obj.GetComponent<LightingPoleController>() is { } light)
        {
            float s = LightEditor.SELECTION_HEIGHT;
            Vector3 d = light.direction;
            pivots[Pivot.BB_START] = light.startPosition - d * s / 2f;
            pivots[Pivot.BB_END] = light.startPosition + d * (s / 2f + light.overhang + light.lampSize);
            pivots[Pivot.BB_SIZE] = new Vector3(0f, s, 0f);
            return true;
        }
        if (obj.GetComponent<ArcController>() is { } arc)
        {
            pivots[ArcBounds.FROM_ANGLE] = new Vector3(arc.startAngle, 0f, 0f);
            pivots[ArcBounds.ANGLE] = new Vector3(arc.angle, 0f, 0f);
            pivots[ArcBounds.RADIUS] = new Vector3(arc.centerRadius, 0f, 0f);
            pivots[ArcBounds.WIDTH] = new Vector3(arc.roadWidth, 0f, 0f);
            pivots[ArcBounds.CENTER] = arc.arcCenter;
            return true;
        }
        if (obj.GetComponent<SolidObjectController>() is { } solid)
        {
            Vector3 c = solid.center, d = solid.direction;
            pivots[Pivot.BB_START] = c - d * (m + solid.length) / 2f;
            pivots[Pivot.BB_END] = c + d * (m + solid.length) / 2f;
            pivots[Pivot.BB_SIZE] = new Vector3(0f, m + solid.width, 0f);
            return true;
        }
        return false;
    }

    public void onLeaveState()
    {
        if (!root.IsDestroyed) root.DestroyImmediate();
    }
}
