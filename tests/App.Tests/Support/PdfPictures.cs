// The pictures of a report page read back from the PDF, in their decoded RGB form, for the
// drawing tests that check what the report shows.
using iTextSharp.text.pdf;

namespace App.Tests.Support;

public sealed record PdfPicture(int Width, int Height, byte[] Rgb)
{
    /// <summary>The pixel at x from the left, y from the top.</summary>
    public (int r, int g, int b) At(int x, int y)
    {
        int i = (y * Width + x) * 3;
        return (Rgb[i], Rgb[i + 1], Rgb[i + 2]);
    }

    public int Colours => Enumerable.Range(0, Width * Height).Select(i => (Rgb[i * 3], Rgb[i * 3 + 1], Rgb[i * 3 + 2])).Distinct().Count();
}

public static class PdfPictures
{
    /// <summary>The width of the header's logo image, which every page carries.</summary>
    const int LOGO_WIDTH = 192;

    /// <summary>The images of a page other than the header's logo.</summary>
    public static List<PdfPicture> OfPage(PdfReader reader, int page)
    {
        var result = new List<PdfPicture>();
        PdfDictionary? xobjects = reader.GetPageN(page).GetAsDict(PdfName.Resources)?.GetAsDict(PdfName.Xobject);
        if (xobjects is null) return result;
        foreach (PdfName key in xobjects.Keys)
            if (PdfReader.GetPdfObject(xobjects.Get(key)) is PrStream s && PdfName.Image.Equals(s.GetAsName(PdfName.Subtype)))
            {
                int w = s.GetAsNumber(PdfName.Width).IntValue, h = s.GetAsNumber(PdfName.Height).IntValue;
                if (w != LOGO_WIDTH) result.Add(new PdfPicture(w, h, PdfReader.GetStreamBytes(s)));
            }
        return result;
    }
}
