// ReportObjectNames: what the report calls each road and lit area, the same on its lighting-class
// page and over its tables of grid values: the kind's word ("Дорога", "Перекрёсток", "Кольцевая
// дорога", "Дуга") and the object's number among the objects of that word, counted in scene
// order over all of them, judged or not (the straight roads in their root's order, then the
// areas kind by kind), so that "Перекрёсток 1" on one page is "Перекрёсток 1" on the other.
// Read on the main thread.
using System.Globalization;
using Engine.Scene;

namespace Scene.Reports;

public static class ReportObjectNames
{
    /// <summary>The report's name of every active straight road and lit area, by scene object name.</summary>
    public static Dictionary<string, string> of(GameManager gm)
    {
        var names = new Dictionary<string, string>(StringComparer.Ordinal);
        var counts = new Dictionary<string, int>(StringComparer.Ordinal);
        void name(GameObject obj, string tag)
        {
            string word = EvaluationReportBlock.kindName(tag);
            counts[word] = counts.GetValueOrDefault(word) + 1;
            names[obj.Name] = word + " " + counts[word].ToString(CultureInfo.CurrentCulture);
        }
        foreach (Transform road in gm.ROAD_ROOT.Transform.Children)
            if (road.GameObject.ActiveInHierarchy && road.GameObject.GetComponent<LineRoadController>() != null) name(road.GameObject, "LINE_ROAD");
        foreach (ObjectKind kind in ObjectKinds.all)
            if (kind.area is { } lit)
                foreach (Transform child in gm.rootOf(kind).Transform.Children)
                    if (child.GameObject.ActiveInHierarchy && lit.controller(child.GameObject) != null) name(child.GameObject, child.GameObject.Tag);
        return names;
    }
}
