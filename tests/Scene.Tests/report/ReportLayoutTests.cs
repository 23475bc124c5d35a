using System.Globalization;
using Engine.Maths;
using Engine.Rendering;
using iTextSharp.text;
using iTextSharp.text.pdf;

/// <summary>The report's blocks laid out from plain data into a document and read back.</summary>
public sealed class ReportLayoutTests : IDisposable
{
    readonly LogCapture log = new();
    readonly CultureInfo culture = CultureInfo.CurrentCulture;

    public ReportLayoutTests() => CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");

    public void Dispose()
    {
        CultureInfo.CurrentCulture = culture;
        log.Dispose();
    }

    public static ReportFonts fonts() =>
        new(GeneratePdf.FONT_NAME, File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "assets", GeneratePdf.FONT_NAME)));

    static PdfProbe layOut(Func<ReportLayout, IEnumerable<IElement>> blocks)
    {
        var layout = new ReportLayout(fonts());
        using var stream = new MemoryStream();
        var doc = new Document(GeneratePdf.PAGE, GeneratePdf.leftMargin, GeneratePdf.rightMargin, GeneratePdf.topMargin, GeneratePdf.bottomMargin);
        PdfWriter writer = PdfWriter.GetInstance(doc, stream);
        doc.Open();
        layout.add(doc, writer, blocks(layout));
        doc.Close();
        return new PdfProbe(stream.ToArray());
    }

    [Fact]
    public void Pole_and_mast_tables_have_their_own_columns_one_decimal_and_no_negative_zero()
    {
        var poles = new PositionBlock("Альфа", false, new[]
        {
            new SupportRow(-45f, -5f, 10f, 1.5f, 10f, 90f),
            new SupportRow(0.04f, -0.04f, 8.25f, 2f, 15f, 270f),
            new SupportRow(12.35f, 3f, 9f, 1f, 0f, 0f),
        });
        var mast = new PositionBlock("Бета", true, new[] { new SupportRow(1f, 2f, 20f, 0f, 0f, 45f) });
        PdfProbe pdf = layOut(l => l.positionBlock(poles).Concat(l.positionBlock(mast)));

        // Paragraphs come first in the page content, then the tables in their order.
        List<string> t = pdf.pageTexts[0];
        Assert.Equal(new[] { "Альфа", "Положение опор:", "Бета", "Положение мачт:" }, t.Take(4));
        Assert.Equal(new[]
        {
            // Titles too wide for their column wrap (the row grows) rather than being cut.
            "X, м", "Y, м", "Высота ОП,", "м", "Вылет, м", "Наклон,", "град", "Разворот,", "град",
            "-45.0", "-5.0", "10.0", "1.5", "10.0", "90.0",
            "0.0", "0.0", "8.3", "2.0", "15.0", "270.0",
            "12.4", "3.0", "9.0", "1.0", "0.0", "0.0",
            "X, м", "Y, м", "Высота ОП, м", "Вылет, м", "Разворот, град",
            "1.0", "2.0", "20.0", "0.0", "45.0",
        }, t.Skip(4));
        Assert.Contains(pdf.fonts, f => f.EndsWith("DejaVuSans"));
    }

    [Fact]
    public void A_position_blocks_header_and_caption_never_end_a_page_without_the_first_rows_of_their_table()
    {
        // The first table's length moves the second block's start over every place of a page's end.
        SupportRow row = new(1f, 2f, 10f, 1.5f, 0f, 90f), mastRow = new(7f, 8f, 20f, 0f, 0f, 45f);
        for (int rows = 18; rows <= 44; rows++)
        {
            var poles = new PositionBlock("Альфа", false, Enumerable.Repeat(row, rows).ToArray());
            var masts = new PositionBlock("Бета", true, Enumerable.Repeat(mastRow, 5).ToArray());
            PdfProbe pdf = layOut(l => l.positionBlock(poles).Concat(l.positionBlock(masts)));

            List<string> page = pdf.pageTexts.Single(t => t.Contains("Бета"));
            Assert.True(page.Contains("Положение мачт:") && page.Count(t => t == "7.0") >= ReportLayout.ROWS_WITH_HEADER,
                $"{rows} rows before: the second header's page holds {string.Join(" | ", page)}");
            // Nothing is lost or repeated by the move: every row once.
            Assert.Equal((rows, 5), (pdf.pageTexts.Sum(t => t.Count(x => x == "2.0")), pdf.pageTexts.Sum(t => t.Count(x => x == "8.0"))));
        }
    }

    [Theory]
    [InlineData("en-US", 99.5f, 0.125f, "100", "0.1", "0.13")]
    [InlineData("ru-RU", 12.4f, 2.25f, "12", "2,3", "2,25")]
    [InlineData("en-US", -0.3f, -0.001f, "0", "0.0", "0.00")]
    public void Numbers_are_rounded_in_the_current_culture(string name, float a, float b, string whole, string one, string two)
    {
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(name);
        Assert.Equal(whole, ReportLayout.whole(a));
        Assert.Equal(one, ReportLayout.oneDecimal(b));
        Assert.Equal(two, ReportLayout.format(b, "0.00"));
    }

    [Fact]
    public void Source_data_and_results_tables_with_and_without_a_result()
    {
        PdfProbe pdf = layOut(l => l.sourceDataBlock(1000f, 250.4f).Concat(l.resultsBlock(new ReportResult(7.104f, 0.2778f))).Concat(l.resultsBlock(null)));
        Assert.Equal(new[]
        {
            // A result's figures are said to be initial (the lighting-class page's are maintained).
            "Исходные данные", "Результаты расчета", "Начальные значения, без учёта коэффициента эксплуатации", "Результаты расчета",
            "Параметр", "Значение", "Длина участка, м", "1000", "Ширина участка, м", "250",
            "Параметр", "Значение", "Средняя освещенность, Eср, лк", "7.1", "Равномерность Eмин/Eср", "0.28",
            "Параметр", "Значение", "Средняя освещенность, Eср, лк", "Равномерность Eмин/Eср",
        }, pdf.pageTexts[0]);
    }

    [Fact]
    public void Parameter_block_shows_the_article_line_only_for_an_article_and_a_white_pixel_for_a_missing_picture()
    {
        var withArticle = new LightDescription
        {
            lightName = "СУ-1", description = "Описание",
            parameters = { ("Мощность, Вт", "60", "Вт"), ("Артикул", "СУ1.060", "") },
        };
        var without = new LightDescription { lightName = "СУ-2", description = "Второй", parameters = { ("Артикул, шт", "5", "шт") } };
        Image missing = ReportImages.pictureOrWhite("/nonexistent/g.png", "g.png");
        PdfProbe pdf = layOut(l => l.parameterBlock(withArticle, missing).Concat(l.parameterBlock(without, ReportImages.white())));

        Assert.Contains("Can not load picture image:g.png", log.Lines);
        List<string> t = pdf.pageTexts.SelectMany(p => p).ToList();
        Assert.Equal(string.Join("|", new[]
        {
            "СУ-1", "Описание", "Артикул: СУ1.060", "Основная инофрмация", "Мощность, Вт", "60", "Артикул", "СУ1.060",
            "СУ-2", "Второй", "Основная инофрмация", "Артикул, шт", "5",
        }), string.Join("|", t));
        Assert.Equal(new[] { (1, 1), (1, 1) }, pdf.pageImages.SelectMany(p => p));
    }

    [Fact]
    public void Texture_becomes_rgb_rows_top_first_without_alpha()
    {
        var texture = new Texture2D(2, 2);
        texture.Pixels[0] = new Color32(1, 2, 3, 10);     // bottom left
        texture.Pixels[1] = new Color32(4, 5, 6, 20);     // bottom right
        texture.Pixels[2] = new Color32(7, 8, 9, 30);     // top left
        texture.Pixels[3] = new Color32(10, 11, 12, 40);  // top right
        Assert.Equal(new byte[] { 7, 8, 9, 10, 11, 12, 1, 2, 3, 4, 5, 6 }, ReportImages.rgbTopFirst(texture));

        Image image = ReportImages.createFromTextureAndClean(texture);
        Assert.Equal((2f, 2f), (image.Width, image.Height));
        Assert.Equal((1, 1), (texture.Width, texture.Height));
    }

    [Theory]
    // corner, columns, their titles, a value: the corner's lines fit the first column, every title
    // and value its own, at one size for all of them that shrinks only when one would not fit
    [InlineData("Вдоль оси, м / от оси, м", 3, "-2.3", 17f, true)]
    [InlineData("Вдоль оси, м / от оси, м", 5, "-2.8", 19.9f, true)]     // a 7 m road with a class
    [InlineData("Вдоль оси, м / от оси, м", 14, "-10.5", 88.8f, true)]
    [InlineData("Вдоль оси, м / от оси, м", 20, "-10.5", 88.8f, false)]  // the widest a page takes: the corner's font shrinks, the titles too
    [InlineData("Y, м / X, м", 21, "-50.0", 123.4f, false)]               // an area's 5 m grid over 100 m: 21 points
    [InlineData("м", 20, "-112.5", 1234.5f, false)]
    public void A_road_tables_corner_titles_and_values_fit_their_columns(string corner, int columns, string title, float value, bool fullSize)
    {
        var layout = new ReportLayout(fonts());
        float text = GeneratePdf.PAGE.Width - GeneratePdf.leftMargin - GeneratePdf.rightMargin;
        var values = new float[2, columns];
        values[1, columns - 1] = value;
        var table = new RoadGridTable("t", corner, new[] { "36.5", "-112.7" }, Enumerable.Repeat(title, columns).ToArray(), values);

        var (widths, size, cell) = layout.gridColumns(table, text);

        Assert.Equal(text, widths.Sum(), 2);
        Assert.InRange(size, ReportLayout.MIN_CORNER_FONT_SIZE, ReportLayout.GRID_FONT_SIZE);
        string[] lines = ReportLayout.cornerLines(corner);
        Assert.Equal(corner, string.Join(" ", lines));
        Assert.All(lines, l => Assert.True(layout.textWidth(l, size) <= widths[0] - 2 * ReportLayout.GRID_PADDING, $"'{l}' at {size} pt in {widths[0]} pt"));
        string shown = ReportLayout.format(value, "0.0");
        Assert.All(widths.Skip(1), w => Assert.True(layout.textWidth(title, cell) <= w - 2 * ReportLayout.GRID_PADDING
            && layout.textWidth(shown, cell) <= w - 2 * ReportLayout.GRID_PADDING, $"'{title}' and '{shown}' at {cell} pt in {w} pt"));
        Assert.True(layout.textWidth("-112.7", cell) <= widths[0] - 2 * ReportLayout.GRID_PADDING);
        // Full size while everything fits; smaller only when something would not.
        Assert.Equal(fullSize, cell == ReportLayout.GRID_FONT_SIZE);

        // Laid out, every title and value stays whole on its line: none is broken at its minus sign.
        PdfProbe pdf = layOut(l => l.roadGridBlock(table, 0, text));
        List<string> texts = pdf.pageTexts[0];
        Assert.Equal(columns, texts.Count(t => t == title));
        Assert.Equal(new[] { "36.5", "-112.7", shown }, texts.Where(t => t is "36.5" or "-112.7" || t == shown).Distinct());
        Assert.DoesNotContain("-", texts);
        Assert.All(lines, l => Assert.Contains(l, texts));
    }
}
