// ReportLayout: the pieces of the report document made from plain data: block headers, the
// grey-headed tables and the blocks themselves (source data, support positions, results,
// luminaire parameters, intensity diagrams). It touches nothing of the scene, so the worker
// steps of the generator can use it, and tests can lay out a document without a scene.
using System.Globalization;
using iTextSharp.text;
using iTextSharp.text.pdf;

namespace Scene.Reports;

/// <summary>One support in the position table: world x and z, mounting values and heading, in metres and degrees.</summary>
public readonly record struct SupportRow(float x, float z, float height, float overhang, float tilt, float angle);

/// <summary>The supports of one luminaire kind, in scene order; masts get a table without the tilt column.</summary>
public sealed record PositionBlock(string lightName, bool mast, IReadOnlyList<SupportRow> supports);

/// <summary>The two figures of the results table, taken from the calculator's current result.</summary>
public readonly record struct ReportResult(float averageRoadIllum, float minRoadToAverage);

public sealed class ReportLayout
{
    public const float SPACING = 20f;
    public const float ROW_HEIGHT = 25f;
    public static readonly BaseColor LIGHT_GRAY = new(240, 240, 240);

    public static readonly float[] POLE_WIDTHS = { 3, 3, 4, 4, 4, 4 };
    public static readonly float[] MAST_WIDTHS = { 3, 3, 4, 4, 4 };
    public static readonly float[] PARAMETER_BLOCK_WIDTHS = { 250, 200 };
    public const float PICTURE_SIZE = 250f;

    public readonly ReportFonts fonts;

    public ReportLayout(ReportFonts fonts) => this.fonts = fonts;

    // ---- pieces ----

    /// <summary>An empty paragraph, then the header text in the header font with room above it.</summary>
    public Paragraph createParagraphHeader(string text)
    {
        // Empty paragraphs still set a line in their font: the report's own, never a built-in one.
        var paragraph = new Paragraph("", fonts.normalFont);
        paragraph.Add(new Paragraph("", fonts.normalFont));
        paragraph.Add(new Paragraph(text ?? "", fonts.headerFont) { SpacingBefore = SPACING });
        return paragraph;
    }

    /// <summary>A full-width table: a grey header row of column titles, then <paramref name="rows"/> rows of texts.</summary>
    public PdfPTable createTable(string[] columns, int rows, Func<int, int, string> cell, float[]? widths = null)
    {
        var table = new PdfPTable(columns.Length) { WidthPercentage = 100, SpacingBefore = SPACING, HeaderRows = 1 };
        if (widths != null) table.SetWidths(widths);
        foreach (string title in columns) table.AddCell(headerCell(title));
        for (int i = 0; i < rows; i++)
            for (int j = 0; j < columns.Length; j++)
                table.AddCell(bodyCell(cell(i, j) ?? ""));
        return table;
    }

    /// <summary>Two columns; row i holds values[2i] and values[2i + 1].</summary>
    public PdfPTable createParameterTable(string[] columns, IReadOnlyList<string> values) =>
        createTable(columns, values.Count / 2, (i, j) => values[2 * i + j]);

    public PdfPCell headerCell(string title) => new(new Phrase(title, fonts.tableHeaderFont))
    {
        Border = Rectangle.NO_BORDER,
        BackgroundColor = LIGHT_GRAY,
        VerticalAlignment = Element.ALIGN_MIDDLE,
        MinimumHeight = ROW_HEIGHT,
    };

    PdfPCell bodyCell(string text) => bodyCell(new Phrase(text, fonts.normalFont));

    /// <summary>A table body cell holding a phrase of its own (a label with a subscript, say).</summary>
    public PdfPCell bodyCell(Phrase phrase) => new(phrase)
    {
        Border = Rectangle.BOTTOM_BORDER,
        BorderColor = LIGHT_GRAY,
        BorderWidth = 0.1f,
        VerticalAlignment = Element.ALIGN_MIDDLE,
        MinimumHeight = ROW_HEIGHT,
    };

    // ---- keeping a block's header with its table ----

    /// <summary>Body rows of a table that go on the page of the header before it, at least (a kept-together table goes whole).</summary>
    public const int ROWS_WITH_HEADER = 3;

    /// <summary>Elements that belong on the page where the table after them begins.</summary>
    readonly HashSet<IElement> leads = new(ReferenceEqualityComparer.Instance);

    /// <summary>Marks <paramref name="element"/> to stay with the start of the next table: a page never ends after it.</summary>
    public T keepWithNext<T>(T element) where T : IElement
    {
        leads.Add(element);
        return element;
    }

    /// <summary>
    /// Adds the elements to the document in order. A run of elements marked keepWithNext and the
    /// table after them start a new page when the run, the table's header row and its first
    /// ROWS_WITH_HEADER rows (all of a kept-together table) do not fit on what is left of the
    /// page, so that no header ends a page with its table on the next.
    /// </summary>
    public void add(Document doc, PdfWriter writer, IEnumerable<IElement> elements)
    {
        var pending = new List<IElement>();
        foreach (IElement element in elements)
        {
            if (leads.Contains(element))
            {
                pending.Add(element);
                continue;
            }
            if (pending.Count > 0 && element is PdfPTable table && !fitsOnPage(doc, writer, pending, table)) doc.NewPage();
            foreach (IElement lead in pending) doc.Add(lead);
            pending.Clear();
            doc.Add(element);
        }
        foreach (IElement lead in pending) doc.Add(lead);
    }

    /// <summary>Whether the leads and the table's first rows fit between the writer's position and the page's bottom margin (laid out without drawing).</summary>
    static bool fitsOnPage(Document doc, PdfWriter writer, List<IElement> leads, PdfPTable table)
    {
        float top = writer.GetVerticalPosition(true);
        if (top >= doc.Top) return true;
        var column = new ColumnText(writer.DirectContent);
        column.SetSimpleColumn(doc.Left, doc.Bottom, doc.Right, top);
        foreach (IElement lead in leads) column.AddElement(lead);
        column.AddElement(firstRows(table));
        return !ColumnText.HasMoreText(column.Go(true));
    }

    /// <summary>A copy of the table with its header rows and its first ROWS_WITH_HEADER rows (all rows when it is kept together).</summary>
    static PdfPTable firstRows(PdfPTable table)
    {
        var copy = new PdfPTable(table);
        if (!table.KeepTogether)
            while (copy.Size > copy.HeaderRows + ROWS_WITH_HEADER) copy.DeleteLastRow();
        return copy;
    }

    // ---- blocks ----

    /// <summary>The working area's length (its height) and width, whole metres.</summary>
    public IEnumerable<IElement> sourceDataBlock(float areaHeight, float areaWidth)
    {
        yield return createParagraphHeader(ReportTexts.SOURCE_DATA);
        yield return createParameterTable(new[] { ReportTexts.PARAMETER, ReportTexts.VALUE }, new[]
        {
            ReportTexts.AREA_LENGTH, whole(areaHeight),
            ReportTexts.AREA_WIDTH, whole(areaWidth),
        });
    }

    public IEnumerable<IElement> positionBlock(PositionBlock block)
    {
        yield return keepWithNext(createParagraphHeader(block.lightName));
        var caption = new Paragraph(block.mast ? ReportTexts.MAST_POSITIONS : ReportTexts.POLE_POSITIONS, fonts.normalFont);
        caption.SetLeading(10f, 2f);
        yield return keepWithNext(caption);
        string[] columns = block.mast
            ? new[] { ReportTexts.X, ReportTexts.Y, ReportTexts.HEIGHT, ReportTexts.OVERHANG, ReportTexts.ANGLE }
            : new[] { ReportTexts.X, ReportTexts.Y, ReportTexts.HEIGHT, ReportTexts.OVERHANG, ReportTexts.TILT, ReportTexts.ANGLE };
        yield return createTable(columns, block.supports.Count, (i, j) =>
        {
            SupportRow s = block.supports[i];
            float[] cells = block.mast
                ? new[] { s.x, s.z, s.height, s.overhang, s.angle }
                : new[] { s.x, s.z, s.height, s.overhang, s.tilt, s.angle };
            return oneDecimal(cells[j]);
        }, block.mast ? MAST_WIDTHS : POLE_WIDTHS);
    }

    /// <summary>Rows of a road's table on one page.</summary>
    public const int GRID_ROWS_PER_PAGE = 36;
    public const float GRID_ROW_HEIGHT = 14f;
    public static readonly BaseColor MIN_MARK = new(190, 215, 255);
    public static readonly BaseColor MAX_MARK = new(255, 195, 190);

    /// <summary>Pages a road's table takes: GRID_ROWS_PER_PAGE rows each.</summary>
    public static int gridPages(RoadGridTable table) => Math.Max(1, (table.rows + GRID_ROWS_PER_PAGE - 1) / GRID_ROWS_PER_PAGE);

    /// <summary>
    /// One page of a road's table: its title (marked as continued after the first page), the
    /// minimum, maximum and average, and rows [first, first + GRID_ROWS_PER_PAGE) with the
    /// minimum's cell on blue and the maximum's on red; points off the road stay empty. The
    /// corner names both axes on two lines in a first column wide enough for them; titles and
    /// values take the font size at which the widest of them fits its column.
    /// </summary>
    public IEnumerable<IElement> roadGridBlock(RoadGridTable table, int page, float textWidth)
    {
        int first = page * GRID_ROWS_PER_PAGE, count = Math.Min(GRID_ROWS_PER_PAGE, table.rows - first);
        yield return createParagraphHeader(table.title + (page > 0 ? ReportTexts.CONTINUED : ""));
        var summary = new Paragraph(string.Format(CultureInfo.CurrentCulture, ReportTexts.ROAD_GRID_SUMMARY, table.min, table.max, table.average), fonts.normalFont);
        summary.SetLeading(10f, 1.5f);
        yield return summary;
        GridColumns columns = gridColumns(table, textWidth);
        Font cellFont = fonts.font(columns.cellSize);
        var grid = new PdfPTable(columns.widths.Length) { WidthPercentage = 100, SpacingBefore = SPACING / 2f, HeaderRows = 1 };
        grid.SetWidths(columns.widths);
        grid.AddCell(gridHeaderCell(string.Join("\n", cornerLines(table.corner)), fonts.font(columns.cornerSize)));
        foreach (string title in table.columnTitles) grid.AddCell(gridHeaderCell(title, cellFont));
        for (int i = first; i < first + count; i++)
        {
            grid.AddCell(gridCell(table.rowTitles[i], cellFont, LIGHT_GRAY));
            for (int j = 0; j < table.columnTitles.Length; j++)
            {
                BaseColor? mark = (i, j) == table.minCell ? MIN_MARK : (i, j) == table.maxCell ? MAX_MARK : null;
                grid.AddCell(gridCell(cellText(table.values[i, j]), cellFont, mark));
            }
        }
        yield return grid;
    }

    /// <summary>A value as its cell shows it: one decimal, empty off the road.</summary>
    static string cellText(float v) => float.IsNaN(v) ? "" : format(v, "0.0");

    public const float GRID_FONT_SIZE = 8f, MIN_CORNER_FONT_SIZE = 5f, MIN_GRID_FONT_SIZE = 5f;
    /// <summary>The cells' padding on each side (the table's default).</summary>
    public const float GRID_PADDING = 2f;

    /// <summary>The corner's lines: "along / across" breaks after the slash, the across axis under the along one.</summary>
    public static string[] cornerLines(string corner) =>
        corner.Split(" / ") is { Length: 2 } parts ? new[] { parts[0] + " /", parts[1] } : new[] { corner };

    /// <summary>Width in points of a text in the report's font.</summary>
    public float textWidth(string text, float size) => fonts.baseFont.GetWidthPoint(text, size);

    /// <summary>A road table's column widths in points, its corner's font size and the size of its titles and values.</summary>
    public readonly record struct GridColumns(float[] widths, float cornerSize, float cellSize);

    /// <summary>
    /// The columns' widths in points for a table <paramref name="textWidth"/> wide, and the
    /// corner's font size. Columns are equal while the corner's lines fit the first; otherwise
    /// the first takes what its lines need, at most twice the others, and the corner's font
    /// shrinks (to MIN_CORNER_FONT_SIZE at least) to what is left. The titles and values keep
    /// GRID_FONT_SIZE while the widest of them fits its column (twenty columns of "-10.5" do not)
    /// and shrink together to the size at which it does, MIN_GRID_FONT_SIZE at least.
    /// </summary>
    public GridColumns gridColumns(RoadGridTable table, float textWidth)
    {
        int n = table.columnTitles.Length;
        float need = cornerLines(table.corner).Max(l => this.textWidth(l, GRID_FONT_SIZE)) + 2f * GRID_PADDING;
        float equal = textWidth / (n + 1);
        float first = need <= equal ? equal : Math.Min(need, 2f * textWidth / (n + 2));
        float size = need <= first ? GRID_FONT_SIZE : Math.Max(MIN_CORNER_FONT_SIZE, GRID_FONT_SIZE * (first - 2f * GRID_PADDING - FIT_SLACK) / (need - 2f * GRID_PADDING));
        float[] widths = Enumerable.Repeat((textWidth - first) / n, n + 1).ToArray();
        widths[0] = first;
        float column = widths.Length > 1 ? widths[1] : first;
        float widestValue = table.columnTitles.Concat(table.values.Cast<float>().Select(cellText)).Select(t => this.textWidth(t, GRID_FONT_SIZE)).DefaultIfEmpty(0f).Max();
        float widestRowTitle = table.rowTitles.Select(t => this.textWidth(t, GRID_FONT_SIZE)).DefaultIfEmpty(0f).Max();
        float cell = Math.Min(fitting(widestValue, column), fitting(widestRowTitle, first));
        return new GridColumns(widths, size, Math.Max(MIN_GRID_FONT_SIZE, cell));
    }

    /// <summary>Room kept free in a cell beside its widest text: a text that fills its cell exactly is broken by the writer.</summary>
    public const float FIT_SLACK = 0.5f;

    /// <summary>The largest size up to GRID_FONT_SIZE at which a text <paramref name="width"/> wide at that size fits a cell of <paramref name="cell"/> points.</summary>
    static float fitting(float width, float cell) =>
        width <= 0f ? GRID_FONT_SIZE : Math.Min(GRID_FONT_SIZE, GRID_FONT_SIZE * (cell - 2f * GRID_PADDING - FIT_SLACK) / width);

    /// <summary>A body cell: one row high.</summary>
    static PdfPCell gridCell(string text, Font font, BaseColor? background)
    {
        PdfPCell cell = gridCellOf(new Phrase(text, font), background);
        cell.FixedHeight = GRID_ROW_HEIGHT;
        return cell;
    }

    /// <summary>A header cell: grey, at least a row high, as high as its lines need.</summary>
    static PdfPCell gridHeaderCell(string text, Font font)
    {
        PdfPCell cell = gridCellOf(new Phrase(text, font), LIGHT_GRAY);
        cell.MinimumHeight = GRID_ROW_HEIGHT;
        return cell;
    }

    static PdfPCell gridCellOf(Phrase phrase, BaseColor? background) => new(phrase)
    {
        Border = Rectangle.BOX,
        BorderColor = LIGHT_GRAY,
        BorderWidth = 0.5f,
        BackgroundColor = background,
        HorizontalAlignment = Element.ALIGN_CENTER,
        VerticalAlignment = Element.ALIGN_MIDDLE,
    };

    /// <summary>The road average and uniformity; empty cells without a result.</summary>
    public IEnumerable<IElement> resultsBlock(ReportResult? result)
    {
        yield return createParagraphHeader(ReportTexts.RESULTS);
        yield return createParameterTable(new[] { ReportTexts.PARAMETER, ReportTexts.VALUE }, new[]
        {
            ReportTexts.AVERAGE, result == null ? "" : format(result.Value.averageRoadIllum, "0.0"),
            ReportTexts.UNIFORMITY, result == null ? "" : format(result.Value.minRoadToAverage, "0.00"),
        });
        // The lighting-class page and the road tables show maintained values; these are initial.
        if (result != null) yield return note(ReportTexts.INITIAL_VALUES);
    }

    /// <summary>A short line in the body font under a table or a picture, saying what its figures are.</summary>
    public Paragraph note(string text) => new(text, fonts.normalFont) { SpacingBefore = SPACING / 2f };

    /// <summary>A header and the pictures under it, each scaled to fit <paramref name="area"/> (missing ones left out), and a note under them when there are any.</summary>
    public IEnumerable<IElement> pictureBlock(string header, Rectangle area, string? note, params Image?[] pictures)
    {
        yield return createParagraphHeader(header);
        bool any = false;
        foreach (Image? picture in pictures)
        {
            if (picture == null) continue;
            picture.ScaleToFit(area.Width, area.Height);
            any = true;
            yield return picture;
        }
        if (any && note != null) yield return this.note(note);
    }

    /// <summary>
    /// The luminaire's name over its picture beside its description (and article), kept together
    /// on one page, then the table of its parameters.
    /// </summary>
    public IEnumerable<IElement> parameterBlock(LightDescription light, Image picture)
    {
        Paragraph top = createParagraphHeader(light.lightName ?? "");
        var table = new PdfPTable(2) { WidthPercentage = 100, SpacingBefore = SPACING, KeepTogether = true };
        table.SetWidths(PARAMETER_BLOCK_WIDTHS);
        picture.ScaleToFit(PICTURE_SIZE, PICTURE_SIZE);
        table.AddCell(new PdfPCell(picture, false) { Border = Rectangle.NO_BORDER });
        var text = new PdfPCell { Border = Rectangle.NO_BORDER };
        text.AddElement(new Paragraph(light.description ?? "", fonts.normalFont));
        string? article = light.parameters.Where(p => p.name == ReportTexts.ARTICLE).Select(p => p.value).FirstOrDefault();
        if (article != null) text.AddElement(new Paragraph(ReportTexts.ARTICLE_LINE + article, fonts.normalBoldFont));
        table.AddCell(text);
        // The block starts a page, so the header and the kept-together table share it.
        top.KeepTogether = true;
        yield return top;
        yield return table;

        var values = new List<string>();
        foreach (var (name, value, _) in light.parameters)
        {
            values.Add(name);
            values.Add(value ?? "");
        }
        yield return createParameterTable(new[] { ReportTexts.MAIN_INFORMATION, ReportTexts.BLANK_TITLE }, values);
    }

    /// <summary>The polar and the Cartesian intensity diagram, each under its grey title (missing pictures left out).</summary>
    public IEnumerable<IElement> diagramBlock(string lightName, Image? polar, Image? cartesian, float textWidth)
    {
        yield return createParagraphHeader(lightName ?? "");
        yield return diagramTable(ReportTexts.POLAR, polar, textWidth, SPACING);
        yield return diagramTable(ReportTexts.CARTESIAN, cartesian, textWidth, 0f);
    }

    PdfPTable diagramTable(string title, Image? picture, float textWidth, float spacingBefore)
    {
        var table = new PdfPTable(1) { WidthPercentage = 100, SpacingBefore = spacingBefore };
        table.AddCell(headerCell(title));
        if (picture == null) return table;
        // 500 × 300 points at most, and never wider than the text: a cell does not grow.
        picture.ScaleToFit(Math.Min(GeneratePdf.DIAGRAM_WIDTH, textWidth), GeneratePdf.DIAGRAM_HEIGHT);
        table.AddCell(new PdfPCell(picture, false)
        {
            Border = Rectangle.NO_BORDER,
            PaddingTop = 0f,
            HorizontalAlignment = Element.ALIGN_CENTER,
        });
        return table;
    }

    // ---- numbers ----

    /// <summary>No decimals, rounded, in the current culture.</summary>
    public static string whole(float value) => format(value, "0");

    /// <summary>Exactly one decimal, rounded, in the current culture.</summary>
    public static string oneDecimal(float value) => format(value, "0.0");

    /// <summary>A custom format in the current culture; a value that rounds to zero prints as zero, never "-0".</summary>
    public static string format(float value, string pattern)
    {
        int decimals = pattern.Contains('.') ? pattern.Length - pattern.IndexOf('.') - 1 : 0;
        double rounded = Math.Round((double)value, decimals, MidpointRounding.AwayFromZero);
        if (rounded == 0.0) rounded = 0.0;
        return rounded.ToString(pattern, CultureInfo.CurrentCulture);
    }
}
