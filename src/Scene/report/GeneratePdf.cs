// GeneratePdf: writes the PDF report of the current project, one instance per report.
//
// The report is built in steps across frames, driven by one routine of the application root:
// the steps that use the engine (screen captures, intensity diagrams, the font and the logo,
// scene parameters) run on the main thread, the steps that only lay out the document run as
// worker jobs, one at a time; each step starts when the previous one has finished.
//
//   1  main    memory marks 1 and 2 around making the luminaire query
//   2  main    captures (luminaire solids hidden meanwhile); font and logo; the document and its
//              page area; the file and the writer with the page header; source data and
//              luminaire positions
//   3  main    pause (mark 3)            4  worker  plan picture and results pages
//   5  main    pause (mark 4)            6  per kind: worker parameter page, main diagrams,
//                                           worker diagram page
//   7  main    pause (mark 5)            8  worker  document closed; back on the main thread
//                                                   the file takes its name, "pdf_generated"
//   9  main    pause (mark 6)           10  main    the timing table, dispose()
//
// The file is written beside its final name and renamed when complete, so the report's path
// never holds a half-written file: a cancelled or failed report leaves nothing under that name
// (an earlier file there stays as it was) and its partial file is deleted. At most one report
// runs: create() cancels the running one first. Any failure in a step is logged as
// "Error found: " + the error and ends the generation with the error event "qorra_error"
// "pdf_not_generated" (the report's path and the reason); a cancelled report sends nothing.
using System.Collections;
using Engine.Logging;
using Engine.Rendering;
using Engine.Routines;
using Engine.Scene;
using iTextSharp.text;
using iTextSharp.text.pdf;

namespace Scene.Reports;

public partial class GeneratePdf
{
    public const string FONT_NAME = "arial.ttf";
    public const string LOGO_NAME = "logo.png";
    public const float MM = 72f / 25.4f;
    public static readonly float leftMargin = 20f * MM;
    public static readonly float rightMargin = 20f * MM;
    public static readonly float topMargin = 30f * MM;
    public static readonly float bottomMargin = 20f * MM;
    public static readonly Rectangle PAGE = PageSize.A4;
    public const int DIAGRAM_TEXTURE_WIDTH = 1024;
    public const float DIAGRAM_WIDTH = 500f;
    public const float DIAGRAM_HEIGHT = 300f;

    /// <summary>The default folder of the reports: the persistent data folder's "reports".</summary>
    public static string PDF_PATH => Path.Combine(AppPaths.dataPath, "reports");

    /// <summary>The current world's report in progress.</summary>
    sealed class Reports
    {
        public GeneratePdf? running;
    }

    static Reports reports => WorldState.current<Reports>();

    /// <summary>The running generation of the current world; null when none runs.</summary>
    public static GeneratePdf? lastPdfGenerated
    {
        get => reports.running;
        set => reports.running = value;
    }

    public readonly string path;
    public Document? doc;
    public ReportFonts? fonts;
    public ReportLayout? layout;
    public Image? plain2D, view2D, view3D, legend;
    public Image? kssPolar, kssDek;
    public Image? logo;
    public Rectangle mainRect = new(0f, 0f);
    public LightQuery? lightQuery;
    public readonly Monitor monitor = new();
    public ReportSettings settings = new();

    readonly string partPath;
    FileStream? file;
    PdfWriter? writer;
    Routine? routine;
    bool workerBusy, abandoned, finished;
    // Everything the worker steps read, taken on the main thread.
    List<LightDescription> kinds = new();
    readonly Dictionary<string, string> picturePaths = new();
    ReportResult? result;
    RoadEvaluation? evaluation;
    /// <summary>The energy indicators of that evaluation, at the end of its page.</summary>
    EnergyEvaluation? energy;

    GeneratePdf(string path)
    {
        this.path = Path.GetFullPath(path);
        partPath = this.path + "." + Guid.NewGuid().ToString("N") + ".part";
    }

    /// <summary>0 without the luminaire query, else the number of luminaire kinds in the scene.</summary>
    public int pageCount => lightQuery == null ? 0 : lightQuery.lightTypeById.Count;

    // ---- starting and stopping ----

    /// <summary>Starts a report at <paramref name="name"/>, or at a new GUID-named file in the report folder.</summary>
    public static void create(string? name)
    {
        try
        {
            dispose();
            string path = string.IsNullOrEmpty(name) ? Path.Combine(PDF_PATH, Guid.NewGuid().ToString("D") + ".pdf") : name;
            // The reports folder is the report's own (the workbench warns that it is emptied at
            // start); the catalogs and the cache would lose the report unseen.
            if (ProgramFolders.ownerOf(path, allowed: PDF_PATH) is { } owner)
                throw new IOException("Refused to write the report into " + owner.folder + " (" + owner.what + "): " + Path.GetFullPath(path));
            var report = new GeneratePdf(path);
            lastPdfGenerated = report;
            report.start();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            lastPdfGenerated = null;
            Log.Error("Error found:" + e.Message);
            ClientMessages.send(ClientMessages.pdfNotGenerated(name ?? "", e.Message));
        }
    }

    /// <summary>Cancels and forgets the running generation, if any.</summary>
    public static void dispose()
    {
        GeneratePdf? running = lastPdfGenerated;
        if (running == null) return;
        Log.Info("Dispose PDF");
        lastPdfGenerated = null;
        running.cancel();
    }

    /// <summary>Empties the report folder (application start).</summary>
    public static void cleanup() => Folders.deleteAndCreateDirectory(PDF_PATH);

    void start()
    {
        GameManager gm = GameManager.gameManager ?? throw new InvalidOperationException("No application root to run the report on");
        settings = ReportSettings.from(gm.World.Preferences);
        routine = gm.StartRoutine(drive(gm.World));
        // The routine also ends when its owner goes (a new scene): the partial file goes with it.
        if (routine.IsRunning) routine.Completed += _ => ended();
        else ended();
    }

    void cancel()
    {
        if (routine is { IsRunning: true }) routine.Stop();
        else ended();
    }

    void ended()
    {
        if (!finished) abandonWhenIdle();
        if (lastPdfGenerated == this) lastPdfGenerated = null;
    }

    /// <summary>Drops the partial file now, or when the worker step in flight has come back.</summary>
    void abandonWhenIdle()
    {
        if (workerBusy) abandoned = true;
        else abandon();
    }

    void abandon()
    {
        abandoned = true;
        // The document is not closed: closing would finish pages and report progress.
        try
        {
            file?.Dispose();
            if (File.Exists(partPath)) File.Delete(partPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Could not delete the partial report " + partPath + ": " + e.Message);
        }
        file = null;
    }

    void fail(Exception e)
    {
        Log.Error("Error found: " + e.Message);
        // The host waits for "pdf_generated"; it hears instead that none will come, and why.
        ClientMessages.send(ClientMessages.pdfNotGenerated(path, e.Message));
        if (lastPdfGenerated == this) dispose();
        else cancel();
    }

    // ---- the step driver ----

    /// <summary>A piece of work for a worker thread.</summary>
    sealed record WorkerStep(Action work);

    static WorkerStep worker(Action work) => new(work);

    /// <summary>
    /// Runs the steps of <see cref="steps"/>: main-thread code runs inside MoveNext, a number
    /// waits that many frames, a worker step runs on a worker and is waited for. A failure
    /// anywhere ends the generation.
    /// </summary>
    IEnumerator drive(World world)
    {
        IEnumerator<object> plan = steps(world).GetEnumerator();
        while (true)
        {
            object current;
            try
            {
                if (abandoned || !plan.MoveNext()) yield break;
                current = plan.Current;
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                fail(e);
                yield break;
            }

            if (current is int frames)
            {
                for (int i = 0; i < frames; i++) yield return null;
                continue;
            }
            if (current is WorkerStep step)
            {
                var job = new WorkerJob();
                workerBusy = true;
                world.Workers.Run(step.work, () => returned(job, null), e => returned(job, e));
                while (!job.done) yield return null;
                if (abandoned)
                {
                    abandon();
                    yield break;
                }
                if (job.failure != null)
                {
                    fail(job.failure);
                    yield break;
                }
            }
        }
    }

    sealed class WorkerJob
    {
        public bool done;
        public Exception? failure;
    }

    // The worker's answer comes back through the dispatcher even when the routine was stopped
    // meanwhile; a report cancelled during the step drops its partial file then.
    void returned(WorkerJob job, Exception? failure)
    {
        job.done = true;
        job.failure = failure;
        workerBusy = false;
        if (abandoned) abandon();
    }
}
