// ReportFonts: every font of the report, all from the one TrueType file, embedded with the
// Identity-H encoding so that any glyph of the file (Cyrillic included) can be written. The
// bold styles are drawn by the PDF writer from the regular glyphs.
using iTextSharp.text;
using iTextSharp.text.pdf;

namespace Scene.Reports;

public sealed class ReportFonts
{
    public readonly BaseFont baseFont;
    /// <summary>Block headers: 16 points, bold.</summary>
    public readonly Font headerFont;
    /// <summary>Body text and table cells: 12 points.</summary>
    public readonly Font normalFont;
    /// <summary>The article line: 12 points, bold.</summary>
    public readonly Font normalBoldFont;
    /// <summary>Table column titles: 12 points, bold.</summary>
    public readonly Font tableHeaderFont;

    /// <param name="name">The font's file name (it names the font inside the document).</param>
    /// <param name="ttf">The font file's bytes.</param>
    public ReportFonts(string name, byte[] ttf)
    {
        baseFont = BaseFont.CreateFont(name, BaseFont.IDENTITY_H, BaseFont.EMBEDDED, false, ttf, null);
        headerFont = new Font(baseFont, 16f, Font.BOLD);
        normalFont = new Font(baseFont, 12f, Font.NORMAL);
        normalBoldFont = new Font(baseFont, 12f, Font.BOLD);
        tableHeaderFont = new Font(baseFont, 12f, Font.BOLD);
    }

    /// <summary>Another size and style of the same embedded font.</summary>
    public Font font(float size, int style = Font.NORMAL, BaseColor? color = null) =>
        color == null ? new Font(baseFont, size, style) : new Font(baseFont, size, style, color);
}
