// PDFHeader: the document writer's page events. At each page start it frees unused memory and
// reports the progress to the host; at each page end it draws the grey header band (logo, brand
// line, date) and the footer line (web address, telephone number) and reports the progress
// again; when the document closes it reports 100. It runs on whichever thread adds content to
// the document, so it only draws into the document, logs and posts events. A failure while
// drawing leaves that page without header and footer and is written to the error stream.
//
// The bands are drawn when a page ends, not when it starts: the writer drops a page break on a
// page that holds nothing yet, and a page whose bands were already drawn would not count as
// empty (a table that filled a page to its foot then left a page with the bands alone).
using System.Globalization;
using Engine.Logging;
using iTextSharp.text;
using iTextSharp.text.pdf;

namespace Scene.Reports;

public sealed class PDFHeader : PdfPageEventHelper
{
    public static readonly float sideShift = 5f * GeneratePdf.MM;
    public static readonly float topShift = 5f * GeneratePdf.MM;
    public static readonly float bottomShift = 7f * GeneratePdf.MM;

    public readonly Image? logo;
    public readonly BaseFont baseFont;
    public readonly Font vardelFont, mobileFont, dateFont;
    public readonly Rectangle header, footer;
    public readonly string date;
    /// <summary>
    /// Pages the report is expected to have: at first two per luminaire kind and six more; the
    /// generator corrects it once it knows how many pages the position tables took.
    /// </summary>
    public int pageCount { get; set; }
    public readonly ReportSettings settings;

    /// <summary>Where a failure while drawing a page's header goes (the error stream).</summary>
    public TextWriter errors = Console.Error;

    /// <summary>The logo's size as drawn in the band (points), once a page has started.</summary>
    public (float width, float height) logoSize { get; private set; }

    public PDFHeader(GeneratePdf report, Image? logo) : this(report.fonts!, report.pageCount, logo, report.settings, DateTime.Now) { }

    public PDFHeader(ReportFonts fonts, int kinds, Image? logo, ReportSettings settings, DateTime now)
    {
        this.logo = logo;
        this.settings = settings;
        baseFont = fonts.baseFont;
        vardelFont = fonts.font(16f, Font.BOLD, BaseColor.Black);
        mobileFont = fonts.font(12f, Font.NORMAL, BaseColor.Black);
        dateFont = fonts.font(14f, Font.NORMAL, BaseColor.Black);
        Rectangle page = GeneratePdf.PAGE;
        header = new Rectangle(0f, page.Top - GeneratePdf.topMargin, page.Right, page.Top);
        footer = new Rectangle(0f, page.Bottom + bottomShift, page.Right, page.Bottom + GeneratePdf.bottomMargin);
        date = now.ToString("dd'/'MM'/'yyyy", CultureInfo.InvariantCulture);
        pageCount = 2 * kinds + 6;
    }

    public override void OnStartPage(PdfWriter writer, Document document)
    {
        int page = writer.PageNumber;
        try
        {
            long before = GC.GetTotalMemory(false);
            GC.Collect();
            long after = GC.GetTotalMemory(false);
            Log.Info(string.Format(CultureInfo.InvariantCulture, "Start page: {0} sizeBefore collect {1}, after {2}", page, before, after));
            progress(page - 1);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            errors.WriteLine(e.Message);
        }
    }

    public override void OnEndPage(PdfWriter writer, Document document)
    {
        try
        {
            drawHeader(writer.DirectContent);
            drawFooter(writer.DirectContent, document);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            errors.WriteLine(e.Message);
        }
        progress(writer.PageNumber);
        GC.Collect();
    }

    /// <summary>The report is complete: whatever the estimate said, the host hears 100.</summary>
    public override void OnCloseDocument(PdfWriter writer, Document document) => send(100);

    int lastPercent;

    void progress(int pagesDone) => send(ClientMessages.percent(pagesDone, pageCount));

    /// <summary>Never backwards: a corrected estimate may lower the share of a later page.</summary>
    void send(int percent)
    {
        percent = Math.Max(percent, lastPercent);
        lastPercent = percent;
        ClientMessages.send(ClientMessages.pdfProgress(percent));
    }

    public override void OnGenericTag(PdfWriter writer, Document document, Rectangle rect, string text) =>
        throw new NotSupportedException("The report uses no generic tags");

    void drawHeader(PdfContentByte canvas)
    {
        float w = header.Width, h = header.Height;
        PdfTemplate band = canvas.CreateTemplate(w, h);
        band.SetRgbColorFill(240, 240, 240);
        band.Rectangle(0f, 0f, w, h);
        band.Fill();
        band.SetRgbColorFill(0, 0, 0);

        float logoWidth = 0f;
        if (logo != null)
        {
            Image drawn = Image.GetInstance(logo);
            drawn.ScaleToFit(w, h - 2f * topShift);
            drawn.SetAbsolutePosition(sideShift, topShift);
            band.AddImage(drawn);
            logoWidth = drawn.ScaledWidth;
            logoSize = (drawn.ScaledWidth, drawn.ScaledHeight);
        }

        float x = sideShift + logoWidth + 10f;
        text(band, Element.ALIGN_LEFT, settings.brand, vardelFont, x, h - topShift - 16f);
        text(band, Element.ALIGN_LEFT, settings.brandLine, mobileFont, x, topShift);
        text(band, Element.ALIGN_RIGHT, date, dateFont, w - sideShift, h / 2f);
        canvas.AddTemplate(band, header.Left, header.Bottom);
    }

    void drawFooter(PdfContentByte canvas, Document document)
    {
        float w = footer.Width, h = footer.Height;
        PdfTemplate band = canvas.CreateTemplate(w, h);
        // The texts stand on the band's bottom edge; their descenders reach below it.
        float descent = -baseFont.GetFontDescriptor(BaseFont.DESCENT, dateFont.Size);
        band.BoundingBox = new Rectangle(0f, -Math.Max(descent, 0f), w, h);
        text(band, Element.ALIGN_LEFT, settings.webAddress, dateFont, document.LeftMargin, 0f);
        text(band, Element.ALIGN_RIGHT, settings.telephone, dateFont, w - sideShift, 0f);
        canvas.AddTemplate(band, footer.Left, footer.Bottom);
    }

    static void text(PdfContentByte canvas, int alignment, string value, Font font, float x, float y)
    {
        if (string.IsNullOrEmpty(value)) return;
        ColumnText.ShowTextAligned(canvas, alignment, new Phrase(value, font), x, y, 0f);
    }
}
