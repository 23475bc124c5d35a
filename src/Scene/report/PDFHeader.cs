// PDFHeader: the document writer's page events. At each page start it frees unused memory,
// reports the progress to the host and draws the grey header band (logo, brand line, date) and
// the footer line (web address, telephone number); at each page end it reports the progress
// again. It runs on whichever thread adds content to the document, so it only draws into the
// document, logs and posts events. A failure while drawing leaves that page without header and
// footer and is written to the error stream.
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
    /// <summary>Pages the report is expected to have: two per luminaire kind and six more.</summary>
    public readonly int pageCount;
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
            ClientMessages.send(ClientMessages.pdfProgress(page - 1, pageCount));
            drawHeader(writer.DirectContent);
            drawFooter(writer.DirectContent, document);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            errors.WriteLine(e.Message);
        }
    }

    public override void OnEndPage(PdfWriter writer, Document document)
    {
        ClientMessages.send(ClientMessages.pdfProgress(writer.PageNumber, pageCount));
        GC.Collect();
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
