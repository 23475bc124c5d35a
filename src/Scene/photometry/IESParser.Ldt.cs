// IESParser, EULUMDAT part: reads .ldt files into the same measured state an IES file gives
// (type C angle lists and a candela table), so the grid, the solid and both diagrams are built
// by the same code for either format.
//
// The format is told apart as the calculation module does: a text that opens with an IESNA
// line or reaches a TILT= line is IES; otherwise a name ending in ".ldt", or a name that is not
// ".ies" with a symmetry indicator on the third line, is EULUMDAT. One field per line; numbers
// take a decimal point or a decimal comma; the angle lists and intensities may also stand
// several to a line. Intensities (cd/klm) become candela with the conversion factor and the
// flux of lamp set 1; NumOfLamps is that set's number of lamps (negative: absolute photometry)
// and LumensPerLamp its flux shared among them, so their product is the set's flux. C0 lies
// along the luminaire's axis and C90 towards the street, as in the IES files. The stored
// planes of each symmetry indicator become the IES ranges: 1 one plane, 4 C0..C90, 2 C0..C180,
// 3 the half C270..C0..C90 mirrored onto C90..C270, 0 the whole circle closed at C360.
using System.Globalization;
using System.Text;

namespace Scene.Photometry;

public partial class IESParser
{
    const int LDT_MAX_LAMP_SETS = 100;
    const int LDT_HEADER_SCAN_LINES = 64;

    /// <summary>Reads an IES or an EULUMDAT file, whichever the text and name say it is.</summary>
    public void load(string path)
    {
        var info = new FileInfo(path);
        if (info.Exists && info.Length > MAX_FILE_BYTES)
            throw new InvalidDataException("File is too large: " + info.Length + " bytes");
        string text = File.ReadAllText(path, Encoding.Latin1);
        if (isEulumdat(path, text)) loadLdt(path, text);
        else loadIes(path);
    }

    /// <summary>True when <paramref name="text"/> is to be read as EULUMDAT (see the file's header).</summary>
    public static bool isEulumdat(string path, string text)
    {
        using var reader = new StringReader(withoutBom(text));
        string? third = null;
        for (int line = 1; line <= LDT_HEADER_SCAN_LINES; line++)
        {
            string? raw = reader.ReadLine();
            if (raw == null) break;
            string t = raw.TrimStart();
            if (line == 1 && (t.StartsWith("IESNA", StringComparison.OrdinalIgnoreCase) || t.StartsWith("IES:", StringComparison.OrdinalIgnoreCase)))
                return false;
            if (t.StartsWith("TILT", StringComparison.OrdinalIgnoreCase) && t[4..].TrimStart(' ', '\t').StartsWith('='))
                return false;
            if (line == 3) third = raw.Trim();
        }
        if (path.EndsWith(".ldt", StringComparison.OrdinalIgnoreCase)) return true;
        if (path.EndsWith(".ies", StringComparison.OrdinalIgnoreCase)) return false;
        return third is { Length: 1 } && third[0] >= '0' && third[0] <= '4';
    }

    void loadLdt(string path, string text)
    {
        fileName = path;
        var cur = new LdtCursor(withoutBom(text));
        IESversion = "EULUMDAT";
        photometryType = Photometry.C;
        Manufac = cur.line("the company line");
        cur.wholeNumber("type indicator", 0, 3);
        int isym = cur.wholeNumber("symmetry indicator", 0, 4);
        int mc = cur.wholeNumber("number of C planes", 1, 100_000);
        cur.number("distance between C planes");
        int ng = cur.wholeNumber("number of intensities per C plane", 1, 100_000);
        cur.number("distance between gamma angles");
        cur.line("measurement report number");
        Luminaire = cur.line("luminaire name");
        Lumcat = cur.line("luminaire number");
        cur.line("file name");
        cur.line("date");
        for (int i = 0; i < 9; i++) cur.number("luminaire dimensions");
        cur.number("downward flux fraction");
        cur.number("light output ratio");
        double conversion = cur.number("conversion factor");
        cur.number("tilt during measurement");
        int sets = cur.wholeNumber("number of lamp sets", 0, LDT_MAX_LAMP_SETS);
        if (sets == 0) throw new InvalidDataException("No lamp set: the intensities (cd/klm) have no flux to scale them");
        int[] lamps = Enumerable.Range(0, sets).Select(_ => cur.wholeNumber("number of lamps", -1_000_000, 1_000_000)).ToArray();
        string[] types = Enumerable.Range(0, sets).Select(_ => cur.line("type of lamps")).ToArray();
        double[] flux = Enumerable.Range(0, sets).Select(_ => cur.number("luminous flux of the lamps")).ToArray();
        for (int i = 0; i < 2 * sets; i++) cur.line("colour and colour rendering");
        double[] watts = Enumerable.Range(0, sets).Select(_ => cur.number("wattage")).ToArray();
        for (int i = 0; i < 10; i++) cur.line("direct ratios");
        if (!(conversion > 0)) throw new InvalidDataException("The conversion factor must be above 0");
        if (!(flux[0] > 0)) throw new InvalidDataException("The luminous flux of lamp set 1 must be above 0");
        if ((isym == 2 && mc % 2 != 0) || (isym is 3 or 4 && mc % 4 != 0))
            throw new InvalidDataException($"Symmetry indicator {isym} does not fit {mc} C planes");

        int stored = isym switch { 1 => 1, 2 or 3 => mc / 2 + 1, 4 => mc / 4 + 1, _ => mc };
        if ((long)stored * ng > MAX_TABLE_CELLS)
            throw new InvalidDataException("Unsupported intensity table size " + stored + " x " + ng);
        double[] cAngles = cur.numbers(mc, "C angles");
        double[] gamma = cur.numbers(ng, "gamma angles");
        double[] table = cur.numbers(stored * ng, "luminous intensities");
        double toCandela = conversion * flux[0] / 1000;

        // The stored planes on the horizontal angles the IES unfolding knows, with their sources.
        var planes = new List<(double angle, int source)>();
        if (isym == 1) planes.Add((0, 0));
        else if (isym == 3)
            for (int k = stored - 1; k >= 0; k--)
            {
                double mirrored = (180 - cAngles[(3 * mc / 4 + k) % mc]) % 360;
                planes.Add((mirrored < 0 ? mirrored + 360 : mirrored, k));
            }
        else
        {
            for (int k = 0; k < stored; k++) planes.Add((cAngles[k], k));
            if (isym == 0 && mc > 1) planes.Add((360, 0));
        }

        NumOfLamps = lamps[0];
        LumensPerLamp = (int)Math.Round(flux[0] / Math.Max(1, Math.Abs(lamps[0])), MidpointRounding.AwayFromZero);
        Lamp = types[0];
        inputWatts = watts[0];
        polarCount = ng;
        azimCount = planes.Count;
        polarList.AddRange(gamma);
        azimList.AddRange(planes.Select(p => p.angle));
        m = new double[polarCount, azimCount];
        double max = double.MinValue;
        for (int h = 0; h < azimCount; h++)
            for (int v = 0; v < polarCount; v++)
            {
                double value = Math.Max(0, table[planes[h].source * ng + v]) * toCandela;
                m[v, h] = value;
                max = Math.Max(max, value);
            }
        maxValue = max;
        stage = Stage.DATA;
    }

    // A UTF-8 byte order mark as the Latin-1 reading shows it.
    static string withoutBom(string text) => text.StartsWith("\u00EF\u00BB\u00BF", StringComparison.Ordinal) ? text[3..] : text;

    /// <summary>Walks an EULUMDAT text: fields line by line, then the lists number by number.</summary>
    sealed class LdtCursor
    {
        readonly string text;
        int pos, lineNo;

        public LdtCursor(string text) => this.text = text;

        public string line(string what)
        {
            if (pos >= text.Length) throw new InvalidDataException($"The file ends before {what} (line {lineNo + 1})");
            int start = pos;
            while (pos < text.Length && text[pos] != '\n' && text[pos] != '\r') pos++;
            string s = text[start..pos];
            if (pos < text.Length && text[pos] == '\r') pos++;
            if (pos < text.Length && text[pos] == '\n') pos++;
            lineNo++;
            return s.Trim();
        }

        public double number(string what)
        {
            string s = line(what);
            return parse(s, what);
        }

        public int wholeNumber(string what, int lo, int hi)
        {
            double d = number(what);
            if (d != Math.Floor(d) || d < lo || d > hi)
                throw new InvalidDataException($"Line {lineNo}: {what} {d.ToString(CultureInfo.InvariantCulture)} is not a whole number in {lo}..{hi}");
            return (int)d;
        }

        public double[] numbers(int count, string what)
        {
            // Each number takes at least a digit and a separator: a count beyond that is refused
            // before anything is allocated for it.
            if (count > (text.Length - pos) / 2 + 1)
                throw new InvalidDataException($"The file ends before {what}: {count} declared");
            var result = new double[count];
            for (int i = 0; i < count; i++)
            {
                while (pos < text.Length && char.IsWhiteSpace(text[pos]))
                    if (text[pos++] == '\n') lineNo++;
                if (pos >= text.Length) throw new InvalidDataException($"The file ends before {what} ({i} of {count})");
                int start = pos;
                while (pos < text.Length && !char.IsWhiteSpace(text[pos])) pos++;
                result[i] = parse(text[start..pos], what);
            }
            return result;
        }

        double parse(string token, string what)
        {
            string s = token.Contains('.') || token.Count(c => c == ',') != 1 ? token : token.Replace(',', '.');
            // "NaN", "Infinity" and overflowing exponents parse as doubles but are no measurement.
            if (!double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) || !double.IsFinite(v))
                throw new FormatException($"Line {lineNo}: '{(token.Length > 24 ? token[..24] : token)}' is not a number ({what})");
            return v;
        }
    }
}
