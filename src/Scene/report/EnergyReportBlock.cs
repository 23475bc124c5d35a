// EnergyReportBlock: the energy performance indicators at the end of the lighting-class page:
// a header, the installation's figures (power, luminaires, area, Σ Ē·A, D_P, operating hours,
// annual energy, D_E), the share of each judged object, and what was counted. An unknown figure
// reads "нет данных", and the luminaires without a power are named, so a missing power is never
// read as 0 W. Built from the calculator's energy evaluation only.
using System.Globalization;
using iTextSharp.text;

namespace Scene.Reports;

public static class EnergyReportBlock
{
    public const string HEADER = "Показатели энергоэффективности (EN 13201-5)";
    public const string INDICATOR = "Показатель", VALUE = "Значение";
    public const string OBJECT = "Объект", CLASS = "Класс", AREA = "A, м²", AVERAGE = "Eср, лк";
    public const string NO_DATA = "нет данных";
    public const string COUNTED = "Учтены все светильники проекта и все объекты с классом освещения; "
        + "Eср — средняя поддерживаемая горизонтальная освещённость объекта в точках его оценки.";
    public const string MISSING = "Нет данных о мощности светильников: {0}. Показатели удельной мощности и "
        + "энергопотребления не определены; мощность задаётся в свойствах светильника.";

    /// <summary>
    /// The installation's rows: the label (a "_X" part is set as a subscript) and the key of the
    /// "energy_evaluation" field that holds its value, so the report and the workbench read alike.
    /// </summary>
    public static readonly (string label, string key)[] ROWS =
    {
        ("Мощность установки P, Вт", "power"),
        ("Число светильников", "luminaires"),
        ("Площадь объектов A, м²", "area"),
        ("Сумма Eср·A по объектам, лк·м²", "illuminance_area"),
        ("D_P, Вт/(лк·м²)", "d_p"),
        ("Время работы t, ч/год", "operating_hours"),
        ("Режим работы (часы — доля мощности)", "operating_profile"),
        ("Потребление за год, кВт·ч", "annual_energy"),
        ("D_E, кВт·ч/(м²·год)", "d_e"),
    };

    /// <summary>The installation's rows with their values as the event carries them ("" for an unknown figure).</summary>
    public static IReadOnlyList<(string label, string value)> rows(EnergyEvaluation e) =>
        rows(System.Text.Json.JsonDocument.Parse(EnergyEvaluation.eventText(e)).RootElement);

    /// <summary>
    /// The rows of an "energy_evaluation" event ("" for an unknown figure); the operating profile,
    /// when there is one, as a reader sees it (a line per step: "2000 ч — 100 %"), else no row.
    /// </summary>
    public static IReadOnlyList<(string label, string value)> rows(System.Text.Json.JsonElement json)
    {
        string field(string key) => json.TryGetProperty(key, out var v) && v.ValueKind == System.Text.Json.JsonValueKind.String ? v.GetString() ?? "" : "";
        var list = new List<(string, string)>();
        foreach (var (label, key) in ROWS)
        {
            string value = field(key);
            if (key == "operating_profile")
            {
                if (OperatingProfile.parse(value) is not { Count: > 0 } steps) continue;
                value = OperatingProfile.describe(steps);
            }
            list.Add((label, value));
        }
        return list;
    }

    /// <summary>The luminaires without a power, by type with their count ("ЖКУ-1 × 2"); an unnamed type reads "без типа".</summary>
    public static string missingText(IEnumerable<string> lightTypes) => string.Join(", ", lightTypes
        .GroupBy(t => t.Length > 0 ? t : "без типа")
        .Select(g => g.Count() > 1 ? g.Key + " × " + g.Count().ToString(CultureInfo.CurrentCulture) : g.Key));

    /// <param name="names">The report's name of each object by its scene name, as the lighting-class page names it.</param>
    public static IEnumerable<IElement> elements(ReportLayout layout, EnergyEvaluation e, IReadOnlyDictionary<string, string>? names = null)
    {
        // The header and the notes are one-cell tables: the page's tables are written in order
        // after its plain paragraphs, so as tables they keep the page's text in reading order.
        yield return layout.keepWithNext(line(HEADER, layout.fonts.normalBoldFont, ReportLayout.SPACING));
        var table = new iTextSharp.text.pdf.PdfPTable(2) { WidthPercentage = 100, SpacingBefore = ReportLayout.SPACING / 2, HeaderRows = 1, KeepTogether = true };
        table.SetWidths(new float[] { 3, 2 });
        table.AddCell(layout.headerCell(INDICATOR));
        table.AddCell(layout.headerCell(VALUE));
        foreach (var (label, value) in rows(e))
        {
            table.AddCell(layout.bodyCell(subscripted(label, layout.fonts)));
            table.AddCell(layout.bodyCell(new Phrase(value.Length > 0 ? value : NO_DATA, layout.fonts.normalFont)));
        }
        yield return table;
        if (e.missing.Any()) yield return line(string.Format(CultureInfo.CurrentCulture, MISSING, missingText(e.missing.Select(l => l.lightType))), layout.fonts.normalFont, ReportLayout.SPACING / 2);

        if (e.areas.Count > 0)
        {
            var numbers = new Dictionary<string, int>();
            var titles = e.areas.Select(a =>
            {
                string kind = EvaluationReportBlock.kindName(a.kind);
                numbers[kind] = numbers.GetValueOrDefault(kind) + 1;
                return names?.GetValueOrDefault(a.name) ?? kind + " " + numbers[kind].ToString(CultureInfo.CurrentCulture);
            }).ToList();
            var shares = layout.createTable(new[] { OBJECT, CLASS, AREA, AVERAGE }, e.areas.Count, (i, j) => j switch
            {
                0 => titles[i],
                1 => e.areas[i].lightingClass,
                2 => EnergyEvaluation.text(e.areas[i].area, EnergyEvaluation.AREA_DIGITS),
                _ => EnergyEvaluation.text(e.areas[i].averageIlluminance, EnergyEvaluation.ILLUMINANCE_DIGITS) is { Length: > 0 } t ? t : NO_DATA,
            }, new float[] { 4, 2, 2, 2 });
            shares.SpacingBefore = ReportLayout.SPACING / 2;
            yield return shares;
        }
        yield return line(COUNTED, layout.fonts.normalFont, ReportLayout.SPACING / 2);
    }

    /// <summary>A text over the page's width without borders, as a one-cell table.</summary>
    static iTextSharp.text.pdf.PdfPTable line(string text, Font font, float spacingBefore)
    {
        var table = new iTextSharp.text.pdf.PdfPTable(1) { WidthPercentage = 100, SpacingBefore = spacingBefore };
        table.AddCell(new iTextSharp.text.pdf.PdfPCell(new Phrase(text, font)) { Border = Rectangle.NO_BORDER, PaddingLeft = 0, PaddingRight = 0 });
        return table;
    }

    /// <summary>A label whose "_X" part (D_P, D_E) is set as a subscript.</summary>
    static Phrase subscripted(string label, ReportFonts fonts)
    {
        var phrase = new Phrase();
        int at = label.IndexOf('_');
        if (at < 0 || at + 1 >= label.Length)
        {
            phrase.Add(new Chunk(label, fonts.normalFont));
            return phrase;
        }
        phrase.Add(new Chunk(label[..at], fonts.normalFont));
        var sub = new Chunk(label.Substring(at + 1, 1), fonts.font(8f));
        sub.SetTextRise(-2f);
        phrase.Add(sub);
        phrase.Add(new Chunk(label[(at + 2)..], fonts.normalFont));
        return phrase;
    }
}
