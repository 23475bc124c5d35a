// RoadEvaluation: the judgement of every object with a lighting class after one calculation,
// with the maintenance factor it was made with, and its event text for the host.
using System.Globalization;
using System.Text;

namespace Scene.Calc.Evaluation;

public sealed class RoadEvaluation
{
    public const float DEFAULT_MAINTENANCE_FACTOR = 0.8f, MIN_MAINTENANCE_FACTOR = 0.1f, MAX_MAINTENANCE_FACTOR = 1f;

    public readonly float maintenanceFactor;
    public readonly IReadOnlyList<ObjectEvaluation> objects;

    public RoadEvaluation(float maintenanceFactor, IReadOnlyList<ObjectEvaluation> objects)
    {
        this.maintenanceFactor = maintenanceFactor;
        this.objects = objects;
    }

    /// <summary>Evaluates straight roads first, then areas, each in the order given.</summary>
    public static RoadEvaluation evaluate(IIntensitySource source, float maintenanceFactor,
        IEnumerable<StraightRoadInput> roads, IEnumerable<AreaInput> areas)
    {
        var straight = new StraightRoadEvaluator(source, maintenanceFactor);
        var area = new AreaEvaluator(source, maintenanceFactor);
        var list = roads.Select(straight.evaluate).Concat(areas.Select(area.evaluate)).ToList();
        return new RoadEvaluation(maintenanceFactor, list);
    }

    public ObjectEvaluation? find(string name) => objects.FirstOrDefault(o => o.name == name);

    /// <summary>The "road_evaluation" event; status "False" without an evaluation.</summary>
    public static string eventText(RoadEvaluation? evaluation)
    {
        if (evaluation == null) return ClientMessages.formatJson("name", "road_evaluation", "status", false);
        var sb = new StringBuilder();
        sb.Append("{\"name\":\"road_evaluation\",\"status\":\"True\",\"maintenance_factor\":\"")
            .Append(text(evaluation.maintenanceFactor)).Append("\",\"objects\":[");
        for (int i = 0; i < evaluation.objects.Count; i++)
        {
            ObjectEvaluation o = evaluation.objects[i];
            if (i > 0) sb.Append(',');
            sb.Append('{');
            pair(sb, "name", o.name).Append(',');
            pair(sb, "kind", o.kind).Append(',');
            pair(sb, "class", o.lightingClass.name).Append(',');
            if (o.surface != null) pair(sb, "surface", o.surface).Append(',');
            if (o.lanes != null) pair(sb, "lanes", text(o.lanes.Value)).Append(',');
            if (o.fieldLength != null) pair(sb, "field_length", text((float)Math.Round(o.fieldLength.Value, 2))).Append(',');
            pair(sb, "pass", text(o.pass)).Append(",\"criteria\":");
            appendCriteria(sb, o.criteria).Append('}');
        }
        return sb.Append("]}").ToString();
    }

    /// <summary>The criteria as a JSON array of id, value, required, unit and pass, as "road_evaluation" carries them.</summary>
    public static StringBuilder appendCriteria(StringBuilder sb, IEnumerable<Criterion> criteria)
    {
        sb.Append('[');
        bool first = true;
        foreach (Criterion k in criteria)
        {
            if (!first) sb.Append(',');
            first = false;
            sb.Append('{');
            pair(sb, "id", k.id).Append(',');
            pair(sb, "value", k.valueText).Append(',');
            pair(sb, "required", k.requiredText).Append(',');
            pair(sb, "unit", k.unit).Append(',');
            pair(sb, "pass", text(k.pass)).Append('}');
        }
        return sb.Append(']');
    }

    static string text(object value) => ValueTexts.toText(value);

    /// <summary>Appends "key":"value" with the value escaped, as every field of the evaluation events is written.</summary>
    internal static StringBuilder pair(StringBuilder sb, string key, string value) =>
        sb.Append('"').Append(key).Append("\":\"").Append(ClientMessages.escape(value)).Append('"');
}
