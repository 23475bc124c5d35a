using System.Globalization;
using System.Numerics;
using System.Text.Json;

/// <summary>The plan drawing written by "export_dxf" from the assembled scene, read back by a small DXF reader.</summary>
public class DxfExportTests
{
    /// <summary>The assembled scene on the native calculation module with the default catalog, and a work folder.</summary>
    sealed class Live : IDisposable
    {
        public readonly AppPathsScope paths = new();
        public readonly TempDir work = new();
        public readonly SceneFixture f;

        public Live()
        {
            DB.ensureDefaultCatalog();
            RoadOrderManager.reset();
            var seams = new GameManagerSeams { createCalculator = () => new Calculator(new NativeCalcModule()) };
            f = new SceneFixture(new SceneAssemblerOptions { seams = seams }, start: false);
            f.start(keepEvents: true);
            settle();
        }

        public void settle()
        {
            f.stepUntilIdle();
            f.host.flush();
        }

        public void load(string objects)
        {
            string file = work.file("project.xml", "<SceneDTO version=\"1.0\">" + objects + "</SceneDTO>");
            f.command(JsonSerializer.Serialize(new { name = "load", value = file }));
            settle();
            Assert.Contains(f.take(), e => e.Contains("unblock_operation"));
        }

        /// <summary>Exports and gives the one answer (a dxf_exported or qorra_error event).</summary>
        public JsonElement export(string path, bool? values = null)
        {
            f.take();
            f.command(values == null ? JsonSerializer.Serialize(new { name = "export_dxf", value = path })
                : JsonSerializer.Serialize(new { name = "export_dxf", value = path, values }));
            settle();
            return JsonDocument.Parse(Assert.Single(f.take(), e => e.Contains("dxf_exported") || e.Contains("dxf_not_exported"))).RootElement;
        }

        public void Dispose()
        {
            RoadOrderManager.reset();
            f.Dispose();
            work.Dispose();
            paths.Dispose();
        }
    }

    // A 100 m x 80 m plan: a straight road along X with a dashed centre line, one pole south of it
    // reaching 1.5 m towards it, a crossroads, a ring road, an arc, a house and a tree.
    const string Objects =
        "<roads><LineRoad width=\"7\" markType=\"Strip\" zOrder=\"0\"><points><Vector3><x>-40</x><y>0</y><z>0</z></Vector3>" +
        "<Vector3><x>40</x><y>0</y><z>0</z></Vector3></points></LineRoad></roads>" +
        "<lights><LightingPole height=\"10\" overhang=\"1.5\" tilt=\"10\" id=\"L-SU60-080\" slope=\"60\" turnAngle=\"0\" topConstraint=\"true\" " +
        "lightType=\"СУ-60-80\" formType=\"PYLONE\" objectType=\"LIGHT\"><startPosition><x>-20</x><y>0</y><z>-5</z></startPosition>" +
        "<direction><x>0</x><y>0</y><z>1</z></direction></LightingPole></lights>" +
        "<decors><Decoration><center><x>30</x><y>0</y><z>25</z></center><direction><x>1</x><y>0</y><z>0</z></direction><objectType>HOUSE_1</objectType><length>0</length><width>0</width></Decoration>" +
        "<Decoration><center><x>-30</x><y>0</y><z>-25</z></center><direction><x>1</x><y>0</y><z>0</z></direction><objectType>TREE_CIRCLE</objectType><length>0</length><width>0</width></Decoration></decors>" +
        "<squares><Squares markType=\"Double\"><center><x>0</x><y>0</y><z>20</z></center><direction><x>1</x><y>0</y><z>0</z></direction><objectType>CROSS_4</objectType><length>8</length><width>10</width><zOrder>2</zOrder></Squares></squares>" +
        "<ellipses><Ellipses markType=\"None\" roadWidth=\"6\"><center><x>-25</x><y>0</y><z>25</z></center><direction><x>1</x><y>0</y><z>0</z></direction><objectType>ELLIPSE</objectType><length>30</length><width>30</width><zOrder>4</zOrder></Ellipses></ellipses>" +
        "<arcs><Arcs markType=\"None\" radius=\"15\" startAngle=\"0\" angle=\"90\" roadWidth=\"7\" zOrder=\"6\"><center><x>25</x><y>0</y><z>-25</z></center></Arcs></arcs>" +
        "<parameters><ParameterItem name=\"WORK_AREA_WIDTH\" value=\"100\"/><ParameterItem name=\"WORK_AREA_HEIGHT\" value=\"80\"/></parameters>";

    static void near(Vector2 expected, Vector2 actual, string what) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-3f, $"{what}: expected {expected}, got {actual}");

    static bool hasVertex(DxfFile.Entity polyline, Vector2 p) => polyline.vertices.Any(v => Vector2.Distance(v, p) < 1e-3f);

    /// <summary>Whether the point lies inside the closed polygon (even-odd rule).</summary>
    static bool inside(Vector2[] polygon, Vector2 p)
    {
        bool result = false;
        for (int i = 0, j = polygon.Length - 1; i < polygon.Length; j = i++)
            if ((polygon[i].Y > p.Y) != (polygon[j].Y > p.Y)
                && p.X < (polygon[j].X - polygon[i].X) * (p.Y - polygon[i].Y) / (polygon[j].Y - polygon[i].Y) + polygon[i].X)
                result = !result;
        return result;
    }

    [Fact]
    public void A_calculated_plan_reads_back_in_metres_on_its_layers_with_closed_isolux_lines_around_the_brightest_point()
    {
        using var live = new Live();
        live.load(Objects);
        string path = live.work.path + "plan.dxf";

        // Before a calculation: no isolux or value layers, even when the values are asked for.
        Assert.Equal("dxf_exported", live.export(path, values: true).GetProperty("name").GetString());
        var plain = new DxfFile(path);
        Assert.DoesNotContain(plain.layers.Keys, l => l.StartsWith("RL_ISOLUX_") || l == PlanExport.GRID_VALUES);

        live.f.command("calculate_light");
        live.settle();
        LightingData result = Assert.IsType<LightingData>(((Calculator)live.f.gm.lightCalculator!).result);
        JsonElement answer = live.export(path);
        Assert.Equal(path, answer.GetProperty("value").GetString());
        var dxf = new DxfFile(path);

        // A drawing AutoCAD 2007 and later read: UTF-8 texts, metres, unique handles below the seed.
        Assert.Equal("AC1021", dxf.variable("$ACADVER", 1));
        Assert.Equal("6", dxf.variable("$INSUNITS", 70));
        int[] handles = dxf.handles.Select(h => int.Parse(h, NumberStyles.HexNumber)).ToArray();
        Assert.Equal(handles.Length, handles.Distinct().Count());
        Assert.True(handles.Max() < int.Parse(dxf.variable("$HANDSEED", 5), NumberStyles.HexNumber));
        Assert.All(dxf.entities, e => Assert.True(dxf.layers.ContainsKey(e.layer), e.type + " on a layer the table lacks: " + e.layer));

        // Plan X stays X, plan Z becomes Y: the road's rectangle, its axis, its edge lines and dashed centre line.
        DxfFile.Entity road = Assert.Single(dxf.on(PlanShapes.ROADS, "LWPOLYLINE"), e => hasVertex(e, new Vector2(-40, -3.5f)));
        Assert.True(road.closed);
        Assert.All(new[] { new Vector2(-40, -3.5f), new Vector2(40, -3.5f), new Vector2(40, 3.5f), new Vector2(-40, 3.5f) },
            p => Assert.True(hasVertex(road, p), "road corner " + p));
        DxfFile.Entity axis = Assert.Single(dxf.on(PlanShapes.AXES, "LINE"));
        near(new Vector2(-40, 0), axis.point(10), "axis start");
        near(new Vector2(40, 0), axis.point(11), "axis end");
        Assert.Equal(PlanDrawing.CENTER, dxf.layers[PlanShapes.AXES].lineType);
        var marks = dxf.on(PlanShapes.MARKING, "LINE").ToList();
        Assert.Equal(new[] { -3.3, 0.0, 3.3 }, marks.Select(m => Math.Round(m.number(20), 3)).Order());
        Assert.Equal(PlanDrawing.DASHED, Assert.Single(marks, m => Math.Abs(m.number(20)) < 1e-6).text(6));

        // The pole's foot, its arm 1.5 m north to the head, and its type and height as texts.
        var points = dxf.on(PlanShapes.LUMINAIRES, "POINT").Select(p => p.point()).ToList();
        Assert.Contains(points, p => Vector2.Distance(p, new Vector2(-20, -5)) < 1e-3f);
        Assert.Contains(points, p => Vector2.Distance(p, new Vector2(-20, -3.5f)) < 1e-3f);
        DxfFile.Entity arm = Assert.Single(dxf.on(PlanShapes.LUMINAIRES, "LINE"));
        near(new Vector2(-20, -5), arm.point(10), "arm at the foot");
        near(new Vector2(-20, -3.5f), arm.point(11), "arm at the head");
        near(new Vector2(-20, -5), Assert.Single(dxf.on(PlanShapes.LUMINAIRES, "CIRCLE")).point(), "pole circle");
        Assert.Equal(new[] { "H = 10 м", "СУ-60-80" }, dxf.on(PlanShapes.LUMINAIRE_TEXT, "MTEXT").Select(t => t.text(1)).Order());

        // The areas: the crossroads' 8 x 10 m rectangle, the ring's outer and inner circles, the arc's band.
        DxfFile.Entity square = Assert.Single(dxf.on(PlanShapes.ROADS, "LWPOLYLINE"), e => hasVertex(e, new Vector2(-4, 15)));
        Assert.True(hasVertex(square, new Vector2(4, 25)));
        Assert.Equal(new[] { 9.0, 15.0 }, dxf.on(PlanShapes.ROADS, "CIRCLE").Select(c => Math.Round(c.number(40), 3)).Order());
        Assert.All(dxf.on(PlanShapes.ROADS, "CIRCLE"), c => near(new Vector2(-25, 25), c.point(), "ring centre"));
        var arcs = dxf.on(PlanShapes.ROADS, "ARC").ToList();
        Assert.Equal(new[] { 11.5, 18.5 }, arcs.Select(a => Math.Round(a.number(40), 3)).Order());
        Assert.All(arcs, a => Assert.Equal((0.0, 90.0), (a.number(50), a.number(51))));
        Assert.Single(dxf.on(PlanShapes.BUILDINGS, "LWPOLYLINE"), b => b.closed);
        Assert.Single(dxf.on(PlanShapes.GREENERY, "CIRCLE"));
        DxfFile.Entity area = Assert.Single(dxf.on(PlanShapes.WORK_AREA, "LWPOLYLINE"));
        Assert.True(hasVertex(area, new Vector2(-50, -40)) && hasVertex(area, new Vector2(50, 40)));

        // One layer per isolux value, each with its lines and value labels (masked, so the line
        // does not run through them); the highest value's line closes around the brightest sample.
        var isolux = dxf.layers.Keys.Where(l => l.StartsWith("RL_ISOLUX_")).ToList();
        Assert.True(isolux.Count >= 3, string.Join(", ", isolux));
        Assert.All(isolux, l =>
        {
            Assert.NotEmpty(dxf.on(l, "LWPOLYLINE"));
            Assert.Empty(dxf.on(l, "TEXT"));
            Assert.All(dxf.on(l, "MTEXT"), t => Assert.Equal((" лк", "3"), (t.text(1)![^3..], t.text(90))));
        });
        Assert.Contains(isolux, l => dxf.on(l, "MTEXT").Any());
        string top = isolux.OrderBy(l => float.Parse(l["RL_ISOLUX_".Length..^2], CultureInfo.InvariantCulture)).Last();
        IlluminanceGrid grid = result.grid!;
        int brightest = 0;
        for (int i = 1; i < grid.nx * grid.ny; i++)
            if (grid.samples[i] > grid.samples[brightest]) brightest = i;
        Vector2 peak = grid.point(brightest / grid.nx, brightest % grid.nx);
        DxfFile.Entity ring = Assert.Single(dxf.on(top, "LWPOLYLINE"), p => p.closed && inside(p.vertices, peak));
        Assert.NotEqual(ring.vertices[0], ring.vertices[^1]);
        Assert.DoesNotContain(dxf.layers.Keys, l => l == PlanExport.GRID_VALUES);

        // Asked for, the values come as texts of numbers on their own layer.
        live.export(path, values: true);
        var texts = new DxfFile(path).on(PlanExport.GRID_VALUES, "TEXT").ToList();
        Assert.True(texts.Count > 50, texts.Count + " values");
        Assert.All(texts, t => Assert.True(double.TryParse(t.text(1), NumberStyles.Float, CultureInfo.CurrentCulture, out _), t.text(1)));
    }

    public static TheoryData<string, string> Failures => new()
    {
        // path to ask for (WORK stands for the work folder, DATA for the data folder), reason
        { "", DxfExport.REASON_PATH },
        { "WORK", DxfExport.REASON_PATH },                     // a folder
        { "WORKmissing/plan.dxf", DxfExport.REASON_FOLDER },   // a folder that does not exist
        { "WORKold.txt/plan.dxf", DxfExport.REASON_FOLDER },   // a file where the folder should be
        { "/sys/plan.dxf", DxfExport.REASON_WRITE },           // a folder nobody may write, root included
        { "WORKreadonly.dxf", DxfExport.REASON_WRITE },        // a read-only drawing
        { "DATAreports/plan.dxf", DxfExport.REASON_PROGRAM_FOLDER }, // emptied at every start: the drawing would be lost
        { "DATAprojects/plan.dxf", DxfExport.REASON_PROGRAM_FOLDER },   // the template catalog, replaced by updates
    };

    [Theory]
    [MemberData(nameof(Failures))]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void An_export_that_cannot_be_written_answers_why_and_leaves_every_file_as_it_was(string asked, string reason)
    {
        using var live = new Live();
        live.load(Objects);
        live.work.file("old.txt", "old");
        string readOnly = live.work.file("readonly.dxf", "previous drawing");
        File.SetUnixFileMode(readOnly, UnixFileMode.UserRead);
        string[] before = Directory.GetFileSystemEntries(live.work.path).Order().ToArray();
        string path = asked.Replace("WORK", live.work.path).Replace("DATA", AppPaths.dataPath + "/");
        string[] reportsFolder() => Directory.Exists(GeneratePdf.PDF_PATH) ? Directory.GetFileSystemEntries(GeneratePdf.PDF_PATH) : Array.Empty<string>();
        string[] reports = reportsFolder();
        bool existed = File.Exists(path);

        JsonElement answer = live.export(path);

        Assert.Equal(("qorra_error", "dxf_not_exported", reason),
            (answer.GetProperty("name").GetString(), answer.GetProperty("value").GetString(), answer.GetProperty("reason").GetString()));
        Assert.NotEqual("", answer.GetProperty("message").GetString());
        Assert.Equal(before, Directory.GetFileSystemEntries(live.work.path).Order().ToArray());
        Assert.Equal("previous drawing", File.ReadAllText(readOnly));
        Assert.Equal(reports, reportsFolder());
        Assert.False(File.Exists("/sys/plan.dxf"));
        Assert.Equal(existed, File.Exists(path));
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void A_new_drawing_replaces_the_old_file_whole_keeping_its_permissions_and_no_temporary_file()
    {
        using var live = new Live();
        live.load(Objects);
        string path = live.work.file("plan.dxf", "previous drawing");
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead);

        Assert.Equal("dxf_exported", live.export(path).GetProperty("name").GetString());

        Assert.Equal(new[] { live.work.path + "plan.dxf", live.work.path + "project.xml" }, Directory.GetFiles(live.work.path).Order());
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead, File.GetUnixFileMode(path));
        Assert.NotEmpty(new DxfFile(path).on(PlanShapes.ROADS));
    }
}

public class DxfExportOfAnOpenEditTests
{
    static float[] roadEdges(string path) => new DxfFile(path).on(PlanShapes.ROADS, "LWPOLYLINE")
        .SelectMany(r => r.vertices.Select(v => v.Y)).Distinct().Order().ToArray();

    [Fact]
    public void A_road_open_for_editing_is_drawn_as_it_stands_in_the_project_until_the_edit_is_recorded()
    {
        using var s = new HandlerScene();
        using var work = new TempDir();
        s.addRoad(new Vector3(-40, 0, 0), new Vector3(40, 0, 0));
        // Opened (the road itself is hidden behind its placeholder) and widened to 10 m.
        s.script("{\"name\":\"select_mode\",\"value\":\"LINE_ROAD\"}", "@longtouch 480 400", "{\"name\":\"road_width\",\"value\":\"10\"}");
        Assert.IsType<AddLineRoadState>(StateManager.manager.currentState);
        string path = work.path + "plan.dxf";

        s.send(JsonSerializer.Serialize(new { name = "export_dxf", value = path }));
        Assert.Equal(new[] { -3.5f, 3.5f }, roadEdges(path));

        s.send("finish_operation");
        s.send(JsonSerializer.Serialize(new { name = "export_dxf", value = path }));
        Assert.Equal(new[] { -5f, 5f }, roadEdges(path));
    }
}

public class DxfWriterTests
{
    [Theory]
    [InlineData(0.0, "0.0")]
    [InlineData(-0.0000001, "0.0")]            // rounds to zero: never "-0.0"
    [InlineData(-3.5, "-3.5")]
    [InlineData(12345.678901234, "12345.678901")]
    [InlineData(1e20, "100000000000000000000.0")] // never in exponent form
    [InlineData(2.5e-7, "0.0")]
    public void Numbers_are_invariant_with_at_most_six_decimals_whatever_the_culture(double value, string text)
    {
        CultureInfo before = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = new CultureInfo("ru-RU");
        try
        {
            Assert.Equal(text, DxfWriter.num(value));
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }

    [Fact]
    public void A_text_stays_one_value_and_an_entity_that_is_not_a_number_is_left_out()
    {
        var d = new PlanDrawing();
        string layer = d.layer("L", 1);
        d.text(layer, Vector2.Zero, 1f, "first\nsecond\r\tend");
        // A masked text is an MTEXT, whose backslash and braces are formatting codes unless escaped.
        d.text(layer, Vector2.One, 1f, @"C:\plan {1}", masked: true);
        d.line(layer, Vector2.Zero, new Vector2(float.NaN, 1f));
        d.circle(layer, Vector2.One, 0f);
        string path = Path.GetTempFileName();
        try
        {
            File.WriteAllText(path, DxfWriter.toText(d));
            var dxf = new DxfFile(path);
            Assert.Equal("first second  end", Assert.Single(dxf.entities, e => e.type == "TEXT").text(1));
            Assert.Equal(@"C:\\plan \{1\}", Assert.Single(dxf.entities, e => e.type == "MTEXT").text(1));
            Assert.Equal(2, d.dropped);
        }
        finally
        {
            File.Delete(path);
        }
    }
}
