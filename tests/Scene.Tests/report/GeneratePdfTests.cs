using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Engine.Cameras;
using Engine.Rendering;
using Engine.Scene;

/// <summary>
/// Reports written from the program's scene (headless, default catalog): the pages and their
/// order, the file and its name, the events, cancelling, a second report, a file that cannot be
/// written, and the captures with a renderer that draws.
/// </summary>
public sealed class GeneratePdfTests : IDisposable
{
    const string POLE = "L-SU30-060";      // "СУ-30-60"
    const string MAST = "L-PR200-N";       // "ПР-200 узкий луч", first by name
    static readonly (int, int) LOGO = (192, 192);

    readonly HandlerScene s = new();
    readonly string folder = Directory.CreateTempSubdirectory("report").FullName;

    public void Dispose()
    {
        GeneratePdf.dispose();
        s.Dispose();
        Directory.Delete(folder, true);
    }

    LightingPoleController add(ObjectType kind, string id, float x, float z)
    {
        GameObject p = s.gm.instantiateTemplate(kind)!;
        var c = p.GetComponent<LightingPoleController>()!;
        c.startPosition = new Vector3(x, 0f, z);
        c.direction = Vector3.UnitZ;
        c.height = 10f;
        c.light.id = id;
        var op = new AddLightOperation(p);
        p.DestroyImmediate();
        Assert.True(s.history.run(op));
        s.f.step();
        return s.gm.LIGHT_ROOT.Transform.Find(op.objectName)!.GameObject.GetComponent<LightingPoleController>()!;
    }

    /// <summary>Frames until no report runs and its work is back (workers and file loads need real time, at most a minute).</summary>
    List<string> run(string command)
    {
        s.send(command);
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (GeneratePdf.lastPdfGenerated != null && watch.Elapsed < TimeSpan.FromMinutes(1))
        {
            s.f.step();
            Thread.Sleep(s.f.world.Workers.Pending > 0 ? 1 : 0);
        }
        Assert.Null(GeneratePdf.lastPdfGenerated);
        Assert.True(s.settle());
        return s.take();
    }

    static List<string> values(List<string> events, string name) => events
        .Where(e => e.Contains("\"" + name + "\""))
        .Select(e => JsonDocument.Parse(e).RootElement.GetProperty("value").GetString()!).ToList();

    static List<(int, int)> pictures(PdfProbe pdf, int page) => pdf.pageImages[page - 1].Where(i => i != LOGO).ToList();

    [Fact]
    public void Empty_value_writes_a_guid_named_file_in_the_report_folder_with_the_five_pages_of_a_scene_without_luminaires()
    {
        Parameter.WORK_AREA_WIDTH.set(250.4f, true, false);
        Parameter.WORK_AREA_HEIGHT.set(120f, true, false);
        List<string> events = run("{\"name\":\"generate_pdf\",\"value\":\"\"}");

        string path = Assert.Single(values(events, "pdf_generated"));
        Assert.Equal(GeneratePdf.PDF_PATH, Path.GetDirectoryName(path));
        Assert.True(Guid.TryParseExact(Path.GetFileNameWithoutExtension(path), "D", out _));
        Assert.Equal(Path.GetFileName(path), Assert.Single(Directory.GetFiles(GeneratePdf.PDF_PATH).Select(Path.GetFileName)));

        PdfProbe pdf = PdfProbe.of(path);
        Assert.Equal(5, pdf.pages);
        // Every text is in the one embedded font (no built-in font sneaks in for empty lines).
        Assert.All(pdf.fonts, f => Assert.EndsWith("+DejaVuSans", f));
        Assert.StartsWith("Исходные данные | Параметр | Значение | Длина участка, м | 120 | Ширина участка, м | 250 | Vardel | Mobile", pdf.page(1));
        Assert.Contains("Исходные данные", pdf.page(2));
        Assert.Contains("Средняя освещенность, Eср, лк | Равномерность Eмин/Eср", pdf.page(3));
        Assert.Contains("Распределение освещенности 2D", pdf.page(4));
        Assert.Contains("Распределение освещенности 3D", pdf.page(5));
        // Headless: nothing is drawn, so only the header's logo is on the pages.
        Assert.All(Enumerable.Range(1, 5), page => Assert.Empty(pictures(pdf, page)));
        progressCompletes(events);
        Assert.True(s.f.host.logged("pdf generated event"));
    }

    [Fact]
    public void Poles_and_a_mast_give_two_position_tables_then_parameter_and_diagram_pages_by_name()
    {
        Vector3[] poles = { new(-20f, 0f, -5f), new(0f, 0f, -5f), new(20f, 0f, -5f) };
        foreach (Vector3 p in poles) add(ObjectType.LIGHT, POLE, p.X, p.Z);
        add(ObjectType.LIGHT_MAST, MAST, 30f, 40f);
        string target = Path.Combine(folder, "sub", "street.pdf");

        List<string> events = run("{\"name\":\"generate_pdf\",\"value\":\"" + target + "\"}");

        Assert.Equal(new[] { target }, values(events, "pdf_generated"));
        PdfProbe pdf = PdfProbe.of(target);
        Assert.Equal(9, pdf.pages);
        List<string> first = pdf.pageTexts[0];
        Assert.Equal(new[] { "Исходные данные", "ПР-200 узкий луч", "Положение мачт:", "СУ-30-60", "Положение опор:" }, first.Take(5));
        int mastTable = first.IndexOf("Разворот, град");
        Assert.Equal(new[] { "30.0", "40.0", "10.0" }, first.Skip(mastTable + 1).Take(3));
        Assert.Equal(3, first.Count(t => t == "-5.0"));
        Assert.Equal(1, first.Count(t => t.StartsWith("Наклон")));
        Assert.StartsWith("ПР-200 узкий луч", pdf.page(6));
        Assert.StartsWith("ПР-200 узкий луч | Распределение силы света ОП в полярной", pdf.page(7));
        Assert.StartsWith("СУ-30-60", pdf.page(8));
        Assert.Contains("Артикул: СУ30.060.740", pdf.page(8));
        Assert.StartsWith("СУ-30-60 | Распределение силы света ОП в полярной", pdf.page(9));
        Assert.Single(pictures(pdf, 6));   // the group picture, from the catalog
        progressCompletes(events);
    }

    [Fact]
    public void A_judged_calculation_adds_the_lighting_class_page_after_the_results_and_keeps_the_count()
    {
        LineRoadController road = s.addRoad(new Vector3(-45, 0, 0), new Vector3(45, 0, 0));
        var op = new EditLineRoadOperation(road.GameObject.Name, road.points[0], road.points[1], road.width, road.markType,
            new RoadLighting("M5", "R2", 2, LightingInputs.ONE_WAY));
        Assert.True(s.history.run(op));
        foreach (float x in new[] { -45f, -15f, 15f, 45f }) add(ObjectType.LIGHT, POLE, x, -5f);
        s.send("calculate_light");
        Assert.NotNull((s.gm.lightCalculator as Calculator)?.getEvaluation());
        string target = Path.Combine(folder, "judged.pdf");

        List<string> events = run("{\"name\":\"generate_pdf\",\"value\":\"" + target + "\"}");

        PdfProbe pdf = PdfProbe.of(target);
        // five, the lighting-class page, the road's table of grid values, and one kind's two pages
        Assert.Equal(9, pdf.pages);
        // The results page says its figures are initial, the lighting-class page that its are maintained.
        Assert.Contains("Средняя освещенность, Eср, лк", pdf.page(3));
        Assert.Contains("Начальные значения, без учёта коэффициента эксплуатации", pdf.page(3));
        Assert.StartsWith("Оценка освещения по EN 13201-2 | Коэффициент эксплуатации: 0.80 (значения с его учётом) | Дорога 1 | "
            + "Класс освещения: M5, покрытие: R2, полос движения: 2 | Параметр | Значение | Требование | Соответствие | Lср, кд/м²", pdf.page(4));
        foreach (string row in new[] { "Uo", "Ul", "fTI, %", "REI", "≥ 0.50", "≤ 15" }) Assert.Contains(row, pdf.pageTexts[3]);
        Assert.Contains(pdf.pageTexts[3], t => t is "да" or "нет");
        Assert.Contains("Распределение освещенности 2D", pdf.page(5));
        // The energy indicators end the page: four luminaires of the catalog's 60 W file over the 90 x 7 m road.
        Assert.Contains("Показатели энергоэффективности (EN 13201-5) | Показатель | Значение | Мощность установки P, Вт | 240.0 | "
            + "Число светильников | 4 | Площадь объектов A, м² | 630.0", pdf.page(4));
        Assert.Contains("Объект | Класс | A, м² | Eср, лк | Дорога 1 | M5 | 630.0", pdf.page(4));
        Assert.DoesNotContain("нет данных", pdf.page(4));
        progressCompletes(events);
    }

    [Theory]
    // where the report is asked to go: a folder the program replaces by itself is refused before
    // anything is written; its reports folder, the report's own, is not
    [InlineData("lights", false)]
    [InlineData("projects", false)]
    [InlineData("reports", true)]
    public void A_report_into_a_folder_the_program_replaces_is_refused_and_nothing_is_written(string where, bool written)
    {
        string target = Path.Combine(AppPaths.dataPath, where, "отчёт.pdf");
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);

        List<string> events = run(System.Text.Json.JsonSerializer.Serialize(new { name = "generate_pdf", value = target }));

        Assert.Equal(written, File.Exists(target));
        Assert.Equal(written, values(events, "pdf_generated").Contains(target));
        if (!written)
        {
            JsonElement error = JsonDocument.Parse(Assert.Single(events, e => e.Contains("pdf_not_generated"))).RootElement;
            Assert.Equal(target, error.GetProperty("path").GetString());
            Assert.StartsWith("Refused to write the report into " + Path.Combine(AppPaths.dataPath, where), error.GetProperty("message").GetString());
            Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(target)!));
        }
    }

    [Fact]
    public void A_luminaire_without_a_power_is_shown_as_missing_never_as_0_W()
    {
        LineRoadController road = s.addRoad(new Vector3(-45, 0, 0), new Vector3(45, 0, 0));
        Assert.True(s.history.run(new EditLineRoadOperation(road.GameObject.Name, road.points[0], road.points[1], road.width, road.markType,
            new RoadLighting("C4", "R3", 2, LightingInputs.TWO_WAY))));
        foreach (float x in new[] { -45f, -15f, 15f, 45f }) add(ObjectType.LIGHT, POLE, x, -5f);
        add(ObjectType.LIGHT, "NO-SUCH-LIGHT", 0f, 10f).lightType = "ЖКУ-X";
        s.send("{\"name\":\"operating_profile\",\"value\":\"2000:100;2000:50\"}");
        s.send("calculate_light");
        string target = Path.Combine(folder, "unpowered.pdf");

        run("{\"name\":\"generate_pdf\",\"value\":\"" + target + "\"}");

        string page = string.Join(" | ", PdfProbe.of(target).pageTexts.Single(t => t.Contains("Показатели энергоэффективности (EN 13201-5)")));
        Assert.Contains("Мощность установки P, Вт | нет данных | Число светильников | 5", page);
        Assert.Contains("Нет данных о мощности светильников: ЖКУ-X.", page);
        // The year's steps stand under its hours.
        Assert.Contains("Время работы t, ч/год | 4000 | Режим работы (часы — доля мощности) | 2000 ч — 100 % | 2000 ч — 50 % | Потребление за год", page);
        Assert.DoesNotContain("| 0.0 |", page);
    }

    [Fact]
    public void The_lighting_class_page_names_a_road_as_its_table_does_counting_the_roads_without_a_class()
    {
        s.addRoad(new Vector3(-45, 0, 30), new Vector3(45, 0, 30));         // no class: a table, not judged
        LineRoadController road = s.addRoad(new Vector3(-45, 0, 0), new Vector3(45, 0, 0));
        Assert.True(s.history.run(new EditLineRoadOperation(road.GameObject.Name, road.points[0], road.points[1], road.width, road.markType,
            new RoadLighting("M5", "R2", 2, LightingInputs.ONE_WAY))));
        foreach (float x in new[] { -45f, -15f, 15f, 45f }) add(ObjectType.LIGHT, POLE, x, -5f);
        s.send("calculate_light");
        string target = Path.Combine(folder, "named.pdf");

        run("{\"name\":\"generate_pdf\",\"value\":\"" + target + "\"}");

        PdfProbe pdf = PdfProbe.of(target);
        List<string> judged = pdf.pageTexts.Single(t => t.Contains("Оценка освещения по EN 13201-2"));
        Assert.Contains("Дорога 2", judged);
        Assert.DoesNotContain("Дорога 1", judged);
        Assert.Contains(pdf.pageTexts, t => string.Join(" ", t).StartsWith("Дорога 2: прямая", StringComparison.Ordinal)
            && string.Join(" ", t).Contains("точки расчета класса M5"));
        Assert.Contains(pdf.pageTexts, t => string.Join(" ", t).StartsWith("Дорога 1: прямая", StringComparison.Ordinal)
            && !string.Join(" ", t).Contains("точки расчета"));
    }

    [Fact]
    public void A_calculated_road_gets_a_table_page_of_its_grid_values_after_the_3d_page()
    {
        add(ObjectType.LIGHT, POLE, 0f, -5f);
        s.addRoad(new Vector3(-20f, 0f, 0f), new Vector3(20f, 0f, 0f));
        s.send("calculate_light");
        s.f.step();
        string target = Path.Combine(folder, "grid.pdf");

        List<string> events = run("{\"name\":\"generate_pdf\",\"value\":\"" + target + "\"}");

        PdfProbe pdf = PdfProbe.of(target);
        Assert.Equal(8, pdf.pages);
        Assert.Contains("Распределение освещенности 3D", pdf.page(5));
        List<string> page = pdf.pageTexts[5];
        // The title names the maintenance factor of the values (the project's default here).
        Assert.Equal("Дорога 1: прямая, длина 40.0 м, ширина 7.0 м, с учётом коэффициента эксплуатации 0.80",
            string.Join(" ", page.TakeWhile(t => !t.StartsWith("Eмин", StringComparison.Ordinal))));
        // Eight rows of three values, the row titles 2.5 .. 37.5 m along the axis.
        var inv = CultureInfo.InvariantCulture;
        int first = page.IndexOf("2.5");
        Assert.Equal(new[] { "2.5", "7.5", "12.5", "17.5", "22.5", "27.5", "32.5", "37.5" },
            Enumerable.Range(0, 8).Select(i => page[first + 4 * i]));
        float[] cells = Enumerable.Range(0, 8).SelectMany(i => page.Skip(first + 4 * i + 1).Take(3)).Select(t => float.Parse(t, inv)).ToArray();
        // The summary names the table's own minimum, maximum and average.
        string summary = page.Single(t => t.StartsWith("Eмин", StringComparison.Ordinal));
        Assert.Equal(string.Format(inv, ReportTexts.ROAD_GRID_SUMMARY, cells.Min(), cells.Max(), cells.Average()), summary);
        Assert.True(cells.Max() > cells.Min() && cells.Min() > 0f);
        progressCompletes(events);
    }

    /// <summary>Progress never goes back and the last one before "pdf_generated" is 100.</summary>
    static void progressCompletes(List<string> events)
    {
        int generated = events.FindIndex(e => e.Contains("\"pdf_generated\""));
        List<int> percents = values(events.Take(generated).ToList(), "pdf_progress").Select(int.Parse).ToList();
        Assert.Equal(0, percents[0]);
        Assert.Equal(100, percents[^1]);
        Assert.Equal(percents.OrderBy(p => p), percents);
    }

    [Fact]
    public void Twelve_supports_of_two_kinds_fill_the_first_page_and_leave_no_page_without_content()
    {
        for (int i = 0; i < 6; i++) add(ObjectType.LIGHT, POLE, -50f + 20f * i, -5f);
        for (int i = 0; i < 6; i++) add(ObjectType.LIGHT_MAST, MAST, -50f + 20f * i, 40f);
        string target = Path.Combine(folder, "twelve.pdf");

        List<string> events = run("{\"name\":\"generate_pdf\",\"value\":\"" + target + "\"}");

        PdfProbe pdf = PdfProbe.of(target);
        string[] band = { "Vardel", "Mobile", DateTime.Now.ToString("dd'/'MM'/'yyyy", CultureInfo.InvariantCulture) };
        Assert.All(Enumerable.Range(1, pdf.pages), page => Assert.NotEmpty(pdf.pageTexts[page - 1].Except(band)));
        // Every support's row on page 1: the poles stand at y -5, the masts at y 40.
        Assert.Equal((6, 6), (pdf.pageTexts[0].Count(t => t == "-5.0"), pdf.pageTexts[0].Count(t => t == "40.0")));
        Assert.Equal(new[] { "Исходные данные", "Результаты расчета", "Распределение освещенности 2D", "Распределение освещенности 3D" },
            Enumerable.Range(2, 4).Select(p => pdf.pageTexts[p - 1][0]));
        Assert.Equal(9, pdf.pages);
        progressCompletes(events);
    }

    [Fact]
    public void A_second_report_cancels_the_first_and_only_the_second_is_announced()
    {
        add(ObjectType.LIGHT, POLE, 0f, 0f);
        string first = Path.Combine(folder, "first.pdf"), second = Path.Combine(folder, "second.pdf");
        s.send("{\"name\":\"generate_pdf\",\"value\":\"" + first + "\"}");
        s.f.step(3);
        List<string> events = run("{\"name\":\"generate_pdf\",\"value\":\"" + second + "\"}");

        Assert.Equal(new[] { second }, values(events, "pdf_generated"));
        Assert.DoesNotContain(events, e => e.Contains("qorra_error"));   // the first was replaced, not failed
        Assert.Equal(new[] { "second.pdf" }, Directory.GetFiles(folder).Select(Path.GetFileName));
        Assert.True(s.f.host.logged("Dispose PDF"));
    }

    [Fact]
    public void Cancelling_leaves_no_partial_file_and_the_earlier_report_at_that_path_untouched()
    {
        add(ObjectType.LIGHT, POLE, 0f, 0f);
        string target = Path.Combine(folder, "kept.pdf");
        File.WriteAllText(target, "earlier report");
        for (int frames = 0; frames <= 12; frames += 4)
        {
            s.send("{\"name\":\"generate_pdf\",\"value\":\"" + target + "\"}");
            s.f.step(frames);
            List<string> events = run("cancel_pdf");
            Assert.Empty(values(events, "pdf_generated"));
            Assert.DoesNotContain(events, e => e.Contains("qorra_error"));   // cancelled on request, not failed
            Assert.Equal(new[] { "kept.pdf" }, Directory.GetFiles(folder).Select(Path.GetFileName));
            Assert.Equal("earlier report", File.ReadAllText(target));
        }
    }

    /// <summary>The one error event of a report that ends without a file: its path and the reason.</summary>
    static JsonElement notGenerated(List<string> events)
    {
        Assert.Empty(values(events, "pdf_generated"));
        string error = Assert.Single(events, e => e.Contains("\"qorra_error\""));
        JsonElement json = JsonDocument.Parse(error).RootElement;
        Assert.Equal("pdf_not_generated", json.GetProperty("value").GetString());
        return json;
    }

    [Theory]
    [InlineData("blocker/x.pdf", "blocker' is a file, not a folder")]
    [InlineData("blocker/deeper/x.pdf", "blocker' is a file, not a folder")]
    [InlineData("a-folder", "a-folder' is a folder, not a file")]
    public void A_file_that_cannot_be_created_ends_the_report_with_its_log_lines_and_the_error_event(string target, string reason)
    {
        File.WriteAllText(Path.Combine(folder, "blocker"), "");
        Directory.CreateDirectory(Path.Combine(folder, "a-folder"));
        string path = Path.Combine(folder, target);

        JsonElement error = notGenerated(run("{\"name\":\"generate_pdf\",\"value\":\"" + path + "\"}"));

        Assert.Equal(path, error.GetProperty("path").GetString());
        Assert.Contains(reason, error.GetProperty("message").GetString());
        List<string> log = s.f.host.plainLines.ToList();
        Assert.Contains(new string('*', 51), log);
        Assert.Contains(log, l => l.StartsWith("Error found: ", StringComparison.Ordinal) && l.Contains(reason));
        // Nothing was left behind: no partial file beside the target.
        Assert.Equal(new[] { "blocker" }, Directory.GetFiles(folder).Select(Path.GetFileName));
        Assert.Empty(Directory.GetFileSystemEntries(Path.Combine(folder, "a-folder")));
    }

    [Fact]
    public void Without_the_font_the_report_ends_before_a_file_is_made()
    {
        string assets = AppPaths.assetsPath;
        // Assets without the font (a folder of their own: the program refuses to write into its assets).
        AppPaths.assetsPath = Path.Combine(folder, "no-assets");
        try
        {
            List<string> events = run("{\"name\":\"generate_pdf\",\"value\":\"" + Path.Combine(folder, "r.pdf") + "\"}");
            Assert.StartsWith("Cannot read the font arial.ttf", notGenerated(events).GetProperty("message").GetString());
            Assert.True(s.f.host.logged("Error found: Cannot read the font arial.ttf"));
            Assert.Empty(Directory.GetFiles(folder));
        }
        finally
        {
            AppPaths.assetsPath = assets;
        }
    }

    /// <summary>Draws nothing but says it does; records each camera rendered and whether a result was shown; read-back gives the target's size.</summary>
    sealed class RecordingRenderer : IRenderer
    {
        public readonly List<(Camera camera, bool lit, CameraClearFlags clear, Vector3 position, int mask)> rendered = new();
        public bool CanDraw => true;
        public void Render(World world) { }

        public void RenderCamera(World world, Camera camera) =>
            rendered.Add((camera, GameManager.gameManager.getLightMap() != null, camera.ClearFlags, camera.Transform.Position, camera.CullingMask));

        public bool ReadPixels(RenderTexture? source, Texture2D destination)
        {
            if (source == null) return false;
            destination.Reinitialize(source.Width, source.Height);
            return true;
        }
    }

    /// <summary>Records each diagram asked for (file, width) and gives blank pictures of the diagrams' shapes.</summary>
    sealed class RecordingDiagrams : List<(string, int)>, IIntensityDiagramRenderer
    {
        public (Texture2D? polar, Texture2D? cartesian) render(string iesPath, int width)
        {
            Add((iesPath, width));
            return (new Texture2D(1024, 853), new Texture2D(1024, 538));
        }
    }

    [Fact]
    public void A_report_asked_for_while_the_plan_is_being_framed_captures_it_where_the_framing_ends()
    {
        add(ObjectType.LIGHT, POLE, 0f, -5f);
        var renderer = new RecordingRenderer();
        s.f.world.Renderer = renderer;
        Camera plan = s.f.scene.planCamera;
        plan.Transform.Position = new Vector3(30f, SceneAssembler.CAM_HEIGHT, 20f);
        // As after a load: the plan moves back to the whole working area over half a second,
        // and the report's pictures switch the view before that half second is over.
        s.gm.resetView();

        run("{\"name\":\"generate_pdf\",\"value\":\"" + Path.Combine(folder, "framed.pdf") + "\"}");

        Vector3 captured = renderer.rendered.First(r => r.camera == plan).position;
        Assert.Equal((0f, 0f), (captured.X, captured.Z));
    }

    [Fact]
    public void Captures_show_the_plan_without_then_with_the_lightmap_the_legend_and_3d_and_go_back_to_the_state_before()
    {
        add(ObjectType.LIGHT, POLE, 0f, -5f);
        s.addRoad(new Vector3(-40f, 0f, 0f), new Vector3(40f, 0f, 0f));
        s.send("calculate_light");
        Assert.NotNull(s.gm.getLightMap());
        s.enter("3d_mode");
        Parameter.IES_SHOW_IN_SCENE.set(true, true, false);
        var renderer = new RecordingRenderer();
        s.f.world.Renderer = renderer;
        var diagrams = new RecordingDiagrams();
        s.f.world.Services.Set<IIntensityDiagramRenderer>(diagrams);
        string target = Path.Combine(folder, "lit.pdf");
        Camera plan = s.f.scene.planCamera;
        plan.Transform.Position = new Vector3(7f, SceneAssembler.CAM_HEIGHT, 3f);
        List<string> events = run("{\"name\":\"generate_pdf\",\"value\":\"" + target + "\"}");

        SceneAssembly a = s.f.scene;
        Camera overlay = s.f.world.FindObjectsOfType<PixelOverlayCamera>(true).Single().GetComponent<Camera>()!;
        Assert.Equal(new[] { a.planCamera, a.gridCamera, a.planCamera, overlay, a.legendCamera, a.orbitCamera }, renderer.rendered.Select(r => r.camera));
        Assert.Equal(new[] { false, false, true, true, true, true }, renderer.rendered.Select(r => r.lit));
        // The lit plan gets the lighting-class badges of the screen's overlay, without the legend, which is a picture of its own.
        Assert.Equal(1 << EvaluationMarks.EVALUATION_MARK_LAYER, renderer.rendered[3].mask);
        Assert.NotEqual(renderer.rendered[3].mask, overlay.CullingMask);
        Assert.Equal(CameraClearFlags.Depth, renderer.rendered[1].clear);          // the grid overlays the plan,
        Assert.Equal(plan.Transform.Position, renderer.rendered[1].position);      // lined up with it
        Assert.IsType<Mode3DState>(StateManager.manager.currentState);
        Assert.NotNull(s.gm.getLightMap());
        Assert.True(Parameter.IES_SHOW_IN_SCENE.getBoolean());
        Assert.Equal(new[] { "False", "True" }, events.Where(e => e.Contains("ies_show_in_scene"))
            .Select(e => JsonDocument.Parse(e).RootElement.GetProperty("value").GetString()));

        PdfProbe pdf = PdfProbe.of(target);
        Assert.Equal(8, pdf.pages);
        Assert.Equal(new[] { (1280, 800) }, pictures(pdf, 2));
        Assert.Contains("Средняя освещенность, Eср, лк | " + ReportLayout.oneDecimal(((Calculator)s.gm.lightCalculator!).result!.averageRoadIllum), pdf.page(3));
        Assert.Equal(new[] { (1280, 800), (1024, 128) }, pictures(pdf, 4));
        Assert.Equal(new[] { (1280, 800), (1024, 128) }, pictures(pdf, 5).OrderByDescending(p => p.Item2));
        // The road's table of grid values follows the 3D page, before the luminaire's pages.
        Assert.StartsWith("Дорога 1: прямая", pdf.page(6));
        Assert.Equal(new[] { (1024, 853), (1024, 538) }, pictures(pdf, 8));
        Assert.Equal(new[] { (s.gm.catalog!.getIesPath(POLE), 1024) }, diagrams);
    }
}
