using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using iTextSharp.text.pdf;

/// <summary>
/// Reads back what a report holds, page by page: its texts (each shown string, decoded through
/// the embedded font's ToUnicode map, page content and drawn forms together) and its images.
/// </summary>
public sealed class PdfProbe
{
    public readonly List<List<string>> pageTexts = new();
    public readonly List<List<(int width, int height)>> pageImages = new();
    public readonly List<string> fonts = new();

    public PdfProbe(byte[] pdf)
    {
        var reader = new PdfReader(pdf);
        for (int page = 1; page <= reader.NumberOfPages; page++)
        {
            var texts = new List<string>();
            var images = new List<(int, int)>();
            PdfDictionary dict = reader.GetPageN(page);
            read(contents(dict), dict.GetAsDict(PdfName.Resources), texts, images);
            pageTexts.Add(texts);
            pageImages.Add(images);
        }
        reader.Close();
    }

    /// <summary>The page's content streams, decoded and joined.</summary>
    static byte[] contents(PdfDictionary page)
    {
        PdfObject? c = PdfReader.GetPdfObject(page.Get(PdfName.Contents));
        IEnumerable<PdfObject> parts = c is PdfArray array ? array.ArrayList.Select(PdfReader.GetPdfObject) : new[] { c! };
        return parts.OfType<PrStream>().SelectMany(s => PdfReader.GetStreamBytes(s).Append((byte)'\n')).ToArray();
    }

    public static PdfProbe of(string path) => new(File.ReadAllBytes(path));

    public int pages => pageTexts.Count;

    /// <summary>Every text of the page joined with " | ".</summary>
    public string page(int number) => string.Join(" | ", pageTexts[number - 1]);

    public string all => string.Join(" || ", pageTexts.Select(t => string.Join(" | ", t)));

    void read(byte[] content, PdfDictionary? resources, List<string> texts, List<(int, int)> images)
    {
        var map = new Dictionary<int, string>();
        if (resources?.GetAsDict(PdfName.Font) is { } fontDict)
            foreach (PdfName key in fontDict.Keys)
            {
                var font = (PdfDictionary)PdfReader.GetPdfObject(fontDict.Get(key));
                fonts.Add(font.GetAsName(PdfName.Basefont)?.ToString() ?? "");
                if (PdfReader.GetPdfObject(font.Get(PdfName.Tounicode)) is PrStream cmap)
                    parseCMap(Encoding.ASCII.GetString(PdfReader.GetStreamBytes(cmap)), map);
            }

        foreach (byte[] shown in shownStrings(content))
        {
            var text = new StringBuilder();
            for (int i = 0; i + 1 < shown.Length; i += 2)
                text.Append(map.GetValueOrDefault(shown[i] << 8 | shown[i + 1], "?"));
            // Lines end in a blank chunk of their own; only real texts count.
            if (text.ToString().Trim().Length > 0) texts.Add(text.ToString().Trim());
        }

        if (resources?.GetAsDict(PdfName.Xobject) is not { } xobjects) return;
        foreach (PdfName key in xobjects.Keys)
        {
            if (PdfReader.GetPdfObject(xobjects.Get(key)) is not PrStream stream) continue;
            PdfName? subtype = stream.GetAsName(PdfName.Subtype);
            if (PdfName.Image.Equals(subtype))
                images.Add((stream.GetAsNumber(PdfName.Width).IntValue, stream.GetAsNumber(PdfName.Height).IntValue));
            else if (PdfName.Form.Equals(subtype))
                read(PdfReader.GetStreamBytes(stream), stream.GetAsDict(PdfName.Resources), texts, images);
        }
    }

    /// <summary>The string operands of each text-showing operator (Tj, TJ), each operator's strings joined.</summary>
    static IEnumerable<byte[]> shownStrings(byte[] c)
    {
        var pending = new List<byte>();
        bool any = false;
        int i = 0;
        while (i < c.Length)
        {
            byte b = c[i];
            if (b == '(')
            {
                int depth = 1;
                i++;
                while (i < c.Length && depth > 0)
                {
                    byte x = c[i++];
                    if (x == '\\' && i < c.Length)
                    {
                        byte e = c[i++];
                        if (e >= '0' && e <= '7')
                        {
                            int v = e - '0';
                            for (int k = 0; k < 2 && i < c.Length && c[i] >= '0' && c[i] <= '7'; k++) v = v * 8 + (c[i++] - '0');
                            pending.Add((byte)v);
                        }
                        else pending.Add(e switch { (byte)'n' => 10, (byte)'r' => 13, (byte)'t' => 9, (byte)'b' => 8, (byte)'f' => 12, _ => e });
                        continue;
                    }
                    if (x == '(') depth++;
                    if (x == ')' && --depth == 0) break;
                    pending.Add(x);
                }
                any = true;
            }
            else if (b == '<' && i + 1 < c.Length && c[i + 1] != '<')
            {
                int close = Array.IndexOf(c, (byte)'>', i);
                string hex = Encoding.ASCII.GetString(c, i + 1, close - i - 1);
                for (int k = 0; k + 1 < hex.Length; k += 2) pending.Add(Convert.ToByte(hex.Substring(k, 2), 16));
                any = true;
                i = close + 1;
            }
            else if (char.IsLetter((char)b) || b == '\'' || b == '"')
            {
                int s = i;
                while (i < c.Length && (char.IsLetterOrDigit((char)c[i]) || c[i] == '*' || c[i] == '\'' || c[i] == '"')) i++;
                string op = Encoding.ASCII.GetString(c, s, i - s);
                if (any && (op == "Tj" || op == "TJ" || op == "'" || op == "\"")) yield return pending.ToArray();
                pending.Clear();
                any = false;
            }
            else i++;
        }
    }

    static void parseCMap(string cmap, Dictionary<int, string> map)
    {
        string ranges = string.Concat(Regex.Matches(cmap, @"beginbfrange(.*?)endbfrange", RegexOptions.Singleline).Select(r => r.Groups[1].Value + "\n"));
        foreach (Match m in Regex.Matches(ranges, @"<([0-9A-Fa-f]+)>\s*<([0-9A-Fa-f]+)>\s*(<([0-9A-Fa-f]+)>|\[([^\]]*)\])"))
        {
            int from = Convert.ToInt32(m.Groups[1].Value, 16), to = Convert.ToInt32(m.Groups[2].Value, 16);
            if (m.Groups[4].Success)
            {
                int start = Convert.ToInt32(m.Groups[4].Value, 16);
                for (int g = from; g <= to; g++) map[g] = char.ConvertFromUtf32(start + g - from);
            }
            else
            {
                var each = Regex.Matches(m.Groups[5].Value, "<([0-9A-Fa-f]+)>").Select(x => Convert.ToInt32(x.Groups[1].Value, 16)).ToList();
                for (int g = from; g <= to && g - from < each.Count; g++) map[g] = char.ConvertFromUtf32(each[g - from]);
            }
        }
        // bfchar pairs: "<gid> <unicode>" lines.
        foreach (Match m in Regex.Matches(cmap, @"beginbfchar(.*?)endbfchar", RegexOptions.Singleline))
            foreach (Match p in Regex.Matches(m.Groups[1].Value, @"<([0-9A-Fa-f]+)>\s*<([0-9A-Fa-f]+)>"))
                map[Convert.ToInt32(p.Groups[1].Value, 16)] = char.ConvertFromUtf32(Convert.ToInt32(p.Groups[2].Value, 16));
    }
}
