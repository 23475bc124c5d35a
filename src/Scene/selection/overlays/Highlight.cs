// Highlight: how the select mode outlines one object of a kind: an outline element (a line
// drawn from a pivot table) and the pivots read from the object's controller. Each kind names
// its highlight in ObjectKinds; the Highlighter draws it for every object of the kind.
// The pivots are read apart from making the element, so that an outline kept from an earlier
// state is redrawn only when its object's pivots changed.
using System.Numerics;
using Engine.Scene;

namespace Scene.Selection.Overlays;

public abstract class Highlight
{
    /// <summary>
    /// Writes the pivots of <paramref name="obj"/>'s outline; false when the object has no
    /// controller of the kind or nothing to outline.
    /// </summary>
    /// <param name="margin">One outline line's width in metres at the current zoom.</param>
    public abstract bool pivotsOf(GameObject obj, PivotHolder pivots, float margin);

    /// <summary>A new outline element under <paramref name="parent"/> drawn from the pivots; null when the scene has no template of the element.</summary>
    public abstract GeneralDrawHelper? create(GameObject parent, PivotHolder pivots);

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
        public override bool pivotsOf(GameObject obj, PivotHolder pivots, float margin) =>
            obj.GetComponent<TController>() is { } controller && fill(controller, pivots, margin);

        public override GeneralDrawHelper? create(GameObject parent, PivotHolder pivots) =>
            SelectionRendererExtension.create<TOutline>(parent, pivots);
    }
}
