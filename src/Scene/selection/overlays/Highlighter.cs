// Highlighter: gold outlines around every object of one kind in the scene (the objects under
// the scene root: placeholders and hidden objects are skipped), each drawn as its kind's
// highlight (ObjectKind.highlight), under a child of the given parent while the state that made
// the highlighter lasts. The outlines themselves are the world's cached set of the kind
// (KindOutlines), brought up to date when made; onLeaveState() puts them away.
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
    readonly KindOutlines? outlines;
    readonly OutlineCache cache;

    public Highlighter(ObjectType type, GameObject parent, Color? color = null)
    {
        this.type = type;
        this.color = color ?? defaultColor;
        cache = OutlineCache.of(parent.World);
        GameManager? gm = GameManager.gameManager;
        if (gm == null || ObjectKinds.ofTag(type.getTag())?.highlight is not { } highlight)
        {
            root = new GameObject(ROOT_NAME, parent.Transform);
            return;
        }
        float m = Picking.pixelsToMeters(gm.getActiveCameraObj(), lineWidth);
        outlines = cache.take(type.getTag(), highlight);
        root = outlines.show(parent, cache.holderIn(parent.World), m, this.color);
    }

    public void onLeaveState()
    {
        if (outlines != null) cache.give(type.getTag(), outlines, root.World);
        else if (!root.IsDestroyed) root.DestroyImmediate();
    }
}
