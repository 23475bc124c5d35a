using System.Globalization;

/// <summary>
/// Photometric files written by hand in the common LM-63 layouts, with grids worked out on paper:
/// Windows line endings, tabs, sections broken over several lines, a multiplier that must not be
/// applied and trailing lines that must be ignored. Read under a decimal-comma culture, since the
/// files always use a decimal point.
/// </summary>
public class HandMadeIesFilesTests : IDisposable
{
    readonly CultureInfo previous = CultureInfo.CurrentCulture;
    readonly LogCapture log = new();

    public HandMadeIesFilesTests() => CultureInfo.CurrentCulture = new CultureInfo("ru-RU");

    public void Dispose()
    {
        CultureInfo.CurrentCulture = previous;
        log.Dispose();
    }

    static IESParser parse(string name) =>
        IESParser.parseIES(Path.Combine(AppContext.BaseDirectory, "photometry", "fixtures", name));

    static double[] row(IESParser p, int i) => Enumerable.Range(0, p.azim!.Length).Select(j => p.values![i, j]).ToArray();
    static double[] column(IESParser p, int j) => Enumerable.Range(0, p.polar!.Length).Select(i => p.values![i, j]).ToArray();

    [Fact]
    public void Quadrant_file_with_windows_line_endings_unfolds_to_eight_planes()
    {
        var p = parse("quadrant-2002-crlf.ies");

        Assert.False(p.isEmpty);
        Assert.Equal("IESNA:LM-63-2002", p.IESversion);
        Assert.Equal("[MANUFAC] Workshop test bench", p.Manufac);
        Assert.Equal("[LUMCAT] HB-Q1", p.Lumcat);
        Assert.Equal("[LAMP] LED module", p.Lamp);
        Assert.Equal((1, -1, 4, 3, IESParser.Photometry.C, 42.0), (p.NumOfLamps, p.LumensPerLamp, p.polarCount, p.azimCount, p.photometryType, p.inputWatts));
        Assert.Equal(new double[] { 0, 30, 60, 90 }, p.polar);
        Assert.Equal(new double[] { 0, 45, 90, 135, 180, 225, 270, 315 }, p.azim);
        Assert.Equal(IESParser.Symmetry.BI_PLANES, p.symmetry);
        // The multiplier 2.0 is not applied: the raw maximum is 120 cd.
        Assert.Equal(120, p.maxValue);
        // Planes 0, 45, 90, 45, 0, 45, 90, 45 at 30 degrees: 90, 120, 70, 120, 90, 120, 70, 120 cd.
        Assert.Equal(new[] { 90, 120, 70, 120, 90, 120, 70, 120 }.Select(c => c / 120.0), row(p, 1));
        Assert.Equal(new[] { 100, 120, 40, 5 }.Select(c => c / 120.0), column(p, 3));
        Assert.Equal((1, 1, 45.0), (p.polarMaxIdx, p.azimMaxIdx, p.maxPlaneAngle));
        Assert.DoesNotContain(log.Lines, l => l.StartsWith("Can not load file: "));
    }

    [Fact]
    public void Half_plane_file_with_tabs_mirrors_to_six_planes_and_folds_the_maximum_plane()
    {
        var p = parse("half-1995-tabs.ies");

        Assert.Equal("IESNA:LM-63-1995", p.IESversion);
        Assert.Equal((16000, 172.5), (p.LumensPerLamp, p.inputWatts));
        Assert.Equal(new double[] { 0, 45, 90 }, p.polar);
        Assert.Equal(new double[] { 0, 60, 120, 180, 240, 300 }, p.azim);
        Assert.Equal(IESParser.Symmetry.BI_PLANES, p.symmetry);
        Assert.Equal(200, p.maxValue);
        Assert.Equal(new[] { 50, 60, 70, 20, 70, 60 }.Select(c => c / 200.0), row(p, 0));
        Assert.Equal(new[] { 40, 50, 200, 10, 200, 50 }.Select(c => c / 200.0), row(p, 1));
        // The brightest plane is 120 degrees, folded onto 60.
        Assert.Equal((1, 2, 60.0), (p.polarMaxIdx, p.azimMaxIdx, p.maxPlaneAngle));
    }

    [Fact]
    public void Type_b_floodlight_unfolds_both_ways_about_its_axis()
    {
        var p = parse("floodlight-typeB.ies");

        Assert.True(p.isBType);
        Assert.Equal(IESParser.Symmetry.NO, p.symmetry);
        Assert.Equal(new double[] { 0, 45, 90, 135, 180 }, p.polar);
        Assert.Equal(new double[] { -90, -45, 0, 45, 90 }, p.azim);
        Assert.Equal(100, p.maxValue);
        // Vertical sources 2, 1, 0, 1, 2 and horizontal sources 2, 1, 0, 1, 2.
        Assert.Equal(new[] { 0, 5, 10, 5, 0 }.Select(c => c / 100.0), row(p, 0));
        Assert.Equal(new[] { 40, 80, 100, 80, 40 }.Select(c => c / 100.0), row(p, 2));
        Assert.Equal(row(p, 1), row(p, 3));
        Assert.Equal((2, 2, 0.0), (p.polarMaxIdx, p.azimMaxIdx, p.maxPlaneAngle));
    }

    [Fact]
    public void Free_text_header_without_keywords_is_read_as_the_parameter_line_and_fails()
    {
        var p = parse("freetext-1986.ies");

        Assert.True(p.isEmpty);
        Assert.Contains(log.Lines, l => l.StartsWith("Can not load file: ") && l.Contains("freetext-1986.ies"));
    }
}
