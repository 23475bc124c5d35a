// EvaluationReportBlock: the report's lighting-class page: its header, the maintenance factor,
// then per judged object (numbered per kind) its class (and for a straight road its surface and lanes) over a table
// of its criteria: parameter, computed value, requirement and whether it is met. Built from the
// calculator's evaluation only, in the report's fonts and table style.
using System.Globalization;
using iTextSharp.text;

namespace Scene.Reports;

public static class EvaluationReportBlock
{
    public const string HEADER = "Оценка освещения по EN 13201-2";
    public const string MAINTENANCE = "Коэффициент эксплуатации: ";
    /// <summary>After the factor: the page's values carry it (the results page's are initial).</summary>
    public const string MAINTAINED = " (значения с его учётом)";
    public const string CLASS = "Класс освещения: ";
    public const string SURFACE = ", покрытие: ";
    public const string LANES = ", полос движения: ";
    public const string CRITERION = "Параметр";
    public const string VALUE = "Значение";
    public const string REQUIRED = "Требование";
    public const string MET = "Соответствие";
    public const string YES = "да", NO = "нет";

    static readonly float[] WIDTHS = { 4, 3, 3, 3 };

    /// <summary>What a criterion is called in the report, with its unit.</summary>
    public static string label(Criterion c) => label(c.id);

    /// <summary>What the criterion of that id is called in the report, with its unit.</summary>
    public static string label(string id) => id switch
    {
        "Lav" => "Lср, кд/м²",
        "Uo" => "Uo",
        "Ul" => "Ul",
        "fTI" => "fTI, %",
        "REI" => "REI",
        "Eav" => "Eср, лк",
        "Emin" => "Eмин, лк",
        "Eav_max" => "Eср не более, лк",
        _ => id,
    };

    /// <summary>
    /// A requirement as a reader sees it: the scene's ">=1.00" and "<=15" (the event's texts) read
    /// "≥ 1.00" and "≤ 15", in the report and in the workbench's table alike.
    /// </summary>
    public static string requirement(string required) =>
        required.StartsWith(">=", StringComparison.Ordinal) ? "≥ " + required[2..]
        : required.StartsWith("<=", StringComparison.Ordinal) ? "≤ " + required[2..]
        : required;

    /// <summary>What an object is, in the report's words.</summary>
    public static string kindName(string kind) => kind switch
    {
        "LINE_ROAD" => "Дорога",
        "CROSS_4" or "CROSS_CIRC" => "Перекрёсток",
        "ELLIPSE" => "Кольцевая дорога",
        "ARC" => "Дуга",
        _ => kind,
    };

    /// <param name="names">The report's name of each object by its scene name (ReportObjectNames), as its table's title has it; without one, objects are numbered per kind in the order of the page.</param>
    public static IEnumerable<IElement> elements(ReportLayout layout, RoadEvaluation evaluation, IReadOnlyDictionary<string, string>? names = null)
    {
        // The page's header, the factor and each object's lines stay with the object's table.
        yield return layout.keepWithNext(layout.createParagraphHeader(HEADER));
        yield return layout.keepWithNext(new Paragraph(MAINTENANCE + evaluation.maintenanceFactor.ToString("0.00", CultureInfo.CurrentCulture) + MAINTAINED,
            layout.fonts.normalFont) { SpacingBefore = ReportLayout.SPACING / 2 });
        var numbers = new Dictionary<string, int>();
        foreach (ObjectEvaluation o in evaluation.objects)
        {
            // Objects are numbered per kind in the order of the table ("Дорога 1", "Дорога 2").
            string kind = kindName(o.kind);
            numbers[kind] = numbers.GetValueOrDefault(kind) + 1;
            string title = names?.GetValueOrDefault(o.name) ?? kind + " " + numbers[kind].ToString(CultureInfo.CurrentCulture);
            string info = CLASS + o.lightingClass.name
                + (o.surface != null ? SURFACE + o.surface : "") + (o.lanes != null ? LANES + o.lanes.Value.ToString(CultureInfo.CurrentCulture) : "");
            var head = new Paragraph("", layout.fonts.normalFont) { KeepTogether = true };
            head.Add(new Paragraph(title, layout.fonts.normalBoldFont) { SpacingBefore = ReportLayout.SPACING });
            head.Add(new Paragraph(info, layout.fonts.normalFont));
            yield return layout.keepWithNext(head);
            var table = layout.createTable(new[] { CRITERION, VALUE, REQUIRED, MET }, o.criteria.Count, (i, j) =>
            {
                Criterion c = o.criteria[i];
                return j switch { 0 => label(c), 1 => c.valueText, 2 => requirement(c.requiredText), _ => c.pass ? YES : NO };
            }, WIDTHS);
            table.KeepTogether = true;
            yield return table;
        }
    }
}
