// SelectionRendererExtension: makes the overlay elements of an edit from the application
// root's selection element templates. The first template carrying the wanted element class is
// instantiated under the editor's object and initialised with the renderer's pivot table;
// without such a template nothing is made and the edit goes on without that element.
using Engine.Maths;
using Engine.Scene;

namespace Scene.Selection;

public static class SelectionRendererExtension
{
    public static void registerTemplate(World world, GameManager gm, string name, Type element, Func<GameObject> factory)
    {
        world.Templates.Register(name, factory);
        if (!gm.selectionTemplates.Contains((name, element))) gm.selectionTemplates.Add((name, element));
    }

    /// <summary>A new element of class T under <paramref name="parent"/>, initialised with the pivots; null without a template.</summary>
    public static T? create<T>(GameObject parent, PivotHolder pivots) where T : GeneralDrawHelper
    {
        var gm = GameManager.gameManager;
        if (gm == null) return null;
        string? name = gm.findSelectionTemplate(typeof(T));
        if (name == null) return null;
        GameObject? obj = parent.World.Templates.Instantiate(name, parent.Transform);
        if (obj == null) return null;
        T? element = obj.GetComponent<T>();
        if (element == null)
        {
            obj.DestroyImmediate();
            return null;
        }
        element.init(pivots);
        return element;
    }

    static GameObject parentOf(SelectionRenderer renderer) => renderer.editor.GameObject;

    public static SelectionPointRenderer? createPoint(this SelectionRenderer renderer, string name)
    {
        var point = create<SelectionPointRenderer>(parentOf(renderer), renderer.pivots);
        if (point != null) point.pointName = name;
        return point;
    }

    public static RotationPointRenderer? createRotationPoint(this SelectionRenderer renderer) =>
        create<RotationPointRenderer>(parentOf(renderer), renderer.pivots);

    public static RotationLine? createLine(this SelectionRenderer renderer, Pivot from, Pivot to, Color? color = null, float? width = null, float? stripLen = null) =>
        createLine(renderer, from.ToString(), to.ToString(), color, width, stripLen);

    public static RotationLine? createLine(this SelectionRenderer renderer, string from, string to, Color? color = null, float? width = null, float? stripLen = null)
    {
        var line = create<RotationLine>(parentOf(renderer), renderer.pivots);
        if (line == null) return null;
        line.fromPoint = from;
        line.toPoint = to;
        if (color is { } c) line.setColor(c);
        if (width is { } w) line.lineWidth = w;
        if (stripLen is { } s) line.stripLength = s;
        return line;
    }

    public static ArcBounds? createArcLine(this SelectionRenderer renderer, Color? color = null, float? width = null)
    {
        var arc = create<ArcBounds>(parentOf(renderer), renderer.pivots);
        if (arc == null) return null;
        if (color is { } c) arc.setColor(c);
        if (width is { } w) arc.lineWidth = w;
        return arc;
    }

    public static BoundingBox? createBoundingBox(this SelectionRenderer renderer)
    {
        var box = create<BoundingBox>(parentOf(renderer), renderer.pivots);
        if (box?.material != null) box.material.RenderQueue += 1;
        return box;
    }
}
