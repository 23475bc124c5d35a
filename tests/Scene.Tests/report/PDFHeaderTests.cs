using System.Globalization;
using iTextSharp.text;
using iTextSharp.text.pdf;

/// <summary>The page events: progress per page, the header band's logo and texts, the footer.</summary>
public sealed class PDFHeaderTests : IDisposable
{
    readonly HostRecorder host = new("ru-RU");

    public void Dispose() => host.Dispose();

    static Image picture(int w, int h) => Image.GetInstance(w, h, 3, 8, new byte[w * h * 3]);

    static (PdfProbe pdf, PDFHeader header) write(int pages, int kinds, Image? logo, ReportSettings? settings = null)
    {
        var header = new PDFHeader(ReportLayoutTests.fonts(), kinds, logo, settings ?? new ReportSettings(), new DateTime(2026, 3, 5));
        using var stream = new MemoryStream();
        var doc = new Document(GeneratePdf.PAGE, GeneratePdf.leftMargin, GeneratePdf.rightMargin, GeneratePdf.topMargin, GeneratePdf.bottomMargin);
        PdfWriter.GetInstance(doc, stream).PageEvent = header;
        doc.Open();
        for (int i = 0; i < pages; i++)
        {
            if (i > 0) doc.NewPage();
            doc.Add(new Paragraph("страница " + (i + 1), ReportLayoutTests.fonts().normalFont));
        }
        doc.Close();
        return (new PdfProbe(stream.ToArray()), header);
    }

    [Fact]
    public void Progress_runs_from_zero_at_the_first_page_to_one_hundred_and_stays_there()
    {
        (PdfProbe pdf, PDFHeader header) = write(12, kinds: 2, logo: null);
        Assert.Equal(12, pdf.pages);
        Assert.Equal(10, header.pageCount);
        List<string> percents = host.take().Select(e => System.Text.Json.JsonDocument.Parse(e).RootElement.GetProperty("value").GetString()!).ToList();
        // Start and end of each page: (n − 1) / 10 and n / 10, never above 100. (Closing the
        // document starts one more page that stays empty and is dropped; it reports 100 too.)
        Assert.Equal(new[] { "0", "10", "10", "20", "20", "30", "30", "40", "40", "50", "50", "60", "60", "70", "70", "80", "80", "90", "90", "100", "100", "100", "100", "100" },
            percents.Take(24));
        Assert.All(percents.Skip(24), p => Assert.Equal("100", p));
        Assert.Contains("Start page: 1 sizeBefore collect", string.Join("\n", host.plainLines));
    }

    [Theory]
    [InlineData(10, 1000)]   // taller than the band: down to band height − 10 mm
    [InlineData(2, 1)]       // small: up to the same height
    [InlineData(4000, 10)]   // very wide: the band's width is reached first
    public void Logo_fits_the_band_less_the_top_and_bottom_shift(int w, int h)
    {
        (_, PDFHeader header) = write(1, 0, picture(w, h));
        float bandWidth = GeneratePdf.PAGE.Width, limit = GeneratePdf.topMargin - 10f * GeneratePdf.MM;
        float scale = Math.Min(bandWidth / w, limit / h);
        Assert.Equal(w * scale, header.logoSize.width, 2);
        Assert.Equal(h * scale, header.logoSize.height, 2);
    }

    [Fact]
    public void Every_page_carries_brand_date_with_slashes_and_the_installation_contacts()
    {
        var settings = new ReportSettings { webAddress = "www.example.org", telephone = "+7 000 000-00-00" };
        (PdfProbe pdf, _) = write(2, 0, picture(3, 3), settings);
        Assert.Equal(2, pdf.pages);
        foreach (List<string> page in pdf.pageTexts)
            Assert.Equal(new[] { "Vardel", "Mobile", "05/03/2026", "www.example.org", "+7 000 000-00-00" }, page.Where(t => !t.StartsWith("страница")));
        Assert.All(pdf.pageImages, images => Assert.Single(images));
        Assert.Equal("ru-RU", CultureInfo.CurrentCulture.Name);
    }
}
