using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using CPP;

/// <summary>
/// The managed side of the calculation module against the real library built beside the
/// tests: record layouts as the C header declares them, the first-use sequence, the log
/// prefix, UTF-8 paths and the buffer checks.
/// </summary>
[Collection(ProcessWideState.NAME)]
public sealed class CalcModuleTests : IDisposable
{
    readonly TempDir folder = new();

    public void Dispose() => folder.Dispose();

    // 1000 cd in every direction below the horizon.
    const string UNIFORM_IES = "IESNA:LM-63-2002\n[TEST] uniform\nTILT=NONE\n1 -1 1 3 1 1 2 0 0 0\n1 1 50\n0 45 90\n0\n1000 1000 1000\n";

    string writeIes(string name, string text) => folder.file(name, text);

    static Light light(float x, float z, float height) => new Light { x = x, y = z, height = height };

    static string headerPath()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "native", "calcmodule", "include", "calcmodule.h");
            if (File.Exists(candidate)) return candidate;
        }
        throw new FileNotFoundException("calcmodule.h not found above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void Record_layouts_match_the_module_header()
    {
        Assert.Equal(32, Unsafe.SizeOf<Light>());
        Assert.Equal(52, Unsafe.SizeOf<CalculationResult>());
        string header = File.ReadAllText(headerPath());
        var types = new Dictionary<string, Type> { ["Light"] = typeof(Light), ["CalculationResult"] = typeof(CalculationResult) };
        foreach (Match m in Regex.Matches(header, @"CALCMODULE_CHECK_SIZE\((\w+), (\d+)\);"))
            Assert.Equal(int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture), Marshal.SizeOf(types[m.Groups[1].Value]));
        var checkedFields = new HashSet<string>();
        foreach (Match m in Regex.Matches(header, @"CALCMODULE_CHECK_OFFSET\((\w+), (\w+), (\d+)\);"))
        {
            Type type = types[m.Groups[1].Value];
            string field = m.Groups[2].Value;
            Assert.Equal(int.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture), (int)Marshal.OffsetOf(type, field));
            checkedFields.Add(type.Name + "." + field);
        }
        // Every managed field is one the header checks: nothing added on one side only.
        foreach (Type type in types.Values)
            foreach (var f in type.GetFields())
                Assert.Contains(type.Name + "." + f.Name, checkedFields);
        Assert.Equal(7 + 13, checkedFields.Count);
    }

    [Theory]
    [InlineData(100f, 50f, 0.5f, 203, 103)]
    [InlineData(100f, 100f, 1f, 103, 103)]
    [InlineData(5f, 5f, 0.1f, 53, 53)]
    public void Expected_counts_and_buffer_follow_the_grid(float w, float h, float step, int nx, int ny)
    {
        Assert.Equal(nx, CalcModule.expectedCount(w, step));
        Assert.Equal(ny, CalcModule.expectedCount(h, step));
        Assert.Equal((nx + 2) * (ny + 2), CalcModule.bufferLength(w, h, step));
    }

    [Fact]
    public void First_use_logs_the_line_registers_the_sink_then_calculates()
    {
        string path = writeIes("uniform.ies", UNIFORM_IES);
        CalcModule.resetForTests();
        using var log = new LogCapture();
        var data = new float[CalcModule.bufferLength(100, 50, 0.5f)];
        var result = new CalculationResult();
        CalcModule.calculateLight(100, 50, 0.5f, new[] { light(0, 0, 10) }, new[] { path }, data, ref result);

        Assert.Equal(0, result.error);
        Assert.Equal(203, result.nx);
        Assert.Equal(103, result.ny);
        Assert.Equal(-50.5f, result.zeroPointX, 3);
        Assert.Equal(25.5f, result.zeroPointY, 3);
        // Directly below a 1000 cd source at 10 m: 10 lux, at row 51, column 101.
        Assert.Equal(10f, data[51 * 203 + 101], 3);
        Assert.Equal(10f, result.maxIllum, 3);
        Assert.True(result.minIllum > 0 && result.averageIllum > result.minIllum);
        Assert.Equal(0, result.hasRoads);

        var lines = log.Lines;
        int init = lines.ToList().FindIndex(l => l == "Initialize cpp interface...");
        int firstModuleLine = lines.ToList().FindIndex(l => l.StartsWith("CPP:", StringComparison.Ordinal));
        Assert.True(init >= 0 && firstModuleLine > init, string.Join("\n", lines));
        Assert.Contains(lines, l => l.StartsWith("CPP:read ", StringComparison.Ordinal) && l.Contains("uniform.ies"));
        Assert.Contains(lines, l => l.StartsWith("CPP:calculateLight: min ", StringComparison.Ordinal));

        // A second calculation neither logs the line nor registers again.
        int before = log.Lines.Count;
        result = new CalculationResult();
        Array.Clear(data);
        CalcModule.calculateLight(100, 50, 0.5f, new[] { light(0, 0, 10) }, new[] { path }, data, ref result);
        var second = log.Lines.Skip(before).ToList();
        Assert.DoesNotContain("Initialize cpp interface...", second);
        Assert.DoesNotContain(second, l => l.Contains("log sink registered"));
        Assert.Contains(second, l => l.StartsWith("CPP:calculateLight: min ", StringComparison.Ordinal));
    }

    [Fact]
    public void Paths_travel_as_utf8_and_the_callers_records_are_not_changed()
    {
        string path = writeIes(Path.Combine("Освещение улиц", "фонарь №1.ies"), UNIFORM_IES);
        var lights = new[] { light(0, 0, 10), light(5, 0, 10) };
        var data = new float[CalcModule.bufferLength(20, 20, 0.5f)];
        var result = new CalculationResult();
        using var log = new LogCapture();
        CalcModule.calculateLight(20, 20, 0.5f, lights, new[] { path, path }, data, ref result);
        Assert.Equal(0, result.error);
        Assert.True(result.maxIllum > 10f);
        Assert.Contains(log.Lines, l => l.StartsWith("CPP:read ", StringComparison.Ordinal) && l.Contains("фонарь №1.ies"));
        Assert.All(lights, l => Assert.Equal(IntPtr.Zero, l.iesFile));
    }

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("bad\0path.ies")]
    public void Missing_paths_give_no_light_without_an_error(string? path)
    {
        var data = new float[CalcModule.bufferLength(20, 20, 0.5f)];
        var result = new CalculationResult();
        using var log = new LogCapture();
        CalcModule.calculateLight(20, 20, 0.5f, new[] { light(0, 0, 10) }, new[] { path }, data, ref result);
        Assert.Equal(0, result.error);
        Assert.Equal(0f, result.maxIllum);
        Assert.Contains("CPP:luminaire 0: no IES file; it gives no light", log.Lines);
    }

    [Fact]
    public void Module_failures_come_back_as_an_error_code()
    {
        var data = new float[64];
        var result = new CalculationResult();
        CalcModule.calculateLight(20, 20, 0, new[] { light(0, 0, 10) }, new[] { "" }, data, ref result);
        Assert.NotEqual(0, result.error);
        Assert.All(data, v => Assert.Equal(0f, v));
    }

    [Fact]
    public void A_buffer_smaller_than_the_grid_is_refused_before_the_call()
    {
        var data = new float[CalcModule.bufferLength(100, 50, 0.5f) - 1];
        var result = new CalculationResult();
        Assert.Throws<ArgumentException>(() =>
            CalcModule.calculateLight(100, 50, 0.5f, new[] { light(0, 0, 10) }, new[] { "" }, data, ref result));
        Assert.Throws<ArgumentException>(() =>
            CalcModule.calculateLight(100, 50, 0.5f, new[] { light(0, 0, 10) }, Array.Empty<string>(), new float[30000], ref result));
    }

    [Fact]
    public void Intensities_toward_points_come_light_major_and_the_buffers_are_checked()
    {
        string path = writeIes("toward.ies", UNIFORM_IES);
        Light[] lights = { light(0, 0, 10), light(5, 0, 10) };
        System.Numerics.Vector3[] points = { new(0, 0, 0), new(0, 10, 0), new(3, 20, 0) };
        var result = new float[6];
        Assert.Equal(0, CalcModule.intensitiesTowardPoints(lights, new[] { path, "" }, points, result));
        // The first luminaire: 1000 cd below the horizon, nothing at its own centre or above it;
        // the second has no file and gives nothing anywhere.
        Assert.Equal(new[] { 1000f, 0f, 0f, 0f, 0f, 0f }, result);

        Assert.Throws<ArgumentException>(() => CalcModule.intensitiesTowardPoints(lights, new[] { path }, points, result));
        Assert.Throws<ArgumentException>(() => CalcModule.intensitiesTowardPoints(lights, new[] { path, path }, points, new float[5]));
    }
}
