// Highlighter: gold outlines around every object of one kind in the scene (the objects under
// the scene root: placeholders and hidden objects are skipped), each drawn as its kind's
// highlight (ObjectKind.highlight). Built at once when made; onLeaveState() removes them all.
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
        if (ObjectKinds.ofTag(type.getTag())?.highlight is not { } highlight) return;
        var gm = GameManager.gameManager;
        if (gm == null) return;
        float m = Picking.pixelsToMeters(gm.getActiveCameraObj(), lineWidth);
        foreach (GameObject obj in gm.World.FindGameObjectsWithTag(type.getTag()))
        {
            if (!underSceneRoot(obj)) continue;
            GeneralDrawHelper? outline = highlight.create(obj, root, m);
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

    public void onLeaveState()
    {
        if (!root.IsDestroyed) root.DestroyImmediate();
    }
}
