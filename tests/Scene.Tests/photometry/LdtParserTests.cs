using System.Numerics;

/// <summary>
/// EULUMDAT files in the views' parser: every symmetry indicator unfolds to the grid its
/// full-circle IES twin gives, the lamp set and conversion factor scale the candela, the format
/// is told by content and name, broken files leave an empty parser, and the shipped .ldt twins
/// equal their .ies files in the parser and in the calculation.
/// </summary>
public class LdtParserTests : IDisposable
{
    static readonly string Files = Path.Combine(AppContext.BaseDirectory, "assets", "catalog", "lights", "files");
    readonly TempDir dir = new();
    readonly LogCapture log = new();

    public void Dispose()
    {
        log.Dispose();
        dir.Dispose();
    }

    static double R(double deg) => deg * Math.PI / 180;

    // cd/klm functions with the symmetry of each indicator, so a misplaced plane shows.
    static readonly Dictionary<int, Func<double, double, double>> Symmetric = new()
    {
        [0] = (c, g) => 100 + g + 40 * Math.Sin(R(c)) + 25 * Math.Cos(R(c)),
        [1] = (_, g) => 100 + g,
        [2] = (c, g) => 100 + g + 40 * Math.Cos(R(c)),      // I(C) = I(360 - C)
        [3] = (c, g) => 100 + g + 40 * Math.Sin(R(c)),      // I(C) = I(180 - C)
        [4] = (c, g) => 100 + g + 40 * Math.Cos(R(2 * c)),  // both
    };

    static double valueAt(IESParser p, double azim, int polar)
    {
        int j = Array.FindIndex(p.azim!, a => Math.Abs(a - azim) < 1e-9);
        return j < 0 ? double.NaN : p.values![polar, j] * p.maxValue;
    }

    [Theory]
    [InlineData(0, IESParser.Symmetry.NO)]
    [InlineData(1, IESParser.Symmetry.RADIAL)]
    [InlineData(2, IESParser.Symmetry.BI_PLANES)]
    [InlineData(3, IESParser.Symmetry.BI_PLANES)]
    [InlineData(4, IESParser.Symmetry.BI_PLANES)]
    public void Every_symmetry_indicator_unfolds_as_its_full_circle_twin(int isym, IESParser.Symmetry symmetry)
    {
        var l = new LdtText { isym = isym, value = Symmetric[isym], flux = 12000, conversion = 1.1 };
        double scale = l.flux / 1000 * l.conversion;
        IESParser ldt = IESParser.parseIES(l.write(dir));
        IESParser ies = IESParser.parseIES(IesText.write(dir, l.gamma, IesText.range(0, 360, l.dc), (g, c) => l.value(c, g) * scale));

        Assert.False(ldt.isEmpty, string.Join("\n", log.lines));
        Assert.Equal(symmetry, ldt.symmetry);
        Assert.Equal("EULUMDAT", ldt.IESversion);
        Assert.Equal(ies.polar!, ldt.polar!);
        Assert.Equal(ies.maxValue, ldt.maxValue, 1e-9);
        int compared = 0;
        foreach (double a in ldt.azim!)
            for (int v = 0; v < l.gamma.Length; v++)
            {
                double twin = valueAt(ies, a, v);
                if (double.IsNaN(twin)) continue;
                Assert.Equal(twin, valueAt(ldt, a, v), 1e-9);
                compared++;
            }
        Assert.True(compared >= 12 * l.gamma.Length, $"only {compared} values in common");
    }

    [Theory]
    // lamps, flux, conversion, decimal comma -> lamps, lumens per lamp, peak candela (peak cd/klm 100 + 345 + 9)
    [InlineData(1, 8000, 1, false, 1, 8000, 454 * 8)]
    [InlineData(2, 8000, 1, false, 2, 4000, 454 * 8)]
    [InlineData(-1, 5400, 1, false, -1, 5400, 454 * 5.4)]
    [InlineData(1, 2500.5, 1.25, true, 1, 2501, 454 * 2.5005 * 1.25)]
    public void LampSetAndConversionFactorGiveTheCandela(int lamps, double flux, double conversion, bool comma,
        int numOfLamps, int lumensPerLamp, double peakCandela)
    {
        var l = new LdtText { lamps = lamps, flux = flux, conversion = conversion, decimalComma = comma };
        IESParser p = IESParser.parseIES(l.write(dir));

        Assert.False(p.isEmpty, string.Join("\n", log.lines));
        Assert.Equal(numOfLamps, p.NumOfLamps);
        Assert.Equal(lumensPerLamp, p.LumensPerLamp);
        Assert.Equal(peakCandela, p.maxValue, 1e-6);
        Assert.Equal(42.5, p.inputWatts);
        Assert.Equal("fixture luminaire", p.Luminaire);
    }

    [Fact]
    public void Format_is_told_by_content_and_name()
    {
        string ldt = new LdtText().text();
        const string ies = "IESNA:LM-63-2002\nTILT=NONE\n1 -1 1 2 1 1 2 0 0 0\n1 1 1\n0 90\n0\n1 2\n";
        const string oldIes = "free text\n TILT = NONE\n1 -1 1 2 1 1 2 0 0 0\n";
        var cases = new (string path, string text, bool eulumdat)[]
        {
            ("a.ldt", ldt, true), ("A.LDT", ldt, true), ("a", ldt, true), ("a.ies", ldt, false),
            ("a.ldt", ies, false), ("a.ldt", oldIes, false), ("a", ies, false), ("a", "", false),
        };
        foreach (var c in cases) Assert.True(IESParser.isEulumdat(c.path, c.text) == c.eulumdat, c.path + " " + c.text[..Math.Min(12, c.text.Length)]);
    }

    public static TheoryData<string, int, string> BrokenLines => new()
    {
        // what, line (from 1; 0 = cut the file), its new text
        { "symmetry 5", 3, "5" },
        { "fractional plane count", 4, "8.5" },
        { "planes not divisible", 4, "26" },
        { "hostile counts", 6, "99999999" },
        { "word for a number", 13, "wide" },
        { "NaN conversion", 24, "NaN" },
        { "zero conversion", 24, "0" },
        { "no lamp set", 26, "0" },
        { "zero flux", 29, "0" },
        { "truncated", 0, "" },
    };

    [Theory]
    [MemberData(nameof(BrokenLines))]
    public void Broken_files_leave_an_empty_parser_and_a_log_line(string what, int line, string text)
    {
        var l = new LdtText { isym = 4 };
        List<string> lines = l.lines();
        if (line == 0) lines.RemoveRange(lines.Count - 5, 5);
        else lines[line - 1] = text;

        IESParser p = IESParser.parseIES(l.write(dir, withLines: lines));

        Assert.True(p.isEmpty, what);
        Assert.Contains(log.lines, s => s.StartsWith("Can not load file", StringComparison.Ordinal));
    }

    static IEnumerable<string> Twins() => Directory.GetFiles(Files, "*.ldt").OrderBy(f => f, StringComparer.Ordinal);

    [Fact]
    public void Shipped_twins_give_the_same_diagrams_as_their_ies_files()
    {
        Assert.True(Twins().Count() >= 3);
        foreach (string ldtPath in Twins())
        {
            IESParser ldt = IESParser.parseIES(ldtPath);
            IESParser ies = IESParser.parseIES(Path.ChangeExtension(ldtPath, ".ies"));

            Assert.False(ldt.isEmpty, ldtPath);
            Assert.Equal(ies.symmetry, ldt.symmetry);
            Assert.Equal(ies.polar!, ldt.polar!);
            Assert.Equal(ies.azim!, ldt.azim!);
            Assert.Equal(ies.maxValue, ldt.maxValue, ies.maxValue * 1e-6);
            Assert.Equal((ies.polarMaxIdx, ies.azimMaxIdx), (ldt.polarMaxIdx, ldt.azimMaxIdx));
            for (int v = 0; v < ies.polar!.Length; v++)
                for (int h = 0; h < ies.azim!.Length; h++)
                    Assert.Equal(ies.values![v, h], ldt.values![v, h], 1e-6);
        }
    }

    [Fact]
    public void Shipped_twins_give_the_same_light_data_in_the_native_calculation()
    {
        foreach (string ldtPath in Twins())
        {
            string ies = Path.ChangeExtension(ldtPath, ".ies");
            LightingData a = calculate(ies), b = calculate(ldtPath);
            Assert.True(a.averageIllum > 0.1f, ies);
            foreach (var (x, y) in new[] { (a.averageIllum, b.averageIllum), (a.maxIllum, b.maxIllum), (a.minIllum, b.minIllum),
                         (a.averageRoadIllum, b.averageRoadIllum), (a.minRoadIllum, b.minRoadIllum) })
                Assert.True(Math.Abs(x - y) <= 0.005 * Math.Max(Math.Abs(x), 1e-3f), $"{ldtPath}: {x} against {y}");
        }
    }

    static LightingData calculate(string path)
    {
        using var s = new CalcScene(new NativeCalcModule());
        s.iesPaths["L1"] = path;
        s.addLight(new Vector3(3f, 0f, -5f), direction: Vector3.UnitZ);
        s.addRoad(new Vector3(-50f, 0f, 0f), new Vector3(50f, 0f, 0f), 7f);
        s.take();
        s.f.command("calculate_light");
        return Assert.IsType<LightingData>(s.calculator.result);
    }
}
