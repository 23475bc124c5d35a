// GeneratePdf, its steps: what each step of the report does, in order (see GeneratePdf.cs for
// the driver that runs them, the threads and the file handling).
using System.Globalization;
using Engine.Logging;
using Engine.Rendering;
using Engine.Scene;
using Engine.Storage;
using iTextSharp.text;
using iTextSharp.text.pdf;

namespace Scene.Reports;

public partial class GeneratePdf
{
    IEnumerable<object> steps(World world)
    {
        // 1
        memory("--------------------------------1");
        lightQuery = new LightQuery();
        memory("--------------------------------2");
        monitor.mark("query");

        // 2a: the captures, without the luminaires' photometric solids.
        object? showSolids = Parameter.IES_SHOW_IN_SCENE.get();
        Parameter.IES_SHOW_IN_SCENE.set(false, true, true);
        ScreenCapture capture;
        try
        {
            capture = ScreenCapture.takeScreenshots(ScreenCapture.labelScale(world.Screen.Width, world.Screen.Height,
                PAGE.Width - leftMargin - rightMargin, PAGE.Height - topMargin - bottomMargin));
        }
        finally
        {
            Parameter.IES_SHOW_IN_SCENE.set(showSolids, true, true);
        }
        bool pictures = world.Renderer.CanDraw;
        if (!pictures) Log.Info("Report pictures are left out: nothing is drawn without a window");
        plain2D = picture(capture.plain2D, pictures);
        view2D = picture(capture.view2D, pictures);
        view3D = picture(capture.view3D, pictures);
        legend = picture(capture.legend, pictures);
        monitor.mark("captures");
        yield return 1;

        // 2b
        LoadRequest fontFile = world.Loader.Start(Path.Combine(AppPaths.assetsPath, FONT_NAME));
        while (!fontFile.IsDone) yield return 1;
        if (!fontFile.Succeeded) throw new FileNotFoundException("Cannot read the font " + FONT_NAME + ": " + fontFile.Error);
        fonts = new ReportFonts(FONT_NAME, fontFile.Bytes!);
        layout = new ReportLayout(fonts);
        LoadRequest logoFile = world.Loader.Start(Path.Combine(AppPaths.assetsPath, LOGO_NAME));
        while (!logoFile.IsDone) yield return 1;
        logo = logoFile.Succeeded ? Image.GetInstance(logoFile.Bytes!) : null;
        if (logo == null) Log.Error("Cannot read the logo " + LOGO_NAME + ": " + logoFile.Error);
        monitor.mark("font and logo");

        // 2c
        doc = new Document(PAGE, leftMargin, rightMargin, topMargin, bottomMargin);
        mainRect = new Rectangle(PAGE.Left + leftMargin, PAGE.Bottom + bottomMargin, PAGE.Right - rightMargin, PAGE.Top - topMargin);
        yield return 1;

        // 2d
        openFile();
        var header = new PDFHeader(this, logo);
        writer!.PageEvent = header;
        doc.Open();
        takeSceneData();
        addAll(layout.sourceDataBlock(Parameter.WORK_AREA_HEIGHT.getFloat(), Parameter.WORK_AREA_WIDTH.getFloat()));
        foreach (PositionBlock block in positionBlocks()) addAll(layout.positionBlock(block));
        // Many supports take more than the first page: count the pages they really took.
        header.pageCount = pagesWritten() + REPORT_PAGES_AFTER_POSITIONS + 2 * kinds.Count + (evaluation != null ? 1 : 0)
            + roadGridPages().Count();
        monitor.mark("source data");
        yield return 1;

        // 3, 4
        foreach (object pause in this.pause("3")) yield return pause;
        yield return worker(() =>
        {
            newPage();
            addAll(layout!.pictureBlock(ReportTexts.SOURCE_DATA, mainRect, null, plain2D));
            newPage();
            addAll(layout.resultsBlock(result));
            if (evaluation != null)
            {
                // The lighting-class page; a long one may run over: the count follows the pages it took.
                newPage();
                int before = pagesWritten();
                addAll(EvaluationReportBlock.elements(layout, evaluation, objectNames));
                if (energy != null) addAll(EnergyReportBlock.elements(layout, energy, objectNames));
                header.pageCount += pagesWritten() - before - 1;
            }
            newPage();
            // The legend's figures are the calculation's: initial, as the note under it says.
            string? initial = result != null ? ReportTexts.INITIAL_VALUES : null;
            addAll(layout.pictureBlock(ReportTexts.DISTRIBUTION_2D, mainRect, initial, view2D, legend));
            newPage();
            addAll(layout.pictureBlock(ReportTexts.DISTRIBUTION_3D, mainRect, initial, view3D, legend == null ? null : Image.GetInstance(legend)));
            foreach (var (table, page) in roadGridPages())
            {
                newPage();
                addAll(layout.roadGridBlock(table, page, mainRect.Width));
            }
        });
        monitor.mark("results");

        // 5, 6
        foreach (object pause in this.pause("4")) yield return pause;
        foreach (LightDescription kind in kinds)
        {
            yield return worker(() =>
            {
                newPage();
                string picturePath = picturePaths.GetValueOrDefault(kind.lightId ?? "", "");
                addAll(layout!.parameterBlock(kind, ReportImages.pictureOrWhite(picturePath, kind.imageFileName)));
                newPage();
            });
            renderDiagrams(world, kind, pictures);
            yield return 1;
            yield return worker(() => addAll(layout!.diagramBlock(kind.lightName ?? "", kssPolar, kssDek, mainRect.Width)));
            kssPolar = kssDek = null;
            monitor.mark("luminaire");
        }

        // 7, 8
        foreach (object pause in this.pause("5")) yield return pause;
        yield return worker(() =>
        {
            doc!.Close();
            file?.Dispose();
        });
        publish();

        // 9, 10
        foreach (object pause in this.pause("6")) yield return pause;
        monitor.stop();
        Log.Info("pdf generated event");
        finished = true;
        dispose();
    }

    /// <summary>Two frames with a memory mark between them.</summary>
    IEnumerable<object> pause(string mark)
    {
        yield return 1;
        memory("--------------------------------" + mark);
        yield return 1;
    }

    static Image? picture(Texture2D? texture, bool drawn) =>
        texture == null || !drawn ? null : ReportImages.createFromTextureAndClean(texture);

    /// <summary>The partial file beside the report and the writer on it; throws (logged) when either fails.</summary>
    void openFile()
    {
        try
        {
            // The partial file beside a folder could be made, but never renamed into place.
            if (Directory.Exists(path)) throw new IOException("The report path is a folder: " + path);
            string? folder = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            file = new FileStream(partPath, FileMode.Create, FileAccess.Write, FileShare.None);
            writer = PdfWriter.GetInstance(doc, file);
            writer.CloseStream = true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error(e.Message);
            Log.Error(new string('*', 51));
            // Nothing can follow without the file: the generation ends here with the reason.
            throw new IOException(whyNotWritable(e), e);
        }
    }

    /// <summary>Why the report file cannot be made, in the program's words.</summary>
    string whyNotWritable(Exception e) => "The report cannot be written: " + Engine.Storage.PathProblem.Describe(path, e);

    /// <summary>Reads, on the main thread, everything of the scene and the catalog that the worker steps use.</summary>
    void takeSceneData()
    {
        kinds = lightQuery!.getSortedLightTypes();
        Catalog? catalog = GameManager.gameManager?.catalog;
        foreach (LightDescription kind in kinds)
            if (kind.lightId != null) picturePaths[kind.lightId] = catalog?.getPicturePath(kind.lightId) ?? "";
        LightingData? data = (GameManager.gameManager?.lightCalculator as Calculator)?.getLightingData();
        result = data == null ? null : new ReportResult(data.averageRoadIllum, data.minRoadToAverage);
        // Only a judgement with objects makes a page, so projects without classes keep their pages.
        RoadEvaluation? judged = (GameManager.gameManager?.lightCalculator as Calculator)?.getEvaluation();
        evaluation = judged is { objects.Count: > 0 } ? judged : null;
        energy = evaluation == null ? null : (GameManager.gameManager?.lightCalculator as Calculator)?.getEnergyEvaluation();
        // The lighting-class page names each object as its table's title does.
        objectNames = GameManager.gameManager == null ? new Dictionary<string, string>() : ReportObjectNames.of(GameManager.gameManager);
        // The road tables use a grid of their own over each road, with maintained values: the
        // factor the evaluation page was judged with, the project's when nothing was judged.
        roadTables = data?.grid == null || GameManager.gameManager == null
            ? new List<RoadGridTable>()
            : RoadGridValues.collect(GameManager.gameManager, data.grid, judged?.maintenanceFactor ?? Calculator.maintenanceFactor());
    }

    List<RoadGridTable> roadTables = new();
    Dictionary<string, string> objectNames = new();

    /// <summary>Most pages the road tables take; a scene with more roads gets the tables of its first roads.</summary>
    const int MAX_ROAD_GRID_PAGES = 40;

    /// <summary>The road tables' pages in order: each table, and each page of it.</summary>
    IEnumerable<(RoadGridTable table, int page)> roadGridPages() => roadTables
        .SelectMany(t => Enumerable.Range(0, ReportLayout.gridPages(t)).Select(p => (t, p)))
        .Take(MAX_ROAD_GRID_PAGES);

    IEnumerable<PositionBlock> positionBlocks()
    {
        foreach (LightDescription kind in kinds)
        {
            List<LightingPoleController> supports = lightQuery!.getLightByTypeId(kind.lightId ?? "");
            bool mast = supports.Count > 0 && supports[0].formType == FormType.MAST;
            var rows = supports.Select(s => new SupportRow(s.Transform.Position.X, s.Transform.Position.Z,
                s.height, s.overhang, s.tilt, s.calcAngle())).ToList();
            yield return new PositionBlock(kind.lightName ?? "", mast, rows);
        }
    }

    void renderDiagrams(World world, LightDescription kind, bool pictures)
    {
        kssPolar = kssDek = null;
        IIntensityDiagramRenderer? diagrams = world.Services.Get<IIntensityDiagramRenderer>();
        if (diagrams == null || !pictures) return;
        var (polar, cartesian) = diagrams.render(kind.iesPath ?? "", DIAGRAM_TEXTURE_WIDTH);
        if (polar != null) kssPolar = fit(ReportImages.createFromTextureAndClean(polar));
        if (cartesian != null) kssDek = fit(ReportImages.createFromTextureAndClean(cartesian));
    }

    static Image fit(Image image)
    {
        image.ScaleToFit(DIAGRAM_WIDTH, DIAGRAM_HEIGHT);
        return image;
    }

    /// <summary>The plan page, the results page and the two illuminance pages.</summary>
    const int REPORT_PAGES_AFTER_POSITIONS = 4;

    /// <summary>Pages holding content so far: a page the writer has just begun, still empty, does not count.</summary>
    int pagesWritten()
    {
        bool currentEmpty = writer!.GetVerticalPosition(false) >= doc!.Top;
        return writer.PageNumber - (currentEmpty ? 1 : 0);
    }

    void newPage()
    {
        if (doc == null || !doc.IsOpen()) throw new InvalidOperationException("The document is not open");
        doc.NewPage();
    }

    void addAll(IEnumerable<IElement> elements) => layout!.add(doc!, writer!, elements);

    /// <summary>
    /// The complete file reaches the disk (the PDF writer closes it unflushed), takes the report's
    /// name in one rename that is flushed too, and the host hears of it.
    /// </summary>
    void publish()
    {
        file = null;
        Engine.Storage.DurableFiles.SyncFile(partPath);
        Engine.Storage.DurableFiles.Replace(partPath, path);
        ClientMessages.send(ClientMessages.pdfGenerated(path));
    }

    static void memory(string mark)
    {
        double total = GC.GetTotalMemory(false) / 1048576.0;
        double used = GC.GetGCMemoryInfo().HeapSizeBytes / 1048576.0;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Profiler: {0}, total: {1:0.00}, used {2:0.00}", mark, total, used));
    }
}
