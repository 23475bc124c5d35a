using System.Globalization;

public class IESParserTests : IDisposable
{
    readonly TempDir dir = new();
    readonly LogCapture log = new();

    public void Dispose()
    {
        log.Dispose();
        dir.Dispose();
    }

    // Candela m[v, h] = (h + 1) * 10 + v, so a grid value tells which measured column it came from.
    static string TypeC(double[] vertical, double[] horizontal, int type = 1, string header = "IESNA:LM-63-2002\nTILT=NONE", string tail = "")
    {
        var inv = CultureInfo.InvariantCulture;
        var text = new System.Text.StringBuilder();
        text.AppendLine(header);
        text.AppendLine($"1 1000 1.0 {vertical.Length} {horizontal.Length} {type} 2 0.5 0.5 0.1");
        text.AppendLine("1.0 1.0 75.5");
        text.AppendLine(string.Join(" ", vertical.Select(v => v.ToString(inv))));
        text.AppendLine(string.Join(" ", horizontal.Select(v => v.ToString(inv))));
        for (int h = 0; h < horizontal.Length; h++)
            text.AppendLine(string.Join(" ", vertical.Select((_, v) => ((h + 1) * 10 + v).ToString(inv))));
        text.Append(tail);
        return text.ToString();
    }

    IESParser Parse(string content) => IESParser.parseIES(dir.file("t" + Guid.NewGuid().ToString("N") + ".ies", content));

    static int[] Sources(IESParser p) =>
        Enumerable.Range(0, p.azim!.Length).Select(j => (int)Math.Round(p.values![0, j] * p.maxValue / 10) - 1).ToArray();

    [Theory]
    [InlineData("0 30 60 90", "0 30 60 90 120 150 180 210 240 270 300 330", "0 1 2 3 2 1 0 1 2 3 2 1", IESParser.Symmetry.BI_PLANES)]
    [InlineData("0 90 180", "0 90 180 270", "0 1 2 1", IESParser.Symmetry.BI_PLANES)]
    [InlineData("90 135 180 225 270", "90 135 180 225 -90 -45 0 45", "0 1 2 3 4 3 2 1", IESParser.Symmetry.BI_PLANES)]
    [InlineData("0 90 180 270 360", "0 90 180 270 360", "0 1 2 3 4", IESParser.Symmetry.NO)]
    public void Type_C_horizontal_angles_are_unfolded_by_symmetry(string measured, string grid, string sources, IESParser.Symmetry symmetry)
    {
        double[] h = measured.Split(' ').Select(double.Parse).ToArray();
        IESParser p = Parse(TypeC(new double[] { 0, 45, 90 }, h));

        Assert.False(p.isEmpty);
        Assert.Equal(grid.Split(' ').Select(double.Parse), p.azim!);
        Assert.Equal(sources.Split(' ').Select(int.Parse), Sources(p));
        Assert.Equal(symmetry, p.symmetry);
        Assert.Equal(new double[] { 0, 45, 90 }, p.polar!);
        Assert.False(p.isBType);
    }

    [Fact]
    public void Single_plane_becomes_36_equal_planes()
    {
        IESParser p = Parse(TypeC(new double[] { 0, 90, 180 }, new double[] { 0 }));

        Assert.Equal(Enumerable.Range(0, 36).Select(k => k * 10.0), p.azim!);
        Assert.Equal(IESParser.Symmetry.RADIAL, p.symmetry);
        for (int j = 0; j < 36; j++)
            for (int i = 0; i < 3; i++)
                Assert.Equal(p.values![i, 0], p.values[i, j]);
        Assert.Equal(1.0, p.values![2, 0]);
    }

    [Fact]
    public void Type_B_vertical_and_horizontal_angles_are_mirrored()
    {
        IESParser p = Parse(TypeC(new double[] { 0, 45, 90 }, new double[] { 0, 45, 90 }, type: 2));

        Assert.True(p.isBType);
        Assert.Equal(new double[] { 0, 45, 90, 135, 180 }, p.polar!);
        Assert.Equal(new double[] { -90, -45, 0, 45, 90 }, p.azim!);
        Assert.Equal(IESParser.Symmetry.NO, p.symmetry);
        // Vertical sources 2, 1, 0, 1, 2 along the column of horizontal source 0 (grid column 2).
        double[] column = Enumerable.Range(0, 5).Select(i => p.values![i, 2] * p.maxValue).ToArray();
        Assert.Equal(new double[] { 12, 11, 10, 11, 12 }, column);
    }

    [Fact]
    public void Type_B_without_zero_vertical_is_shifted_by_90()
    {
        IESParser p = Parse(TypeC(new double[] { -90, 0, 90 }, new double[] { 0, 10, 20 }, type: 2));

        Assert.Equal(new double[] { 0, 90, 180 }, p.polar!);
        Assert.Equal(new double[] { 0, 10, 20 }, p.azim!);
    }

    [Fact]
    public void Reads_header_parameters_and_numbers_split_over_lines()
    {
        string content =
            "IESNA:LM-63-2002\n[TEST] X1\n[MANUFAC] Нами\n[LUMCAT] A-1\n[LUMINAIRE] Тест\n[LAMP] LED\n  TILT=NONE  \n\n" +
            "2\t5000 1.0 4 2 1 2 0.5 0.5 0.1\n1.0 1.0 120\n0 30\n60 90\n0 90\n1 2 3\n4\n5 6 7 8\n";
        IESParser p = Parse(content);

        Assert.False(p.isEmpty);
        Assert.Equal("IESNA:LM-63-2002", p.IESversion);
        Assert.Equal("[MANUFAC] Нами", p.Manufac);
        Assert.Equal("[LUMCAT] A-1", p.Lumcat);
        Assert.Equal("[LUMINAIRE] Тест", p.Luminaire);
        Assert.Equal("[LAMP] LED", p.Lamp);
        Assert.Equal((2, 5000, 4, 2, IESParser.Photometry.C), (p.NumOfLamps, p.LumensPerLamp, p.polarCount, p.azimCount, p.photometryType));
        Assert.Equal(120, p.inputWatts);
        Assert.Equal(new double[] { 0, 30, 60, 90 }, p.polarList);
        Assert.Equal(8, p.maxValue);
        Assert.Equal(4.0 / 8, p.values![3, 0]);
        Assert.Equal(5.0 / 8, p.values![0, 1]);
    }

    [Fact]
    public void Lines_after_the_table_are_ignored()
    {
        IESParser p = Parse(TypeC(new double[] { 0, 90 }, new double[] { 0, 90 }, tail: "END OF DATA\n999 999 999\n"));

        Assert.False(p.isEmpty);
        Assert.Equal(21, p.maxValue);
    }

    [Fact]
    public void Numbers_use_a_decimal_point_whatever_the_culture()
    {
        CultureInfo previous = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = new CultureInfo("ru-RU");
        try
        {
            IESParser p = Parse("TILT=NONE\n1 1000 1 2 1 1\n1 1 2.5\n0 22.5\n0\n1.5 3\n");
            Assert.False(p.isEmpty);
            Assert.Equal(2.5, p.inputWatts);
            Assert.Equal(22.5, p.polar![1]);
            Assert.Equal(0.5, p.values![0, 0]);
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }

    public static TheoryData<string, string> Failures => new()
    {
        { "spread 355", TypeC(new double[] { 0, 90 }, Enumerable.Range(0, 72).Select(k => k * 5.0).ToArray()) },
        { "spread 180 starting at 45", TypeC(new double[] { 0, 90 }, new double[] { 45, 135, 225 }) },
        { "bracketed BALLAST line", "IESNA:LM-63-2002\n[BALLAST] electronic\nTILT=NONE\n1 1000 1 2 1 1 2 0 0 0\n1 1 10\n0 90\n0\n1 2\n" },
        { "tilt data included", "IESNA:LM-63-2002\nTILT=INCLUDE\n1\n3\n0 45 90\n1 0.9 0.8\n1 1000 1 2 1 1\n1 1 10\n0 90\n0\n1 2\n" },
        { "short parameter line", "TILT=NONE\n1 1000 1 2 1\n1 1 10\n0 90\n0\n1 2\n" },
        { "word in the power line", "TILT=NONE\n1 1000 1 2 1 1\n1 1 watts\n0 90\n0\n1 2\n" },
        { "word in the data", "TILT=NONE\n1 1000 1 2 1 1\n1 1 10\n0 90\n0\n1 x\n" },
        { "too many candela values", "TILT=NONE\n1 1000 1 2 1 1\n1 1 10\n0 90\n0\n1 2 3\n" },
        { "no horizontal angles", "TILT=NONE\n1 1000 1 2 0 1\n1 1 10\n0 90\n" },
        { "type A", TypeC(new double[] { 0, 90 }, new double[] { 0, 90 }, type: 3) },
        { "empty file", "" },
        { "NaN in the data", "TILT=NONE\n1 1000 1 2 1 1\n1 1 10\n0 90\n0\n1 NaN\n" },
        { "overflowing number", "TILT=NONE\n1 1000 1 2 1 1\n1 1 10\n0 90\n0\n1 1e999\n" },
        { "negative angle count", "TILT=NONE\n1 1000 1 -2 1 1\n1 1 10\n0 90\n0\n1 2\n" },
        { "table of 100 billion cells", "TILT=NONE\n1 1000 1 100000 1000000 1\n1 1 10\n0 90\n0\n1 2\n" },
        { "more vertical angles than announced", "TILT=NONE\n1 1000 1 2 1 1\n1 1 10\n0 45 90\n0\n1 2\n" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Unsupported_or_broken_files_give_an_empty_result_and_a_log_line(string what, string content)
    {
        string path = dir.file(what.Replace(' ', '_') + ".ies", content);

        IESParser p = IESParser.parseIES(path);

        Assert.True(p.isEmpty, what);
        Assert.Null(p.values);
        Assert.Contains(log.lines, l => l.StartsWith("Can not load file: " + path + " ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_file_beyond_the_size_limit_is_refused_unread()
    {
        string path = dir.file("huge.ies", "TILT=NONE\n1 1000 1 1 1 1\n1 1 10\n0\n0\n7\n");
        using (var f = new FileStream(path, FileMode.Open)) f.SetLength(IESParser.MAX_FILE_BYTES + 1);

        IESParser p = IESParser.parseIES(path);

        Assert.True(p.isEmpty);
        Assert.Equal(0, p.polarCount);
        Assert.Contains(log.lines, l => l.StartsWith("Can not load file: " + path + " File is too large", StringComparison.Ordinal));
    }

    [Fact]
    public void Missing_file_is_logged_and_empty()
    {
        IESParser p = IESParser.parseIES(dir.path + "none.ies");

        Assert.True(p.isEmpty);
        Assert.True(log.has("Can not load file: " + dir.path + "none.ies"));
    }

    [Fact]
    public void Maximum_is_the_first_largest_cell_and_its_plane_is_folded()
    {
        // Peak only in measured plane 120 (of 0..180): reported as plane 60.
        string content = "TILT=NONE\n1 1000 1 2 5 1\n1 1 10\n0 60\n0 60 120 150 180\n1 1\n1 2\n1 9\n1 9\n1 1\n";
        IESParser p = Parse(content);

        Assert.Equal(1, p.polarMaxIdx);
        Assert.Equal(2, p.azimMaxIdx);
        Assert.Equal(120, p.azim![p.azimMaxIdx]);
        Assert.Equal(60, p.maxPlaneAngle);
        Assert.Equal(1.0, p.values![1, 2]);
    }

    [Theory]
    [InlineData(45, 45)]
    [InlineData(90, 90)]
    [InlineData(91, 89)]
    [InlineData(180, 0)]
    [InlineData(200, 200)]
    [InlineData(-45, -45)]
    public void Max_plane_angle_folds_only_90_to_180(double plane, double expected)
    {
        string content = $"TILT=NONE\n1 1000 1 1 2 1\n1 1 10\n0\n{plane.ToString(CultureInfo.InvariantCulture)} {(plane + 360).ToString(CultureInfo.InvariantCulture)}\n5\n1\n";
        IESParser p = Parse(content);

        Assert.Equal(expected, p.maxPlaneAngle);
    }

    [Fact]
    public void All_zero_table_gives_zero_values_not_NaN()
    {
        IESParser p = Parse("TILT=NONE\n1 1000 1 2 1 1\n1 1 10\n0 90\n0\n0 0\n");

        Assert.False(p.isEmpty);
        Assert.All(p.values!.Cast<double>(), v => Assert.Equal(0, v));
        Assert.Equal((0, 0), (p.polarMaxIdx, p.azimMaxIdx));
    }

    [Fact]
    public void Empty_parser_has_no_data_and_unit_maximum()
    {
        IESParser p = IESParser.createEmpty();

        Assert.True(p.isEmpty);
        Assert.Equal(1, p.maxValue);
        Assert.Equal((-1, -1), (p.polarMaxIdx, p.azimMaxIdx));
    }
}
