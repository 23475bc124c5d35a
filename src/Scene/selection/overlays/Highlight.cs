// Highlight: how the select mode outlines one object of a kind: an outline element (a line
// drawn from a pivot table) and the pivots read from the object's controller. Each kind names
// its highlight in ObjectKinds; the Highlighter draws it for every object of the kind.
using System.Numerics;
using Engine.Scene;

namespace Scene.Selection.Overlays;

public abstract class Highlight
{
    /// <summary>
    /// The outline of <paramref name="obj"/> as a new element under <paramref name="parent"/>;
    /// null when the object has no controller of the kind, nothing to outline, or when the
    /// scene has no template of the outline element.
    /// </summary>
    /// <param name="margin">One outline line's width in metres at the current zoom.</param>
    public abstract GeneralDrawHelper? create(GameObject obj, GameObject parent, float margin);

    /// <summary>
    /// An outline element <typeparamref name="TOutline"/> whose pivots <paramref name="fill"/>
    /// sets from the object's <typeparamref name="TController"/> (false: nothing to outline).
    /// </summary>
    public static Highlight of<TOutline, TController>(Func<TController, PivotHolder, float, bool> fill)
        where TOutline : GeneralDrawHelper where TController : class =>
        new Outline<TOutline, TController>(fill);

    /// <summary>The frame around a solid object (a decoration, square or ellipse), a line width wider than the object.</summary>
    public static readonly Highlight solidFrame = of<BoundingBox, SolidObjectController>((solid, pivots, m) =>
    {
        Vector3 c = solid.center, d = solid.direction;
        pivots[Pivot.BB_START] = c - d * (m + solid.length) / 2f;
        pivots[Pivot.BB_END] = c + d * (m + solid.length) / 2f;
        pivots[Pivot.BB_SIZE] = new Vector3(0f, m + solid.width, 0f);
        return true;
    });

    sealed class Outline<TOutline, TController>(Func<TController, PivotHolder, float, bool> fill) : Highlight
        where TOutline : GeneralDrawHelper where TController : class
    {
        public override GeneralDrawHelper? create(GameObject obj, GameObject parent, float margin)
        {
            if (obj.GetComponent<TController>() is not { } controller) return null;
            var pivots = new PivotHolder();
            return fill(controller, pivots, margin) ? SelectionRendererExtension.create<TOutline>(parent, pivots) : null;
        }
    }
}
