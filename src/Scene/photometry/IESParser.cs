// IESParser: the photometry views' reader of IES LM-63 files (and, in IESParser.Ldt.cs, of
// EULUMDAT files, read into the same measured state).
//
// Line-oriented and deliberately narrow: it reads the header keywords, the parameter and power
// lines, the vertical and horizontal angle lists and the candela table, then completes the
// measured part to a full grid of directions by the symmetry the horizontal angles imply
// (types C and B). Ballast factor and tilt data are not read; values are relative to the
// table's maximum. The candela multiplier and the lamp data serve only perKilolumen, the
// factor to candela per 1000 lm of the luminaire's flux that the intensity diagrams show. Anything outside the accepted layouts is a failure that
// leaves the result empty (values null), never an exception to the caller of parseIES.
//
// Layout rules: each of the three number sections (vertical angles, horizontal angles,
// candela values) starts on a new line and may run over any number of lines; the parameter
// and power values stand on one line each. Numbers use a decimal point whatever the culture.
using System.Globalization;
using Engine.Logging;

namespace Scene.Photometry;

public partial class IESParser
{
    public enum Stage { HEADER = 0, PARAMETERS = 1, POWER = 2, DATA = 3 }
    public enum Photometry { C = 1, B = 2, A = 3 }
    public enum Symmetry { NO = 0, RADIAL = 1, BI_PLANES = 2 }

    static readonly string[] HEADER_KEYWORDS =
    {
        "IESNA", "[TEST]", "[DATA]", "[DATE]", "[MANUFAC]", "[LUMCAT]", "[LUMINAIRE]",
        "[LAMPCAT]", "[LAMP]", "[OTHER]", "[MORE]", "TILT",
    };
    static readonly char[] PARAMETER_SEPARATORS = { ' ', '\t' };
    // Far beyond any real table (0.1 degree steps over the whole sphere are 6.5 million cells);
    // a parameter line asking for more is refused instead of allocating gigabytes.
    public const long MAX_TABLE_CELLS = 10_000_000;
    /// <summary>Largest file read: room for the largest table as text, and no line long enough to exhaust memory.</summary>
    public const long MAX_FILE_BYTES = 128L * 1024 * 1024;

    // Reading state.
    public string fileName { get; private set; } = "";
    public string? IESversion { get; private set; }
    public string? Manufac { get; private set; }
    public string? Lumcat { get; private set; }
    public string? Luminaire { get; private set; }
    public string? Lamp { get; private set; }
    public int NumOfLamps { get; private set; }
    public int LumensPerLamp { get; private set; }
    /// <summary>Token 2 as a decimal number (rated lumens per lamp; −1 for absolute photometry).</summary>
    public double ratedLumensPerLamp { get; private set; }
    /// <summary>Token 3 of the parameter line: the factor from table values to candela (1 when it is no number).</summary>
    public double candelaMultiplier { get; private set; } = 1;
    public int polarCount { get; private set; }
    public int azimCount { get; private set; }
    public Photometry photometryType { get; private set; }
    public double inputWatts { get; private set; }
    public List<double> polarList { get; } = new();
    public List<double> azimList { get; } = new();
    public double[,] m { get; private set; } = new double[0, 0];
    public double maxValue { get; private set; }
    public Stage stage { get; private set; }

    // Results.
    public double[]? polar { get; private set; }
    public double[]? azim { get; private set; }
    public double[,]? values { get; private set; }
    public bool isBType { get; private set; }
    public Symmetry symmetry { get; private set; } = Symmetry.NO;
    public int polarMaxIdx { get; private set; } = -1;
    public int azimMaxIdx { get; private set; } = -1;
    public bool isEmpty => values == null;

    double? kilolumenFactor;

    /// <summary>
    /// Table values to candela per 1000 lm: by the rated flux (lamps × lumens per lamp), or for
    /// absolute photometry by the flux integrated from the table; 1 without either.
    /// </summary>
    public double perKilolumen => kilolumenFactor ??=
        LuminousFlux.perKilolumen(candelaMultiplier, NumOfLamps, ratedLumensPerLamp, () => tableLumens);

    /// <summary>The flux of the full grid's intensities in lumens (0 without a grid).</summary>
    public double tableLumens
    {
        get
        {
            double[,]? v = values;
            if (v == null || polar == null || azim == null) return 0;
            double candela = maxValue * candelaMultiplier;
            return LuminousFlux.lumens(polar, azim, (i, j) => v[i, j] * candela, isBType);
        }
    }

    /// <summary>The horizontal angle of the maximum, with 90..180 folded onto 90..0.</summary>
    public double maxPlaneAngle
    {
        get
        {
            if (azim == null || azimMaxIdx < 0 || azimMaxIdx >= azim.Length) return 0;
            double a = azim[azimMaxIdx];
            return a > 90 && a <= 180 ? 180 - a : a;
        }
    }

    // Column and row of the next candela value.
    int dataV, dataH;

    /// <summary>Reads the file and builds the full grid; every failure is logged and leaves the result empty.</summary>
    public static IESParser parseIES(string path)
    {
        var parser = new IESParser();
        try
        {
            parser.load(path);
            parser.buildGrid();
        }
        catch (Exception e)
        {
            Log.Error("Can not load file: " + path + " " + e.Message + "\n" + e);
        }
        return parser;
    }

    /// <summary>A parser without data, for a luminaire that has no file.</summary>
    public static IESParser createEmpty() => new() { maxValue = 1 };

    public void loadIes(string path)
    {
        using var reader = new StreamReader(path);
        if (reader.BaseStream.Length > MAX_FILE_BYTES)
            throw new InvalidDataException("File is too large: " + reader.BaseStream.Length + " bytes");
        fileName = path;
        stage = Stage.HEADER;
        string? raw;
        while ((raw = reader.ReadLine()) != null)
        {
            string line = raw.Trim();
            if (line.Length == 0) continue;
            switch (stage)
            {
                case Stage.HEADER:
                    if (HEADER_KEYWORDS.Any(k => line.Contains(k, StringComparison.Ordinal))) readHeaderLine(line);
                    else readParameterLine(line);
                    break;
                case Stage.POWER:
                    double[] power = parseNumbers(line);
                    inputWatts = power[^1];
                    stage = Stage.DATA;
                    break;
                case Stage.DATA:
                    if (dataH < azimCount) readDataLine(line);
                    break;
            }
        }
        if (m.Length == 0) throw new InvalidDataException("The candela table is empty");
        double max = double.MinValue;
        foreach (double v in m) max = Math.Max(max, v);
        maxValue = max;
    }

    void readHeaderLine(string line)
    {
        if (line.Contains("IESNA:", StringComparison.Ordinal)) IESversion = line;
        else if (line.Contains("[MANUFAC]", StringComparison.Ordinal)) Manufac = line;
        else if (line.Contains("[LUMCAT]", StringComparison.Ordinal)) Lumcat = line;
        else if (line.Contains("[LUMINAIRE]", StringComparison.Ordinal)) Luminaire = line;
        else if (line.Contains("[LAMP]", StringComparison.Ordinal)) Lamp = line;
    }

    void readParameterLine(string line)
    {
        string[] t = line.Split(PARAMETER_SEPARATORS, StringSplitOptions.RemoveEmptyEntries);
        if (t.Length < 6) throw new InvalidDataException("The parameter line has fewer than six values: " + line);
        NumOfLamps = wholeNumber(t[0]);
        LumensPerLamp = wholeNumber(t[1]);
        ratedLumensPerLamp = decimalNumber(t[1], 0);
        candelaMultiplier = decimalNumber(t[2], 1);
        polarCount = wholeNumber(t[3]);
        azimCount = wholeNumber(t[4]);
        photometryType = (Photometry)wholeNumber(t[5]);
        if (polarCount < 0 || azimCount < 0 || (long)polarCount * azimCount > MAX_TABLE_CELLS)
            throw new InvalidDataException("Unsupported candela table size " + polarCount + " x " + azimCount);
        m = new double[polarCount, azimCount];
        stage = Stage.POWER;
    }

    void readDataLine(string line)
    {
        double[] numbers = parseNumbers(line);
        if (polarList.Count < polarCount) polarList.AddRange(numbers);
        else if (azimList.Count < azimCount) azimList.AddRange(numbers);
        else
        {
            foreach (double v in numbers)
            {
                if (dataH >= azimCount) throw new InvalidDataException("More candela values than the table holds");
                m[dataV, dataH] = v;
                if (++dataV == polarCount)
                {
                    dataV = 0;
                    dataH++;
                }
            }
        }
    }

    static int wholeNumber(string token) =>
        int.TryParse(token, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : 0;

    static double decimalNumber(string token, double otherwise) =>
        double.TryParse(token, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) && double.IsFinite(v) ? v : otherwise;

    static double[] parseNumbers(string line)
    {
        string[] tokens = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        var result = new double[tokens.Length];
        for (int i = 0; i < tokens.Length; i++)
            // "NaN", "Infinity" and overflowing exponents parse as doubles but are no measurement:
            // one of them would turn every relative value into NaN.
            if (!double.TryParse(tokens[i], NumberStyles.Float, CultureInfo.InvariantCulture, out result[i]) || !double.IsFinite(result[i]))
                throw new FormatException("Not a number: " + tokens[i]);
        return result;
    }

    /// <summary>Completes the measured angles to the full grid and fills the relative values.</summary>
    void buildGrid()
    {
        (double angle, int source)[] v, h;
        Symmetry sym = Symmetry.NO;
        bool bType;
        switch (photometryType)
        {
            case Photometry.C:
                bType = false;
                v = polarList.Select((a, i) => (a, i)).ToArray();
                (h, sym) = unfoldTypeC(azimList);
                break;
            case Photometry.B:
                bType = true;
                v = unfoldTypeBVertical(polarList);
                h = unfoldTypeBHorizontal(azimList);
                break;
            default:
                throw new NotSupportedException("Unsupported photometry type " + (int)photometryType);
        }

        // An all-zero table has no maximum to divide by: its relative values are all 0.
        double scale = maxValue > 0 ? maxValue : 1;
        var grid = new double[v.Length, h.Length];
        // The maximum is the first cell above every earlier one, counting from 0.
        int pMax = 0, aMax = 0;
        double best = 0;
        for (int i = 0; i < v.Length; i++)
            for (int j = 0; j < h.Length; j++)
            {
                double value = m[v[i].source, h[j].source] / scale;
                grid[i, j] = value;
                if (value > best)
                {
                    best = value;
                    pMax = i;
                    aMax = j;
                }
            }

        polar = v.Select(x => x.angle).ToArray();
        azim = h.Select(x => x.angle).ToArray();
        values = grid;
        isBType = bType;
        symmetry = sym;
        polarMaxIdx = pMax;
        azimMaxIdx = aMax;
    }

    static ((double, int)[], Symmetry) unfoldTypeC(List<double> a)
    {
        int n = a.Count;
        if (n == 0) throw new InvalidDataException("No horizontal angles");
        double spread = a[n - 1] - a[0];
        if (spread == 0)
        {
            var radial = new (double, int)[36];
            for (int k = 0; k < 36; k++) radial[k] = (k * 10.0, 0);
            return (radial, Symmetry.RADIAL);
        }
        if (spread == 90)
        {
            // One quadrant, mirrored into the other three; later writes win where they meet.
            var g = new (double, int)[4 * n - 4];
            for (int k = 0; k < n; k++)
            {
                g[k] = (a[k], k);
                g[2 * n - 2 - k] = (180 - a[k], k);
                g[2 * n - 2 + k] = (180 + a[k], k);
                if (k >= 1) g[4 * n - 4 - k] = (360 - a[k], k);
            }
            return (g, Symmetry.BI_PLANES);
        }
        if (spread == 180 && (a[0] == 0 || a[0] == 90))
        {
            // One half, mirrored across the C0-C180 plane (first angle 0) or the C90-C270 plane (first angle 90).
            double mirror = a[0] == 0 ? 360 : 180;
            var g = new (double, int)[2 * n - 2];
            for (int k = 0; k < n; k++)
            {
                g[k] = (a[k], k);
                if (k >= 1) g[2 * n - 2 - k] = (mirror - a[k], k);
            }
            return (g, Symmetry.BI_PLANES);
        }
        if (spread == 360) return (a.Select((x, i) => (x, i)).ToArray(), Symmetry.NO);
        throw new NotSupportedException("Unsupported horizontal angle spread " + spread.ToString(CultureInfo.InvariantCulture));
    }

    static (double, int)[] unfoldTypeBVertical(List<double> v)
    {
        int n = v.Count;
        if (n == 0) throw new InvalidDataException("No vertical angles");
        if (v[0] != 0) return v.Select((x, i) => (x + 90, i)).ToArray();
        var g = new (double, int)[2 * n - 1];
        for (int k = 0; k < n; k++)
        {
            g[n - 1 - k] = (90 - v[k], k);
            g[n - 1 + k] = (90 + v[k], k);
        }
        return g;
    }

    static (double, int)[] unfoldTypeBHorizontal(List<double> a)
    {
        int n = a.Count;
        if (n == 0) throw new InvalidDataException("No horizontal angles");
        if (a[n - 1] - a[0] != 90) return a.Select((x, i) => (x, i)).ToArray();
        var g = new (double, int)[2 * n - 1];
        for (int k = 0; k < n; k++)
        {
            g[n - 1 - k] = (-a[k], k);
            g[n - 1 + k] = (a[k], k);
        }
        return g;
    }
}
