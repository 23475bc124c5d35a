// The workbench driven as a user drives it, in a hidden window: the script's mouse and keys go to
// the workbench first, exactly as the window's would, and the test reads what reached the scene
// (the commands in the log) and what came back (the events).
using System.Text.Json;
using App.Tests.Support;

namespace App.Tests.Flow;

public sealed class WorkbenchFlowTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of this class for each test case and disposes it afterwards, so
    /// tests share no folder or settings through this field. Two runs inside one test do share it,
    /// which the palette test relies on and which is why a second run there writes to events2.txt.
    /// </summary>
    readonly ProgramRun run = new();

    public void Dispose() => run.Dispose();

    // Where things are on a 1280 x 800 screen (pixels from the bottom-left, as the directives take them).
    const string StraightRoad = "60 714", Palette = "100 150", RoadStart = "420 450", RoadEnd = "900 450",
        StreetGroup = "120 416", FirstModification = "80 396", PolePlace = "660 500", HeightField = "1220 647",
        RoadDone = "1030 313", LightDone = "1030 321", FileMenu = "30 789";

    /// <summary>The idle plan's general select mode, asked for after an edit ends and after a load or save.</summary>
    const string Pick = "{\"name\":\"select_mode\",\"value\":\"\"}";

    /// <summary>
    /// Script lines for a short click, returned as an array so that a script can spread them in
    /// place with "..". The pointer moves before it presses, so the button goes down where the
    /// pointer already is, and the two frames let the program act on the click before the next line
    /// comes.
    /// </summary>
    static string[] Click(string at) => ["@mouse move " + at, "@mouse down " + at, "@mouse up " + at, "@frames 2"];

    /// <summary>
    /// The same as Click but with the button kept down for 0.3 s, which makes it a long press. The
    /// tests use it on the plan to set a road's first point, to put down a pole or a ring, and to
    /// open an existing road; a road's second point needs just a Click.
    /// </summary>
    static string[] Hold(string at) => ["@mouse move " + at, "@mouse down " + at, "@wait 0.3", "@mouse up " + at, "@frames 2"];

    /// <summary>
    /// The whole path of a new project: draw a road, pick a luminaire, set its height, undo and
    /// redo, calculate, save. The log is compared as one exact sequence, so a command that is
    /// added, lost or moved anywhere in the workbench shows up here first.
    /// </summary>
    [DisplayFact]
    public void A_road_and_a_luminaire_are_placed_edited_undone_calculated_and_saved_without_typing_a_command()
    {
        // The name is Cyrillic on purpose of coverage: it is typed into the file dialog, sent
        // inside the save command, written to the log and used on disk, and the comparison below
        // needs it unchanged at each of these stops.
        string saved = run.PathOf("улица.xml");
        // The order matters. The catalog's modification can be clicked once its group has been
        // opened, the height field belongs to the pole just placed, and Ctrl+A comes before the
        // text so that 12 replaces the old height instead of being added to it. The wait for
        // light_data keeps the save from starting before the calculation has answered.
        string script = run.WriteScript([
            "@until light_db 30",
            "@frames 3",
            // A long press over the palette is the workbench's: the scene sees no finger.
            .. Hold(Palette),
            .. Click(StraightRoad),
            .. Hold(RoadStart),
            .. Click(RoadEnd),
            .. Click(RoadDone),
            .. Click(StreetGroup),
            .. Click(FirstModification),
            .. Hold(PolePlace),
            .. Click(HeightField),
            "@key ctrl+a",
            "@text \"12\"",
            "@key enter",
            "@frames 2",
            .. Click(LightDone),
            "@key ctrl+z",
            "@frames 2",
            "@key ctrl+y",
            "@frames 2",
            "@key f5",
            "@until light_data 30",
            "@frames 5",
            "@key ctrl+s",
            "@frames 2",
            $"@text \"{saved}\"",
            "@key enter",
            "@until project_loaded 10",
            "@frames 2",
            .. Click(FileMenu),
            "@screenshot shots/menu.png",
        ]);

        // The log holds the commands that reached the scene and the events file what it answered.
        // The screenshot's relative path is looked up under the run's folder below, not under the
        // --out folder.
        ProgramResult result = run.Run("--hidden", "--workbench", "--script", script, "--out", run.PathOf("out"), "--log", run.PathOf("log.txt"),
            "--events", run.PathOf("events.txt"));

        // Written as a condition with a message, not as Assert.Equal, so that a failed run shows
        // the program's own error output. It comes first because the files read below may be
        // incomplete after a failed run.
        Assert.True(result.ExitCode == 0, result.Stderr);
        // Keeps the log lines that record a command and cuts off everything up to and including
        // the mark: "RECEIVED:" is 9 characters long, so a line ending in "RECEIVED:undo" becomes
        // "undo".
        string[] received = File.ReadAllLines(run.PathOf("log.txt")).Where(l => l.Contains("RECEIVED:")).Select(l => l[(l.IndexOf("RECEIVED:") + 9)..]).ToArray();
        // Presses on the palette and the plan leave no entry of their own, nor does opening the
        // catalog group. The general select mode comes four times: after the road, after the
        // luminaire, after the calculation and after the save. No finish_operation stands before
        // the LIGHT mode, because the road was already closed with its own button.
        Assert.Equal(new[]
        {
            "{\"name\":\"select_mode\",\"value\":\"LINE_ROAD\"}",
            "finish_operation",
            Pick,
            "{\"name\":\"set_light_data\",\"lightType\":\"СУ-30-40\",\"id\":\"L-SU30-040\"}",
            "{\"name\":\"select_mode\",\"value\":\"LIGHT\"}",
            "{\"name\":\"set_light_height\",\"value\":12}",
            "finish_operation",
            Pick,
            "undo",
            "redo",
            "calculate_light",
            Pick,
            "{\"name\":\"save\",\"value\":\"" + saved + "\"}",
            Pick,
        }, received);

        string[] events = File.ReadAllLines(run.PathOf("events.txt"));
        // Events are compared as raw text, so the blank after the opening brace is part of the
        // match. Some events have it and others, such as light_data below, do not.
        Assert.Contains("{ \"name\":\"placeholder_added\",\"value\":\"LINE_ROAD\"}", events);
        Assert.Contains("{ \"name\":\"placeholder_added\",\"value\":\"LIGHT\"}", events);
        // Just the start is compared, because the rest of the event depends on the calculation.
        // The start says that the calculation succeeded and that it had a road to work on.
        Assert.Contains(events, e => e.StartsWith("{\"name\":\"light_data\",\"status\":\"True\",\"has_road\":\"True\"", StringComparison.Ordinal));
        // Read from the file saved after the undo and the redo, so the typed height must have
        // reached the project, come through both steps and been written out.
        Assert.Contains("height=\"12\"", File.ReadAllText(saved));
        Assert.True(File.Exists(run.PathOf("shots/menu.png")));
    }

    /// <summary>
    /// Covers leaving a road's edit by going straight to the catalog. The workbench then has to
    /// finish the road itself before it changes the mode, or the class chosen in the inspector
    /// would be lost.
    /// </summary>
    [DisplayFact]
    public void Choosing_a_luminaire_while_a_new_road_is_open_keeps_the_class_set_in_the_inspector()
    {
        // M4 is the place of an entry in the opened class list, so it means something only right
        // after the click on ClassList.
        const string ClassList = "1125 507", M4 = "1002 400";
        string saved = run.PathOf("класс.xml");
        // The save is given as a command line of the script, not through the keyboard and the file
        // dialog, so this test does not depend on the dialog.
        string script = run.WriteScript([
            "@until light_db 30",
            "@frames 3",
            .. Click(StraightRoad), .. Hold(RoadStart), .. Click(RoadEnd),
            .. Click(ClassList), .. Click(M4),
            // Straight on to the catalog, without "Готово": the road's edit is saved, not dropped.
            .. Click(StreetGroup), .. Click(FirstModification),
            "{\"name\":\"save\",\"value\":\"" + saved + "\"}",
            "@until project_loaded 10",
        ]);

        ProgramResult result = run.Run("--hidden", "--workbench", "--script", script, "--log", run.PathOf("log.txt"));

        Assert.True(result.ExitCode == 0, result.Stderr);
        string[] received = File.ReadAllLines(run.PathOf("log.txt")).Where(l => l.Contains("RECEIVED:")).Select(l => l[(l.IndexOf("RECEIVED:") + 9)..]).ToArray();
        // The comparison stops at the first save, and what follows it is left open. The point is
        // the position of finish_operation: after the luminaire's data and before the LIGHT mode,
        // so the road is closed while it is still the object being edited.
        Assert.Equal(new[]
        {
            "{\"name\":\"select_mode\",\"value\":\"LINE_ROAD\"}",
            "{\"name\":\"road_class\",\"value\":\"M4\"}",
            "{\"name\":\"set_light_data\",\"lightType\":\"СУ-30-40\",\"id\":\"L-SU30-040\"}",
            "finish_operation",
            "{\"name\":\"select_mode\",\"value\":\"LIGHT\"}",
        }, received.TakeWhile(r => !r.Contains("\"save\"")));
        // The log shows that the class was sent; the file shows that the scene took it and that
        // finishing the road kept it.
        Assert.Contains("<lightingClass>M4</lightingClass>", File.ReadAllText(saved));
    }

    /// <summary>
    /// Uses the street template, whose road is opened with a long press, and follows the row dialog
    /// from its first preview to the placed row. Spacing and offset are left as the dialog offers
    /// them; the side and the first distance are changed.
    /// </summary>
    [DisplayFact]
    public void A_row_of_luminaires_is_placed_from_the_edit_menu_along_the_road_open_for_editing()
    {
        // Apart from the two menu positions, these lie in the row dialog. LeftSide is an entry of
        // the opened Arrangement list and has to be clicked straight after it.
        const string EditMenu = "85 789", RowItem = "130 610", Arrangement = "540 522", LeftSide = "500 475", FirstField = "470 418", Place = "470 342";
        // Each wait guards the step after it: the menu item needs a road open for editing, and the
        // dialog's fields can be clicked once its first preview shows that it is there. F5 follows
        // light_row_added so that the calculation includes the new poles.
        string script = run.WriteScript([
            "@until project_loaded 20",
            "@frames 3",
            .. Hold("600 497"),
            "@until ios_edit_road 5",
            .. Click(EditMenu), .. Click(RowItem),
            "@until light_row_preview 5",
            .. Click(Arrangement), .. Click(LeftSide),
            .. Click(FirstField),
            "@key ctrl+a",
            "@text \"15\"",
            "@key enter",
            "@frames 3",
            "@screenshot shots/row-dialog.png",
            .. Click(Place),
            "@until light_row_added 10",
            "@key f5",
            "@until light_data 30",
            "@frames 5",
            "@screenshot shots/row.png",
        ]);
        // The template is read from the assets beside the test assembly and opened directly; this
        // script saves nothing.
        string street = Path.Combine(AppContext.BaseDirectory, "assets", "catalog", "projects", "files", "template_street.xml");

        ProgramResult result = run.Run("--hidden", "--workbench", "--project", street, "--script", script, "--log", run.PathOf("log.txt"),
            "--events", run.PathOf("events.txt"));

        Assert.True(result.ExitCode == 0, result.Stderr);
        // The log's prefix is kept on these lines, which is why the comparisons below look at
        // their ends.
        string[] received = File.ReadAllLines(run.PathOf("log.txt")).Where(l => l.Contains("RECEIVED:{\"name\":\"add_light_row\"")).ToArray();
        // Previews while the values change, then the row itself with the values shown.
        Assert.EndsWith("RECEIVED:{\"name\":\"add_light_row\",\"type\":\"light\",\"spacing\":30,\"arrangement\":\"left\",\"offset\":1,\"first\":15,\"preview\":false}", received[^1]);
        // With the last line being the one that has preview false, this shows that the row was
        // placed once and that changing the fields did no more than preview it. A fourth pole
        // would stand at 105 m, past the road's end, hence the count of 3 below.
        Assert.All(received[..^1], l => Assert.EndsWith("\"preview\":true}", l));
        string[] events = File.ReadAllLines(run.PathOf("events.txt"));
        // 15, 45 and 75 m along the 100 m road; the template's four poles stand on the other side.
        Assert.Contains("{ \"name\":\"light_row_added\",\"value\":\"3\"}", events);
        Assert.Contains(events, e => e.StartsWith("{\"name\":\"light_data\",\"status\":\"True\"", StringComparison.Ordinal));
        Assert.True(File.Exists(run.PathOf("shots/row.png")));
    }

    /// <summary>
    /// The second way into the row dialog: the button in the inspector of a road that is still
    /// being placed. A ring needs a single press on the plan, with no end point.
    /// </summary>
    [DisplayFact]
    public void A_ring_roads_inspector_opens_the_row_dialog_and_an_even_row_goes_round_it()
    {
        const string RingRoad = "60 654", RingPlace = "620 420", RowButton = "1063 343", SpacingField = "375 514", EvenGaps = "333 462",
            Place = "383 324";
        // The ring is open for editing right after the press, so no ios_edit_road is awaited here.
        // The spacing is confirmed with Enter before the even gaps are chosen, so both values are
        // in the command that places the row.
        string script = run.WriteScript([
            "@until light_db 30",
            "@frames 3",
            .. Click(RingRoad), .. Hold(RingPlace),
            .. Click(RowButton),
            "@until light_row_preview 5",
            .. Click(SpacingField), "@key ctrl+a", "@text \"10\"", "@key enter",
            .. Click(EvenGaps),
            "@frames 3",
            .. Click(Place),
            "@until light_row_added 10",
        ]);

        ProgramResult result = run.Run("--hidden", "--workbench", "--script", script, "--log", run.PathOf("log.txt"), "--events", run.PathOf("events.txt"));

        Assert.True(result.ExitCode == 0, result.Stderr);
        string[] received = File.ReadAllLines(run.PathOf("log.txt")).Where(l => l.Contains("RECEIVED:{\"name\":\"add_light_row\"")).ToArray();
        // The even gaps arrive as "centred":true, with the first distance at 0 and the side as the
        // dialog offers it. The typed 10 is the largest gap allowed: 29.8 / 10 = 2.98 is rounded
        // up to 3 poles, about 9.93 m apart.
        Assert.EndsWith("RECEIVED:{\"name\":\"add_light_row\",\"type\":\"light\",\"spacing\":10,\"arrangement\":\"right\",\"offset\":1,\"first\":0,\"centred\":true,\"preview\":false}",
            received[^1]);
        // The new ring's middle circle is 29.8 m round: three poles within 10 m of each other, evenly.
        Assert.Contains("{ \"name\":\"light_row_added\",\"value\":\"3\"}", File.ReadAllLines(run.PathOf("events.txt")));
    }

    /// <summary>
    /// Follows one number through the program: the spacing found by the fit is read from its event,
    /// looked for in the command that places the row, and then judged by a fresh calculation of the
    /// road.
    /// </summary>
    [DisplayFact]
    public void The_row_dialog_fits_the_spacing_to_the_roads_class_and_places_the_row_at_it()
    {
        const string EditMenu = "85 789", RowItem = "130 610", Place = "470 342", Fit = "742 342";
        // The maintenance factor is set before the road is opened, so the fit already works with
        // it. Place is clicked only after light_row_fit has come, because before that the spacing
        // field would still hold the old value.
        string script = run.WriteScript([
            "@until project_loaded 20",
            "@frames 3",
            // With a low maintenance factor the template's own poles no longer meet its road's class alone.
            "{\"name\":\"maintenance_factor\",\"value\":\"0.4\"}",
            .. Hold("600 497"),
            "@until ios_edit_road 5",
            .. Click(EditMenu), .. Click(RowItem),
            "@until light_row_preview 5",
            .. Click(Fit),
            "@until light_row_fit 60",
            "@frames 3",
            "@screenshot shots/row-fit.png",
            .. Click(Place),
            "@until light_row_added 10",
            "@key f5",
            "@until road_evaluation 30",
        ]);
        string street = Path.Combine(AppContext.BaseDirectory, "assets", "catalog", "projects", "files", "template_street.xml");

        ProgramResult result = run.Run("--hidden", "--workbench", "--project", street, "--script", script, "--log", run.PathOf("log.txt"),
            "--events", run.PathOf("events.txt"));

        Assert.True(result.ExitCode == 0, result.Stderr);
        string[] events = File.ReadAllLines(run.PathOf("events.txt"));
        // Single fails on a second fit event as well as on none, so one click on the fit button
        // must give exactly one answer.
        JsonElement fit = JsonDocument.Parse(events.Single(e => e.StartsWith("{\"name\":\"light_row_fit\"", StringComparison.Ordinal))).RootElement;
        Assert.Equal("True", fit.GetProperty("status").GetString());
        // The event carries the spacing as a string, not as a JSON number, and it may be written
        // with a decimal comma.
        string spacing = fit.GetProperty("spacing").GetString()!;
        // The row placed is the fitted one: the spacing field took the answer.
        string placed = File.ReadAllLines(run.PathOf("log.txt")).Last(l => l.Contains("RECEIVED:{\"name\":\"add_light_row\""));
        // The command writes the number with a point, so a fitted "27,5" is looked for as
        // "spacing":27.5 followed by a comma. That closing comma matters: without it a fitted 27
        // would also match 27.5.
        Assert.Contains("\"spacing\":" + spacing.Replace(',', '.') + ",", placed);
        Assert.EndsWith("\"preview\":false}", placed);
        // The last evaluation is the one that counts, since it follows the F5 pressed after the
        // row was placed; an earlier one would judge the road without the new poles. Its pass
        // value is the text "True", not a JSON boolean.
        JsonElement judged = JsonDocument.Parse(events.Last(e => e.StartsWith("{\"name\":\"road_evaluation\"", StringComparison.Ordinal))).RootElement;
        Assert.Equal("True", judged.GetProperty("objects")[0].GetProperty("pass").GetString());
    }

    /// <summary>
    /// Two runs that differ in where the press lands. The second is the control: it shows that a
    /// press on the plan does give a touch_event, so its absence from the first run means that the
    /// windows kept the presses.
    /// </summary>
    [DisplayFact]
    public void A_press_over_a_workbench_window_never_reaches_the_scene()
    {
        // One press on the palette at the left, one at the right of the screen and one low in the
        // middle. The last has the same horizontal position as the press on the plan below and
        // differs just in height.
        string script = run.WriteScript(["@frames 3", .. Hold(Palette), .. Hold("1100 300"), .. Hold("620 200"), "@frames 2"]);

        ProgramResult result = run.Run("--hidden", "--workbench", "--script", script, "--events", run.PathOf("events.txt"));

        Assert.True(result.ExitCode == 0, result.Stderr);
        Assert.DoesNotContain("touch_event", File.ReadAllLines(run.PathOf("events.txt")));
        // The same press on the plan is a finger.
        string onPlan = run.WriteScript(["@frames 3", .. Hold("620 450"), "@frames 2"]);
        // The second run writes events2.txt, so that its touch_event cannot be mixed up with the
        // first run's events.
        Assert.Equal(0, run.Run("--hidden", "--workbench", "--script", onPlan, "--events", run.PathOf("events2.txt")).ExitCode);
        Assert.Contains("touch_event", File.ReadAllLines(run.PathOf("events2.txt")));
    }

    /// <summary>
    /// The script chooses no mode before the press, so the road opens only if the workbench has put
    /// the plan into its general select mode by itself after the load.
    /// </summary>
    [DisplayFact]
    public void After_a_load_the_idle_plan_opens_an_existing_road_for_editing_on_a_long_press()
    {
        // The press falls on the template's road. It has to come after project_loaded, when there
        // is a road under that point.
        string script = run.WriteScript(["@until project_loaded 20", "@frames 3", .. Hold("600 497"), "@frames 2"]);
        string street = Path.Combine(AppContext.BaseDirectory, "assets", "catalog", "projects", "files", "template_street.xml");

        ProgramResult result = run.Run("--hidden", "--workbench", "--project", street, "--script", script, "--events", run.PathOf("events.txt"));

        Assert.True(result.ExitCode == 0, result.Stderr);
        Assert.Contains(File.ReadAllLines(run.PathOf("events.txt")), e => e.StartsWith("{ \"name\":\"ios_edit_road\"", StringComparison.Ordinal));
    }

    /// <summary>
    /// The export runs entirely from the menu, after a calculation, and the result is judged by the
    /// text of the drawing.
    /// </summary>
    [DisplayFact]
    public void The_calculated_plan_is_exported_from_the_menu_as_a_dxf_drawing_beside_the_project()
    {
        const string DxfItem = "60 640";
        // A copy in the run's folder, because the drawing is proposed beside the project:
        // улица.xml gives улица.dxf there, and the assets folder stays as it was.
        string project = run.PathOf("улица.xml");
        File.Copy(Path.Combine(AppContext.BaseDirectory, "assets", "catalog", "projects", "files", "template_street.xml"), project);
        string script = run.WriteScript([
            "@until project_loaded 20",
            "@frames 2",
            "@key f5",
            "@until light_data 30",
            "@frames 2",
            .. Click(FileMenu), .. Click(DxfItem),
            // The proposed file, named after the project beside it: Enter takes it.
            "@key enter",
            "@until dxf_exported 20",
            "@frames 2",
        ]);

        // HOME points to the run's folder, so whatever the program looks up under the home folder
        // is found or made there.
        ProgramResult result = run.Run(["--hidden", "--workbench", "--project", project, "--script", script],
            environment: new Dictionary<string, string?> { ["HOME"] = run.Folder });

        Assert.True(result.ExitCode == 0, result.Stderr);
        string drawing = File.ReadAllText(run.PathOf("улица.dxf"));
        // AC1021 is a DXF version code, so the text is a drawing and not some other export.
        // RL_ISOLUX_ is looked for as the beginning of a name, whatever follows it.
        Assert.Contains("AC1021", drawing);
        Assert.Contains("RL_ISOLUX_", drawing);
    }

    /// <summary>
    /// Two reports to the same file in one run. The first goes through to the end; the second has
    /// to be confirmed as a replacement and is cancelled once its progress is reported.
    /// </summary>
    [DisplayFact]
    public void A_report_is_written_from_the_menu_and_a_second_one_asks_before_replacing_it_and_can_be_cancelled()
    {
        const string ReportItem = "60 662", CancelReport = "1210 14";
        // The second round needs one Enter more than the first, because the file now exists. The
        // cancel button is clicked after pdf_progress, when a report is known to be under way.
        string script = run.WriteScript([
            "@until project_loaded 20",
            "@frames 2",
            .. Click(FileMenu), .. Click(ReportItem),
            "@key enter",
            "@until pdf_generated 60",
            "@frames 2",
            .. Click(FileMenu), .. Click(ReportItem),
            "@key enter",
            "@frames 2",
            // The question whether to replace the report: Enter answers yes.
            "@key enter",
            "@until pdf_progress 20",
            .. Click(CancelReport),
            "@frames 5",
        ]);
        string street = Path.Combine(AppContext.BaseDirectory, "assets", "catalog", "projects", "files", "template_street.xml");

        // The home folder is the test's own, so nothing is written into the real one.
        ProgramResult result = run.Run(["--hidden", "--workbench", "--project", street, "--script", script, "--log", run.PathOf("log.txt")],
            environment: new Dictionary<string, string?> { ["HOME"] = run.Folder });

        Assert.True(result.ExitCode == 0, result.Stderr);
        // A template opened as a new project: the report is proposed in the projects folder, after the
        // template's name (never in the data folder's reports/, which is emptied at every start).
        string report = Path.Combine(run.PathOf("data"), "my-projects", "Улица с двусторонней застройкой.pdf");
        // Checked after the second report was cancelled, so a cancel must also leave a file under
        // this name.
        Assert.True(File.Exists(report), "the first report was not written");
        // The report's plan is captured at the size of the scene's area (its rulers line up with it),
        // also though the command came from a workbench window while the frame was being built.
        using (var reader = new iTextSharp.text.pdf.PdfReader(report))
            Assert.Equal((710, 560), PdfPictures.OfPage(reader, 2).Select(p => (p.Width, p.Height)).Single());
        string[] received = File.ReadAllLines(run.PathOf("log.txt")).Where(l => l.Contains("RECEIVED:")).Select(l => l[(l.IndexOf("RECEIVED:") + 9)..]).ToArray();
        string generate = "{\"name\":\"generate_pdf\",\"value\":\"" + report + "\"}";
        // Both requests carry the same path, so confirming the question replaces the report
        // instead of choosing another name.
        Assert.Equal(2, received.Count(r => r == generate));
        // The select_mode commands are skipped because the workbench may send one after the
        // cancel; apart from those, the cancel has to be the last thing the scene received.
        Assert.Equal("{\"name\":\"cancel_pdf\",\"value\":\"\"}", received.Last(r => !r.Contains("select_mode")));
    }

    /// <summary>
    /// Projects are loaded here by commands the workbench did not send itself, and it still has to
    /// know which file Save may write to. Three loads are each followed by Ctrl+S: an ordinary
    /// project, a file that is no project, and a template.
    /// </summary>
    [DisplayFact]
    public void A_project_another_host_opens_is_the_one_saved_and_neither_a_file_that_failed_to_load_nor_a_template_is_written()
    {
        string template = Path.Combine(AppContext.BaseDirectory, "assets", "catalog", "projects", "files", "template_street.xml");
        // Both files lie in the run's folder. The first is a copy of the template under another
        // path, which is enough for it to count as an ordinary project.
        string mine = run.PathOf("мой.xml"), other = run.PathOf("чужой.xml");
        File.Copy(template, mine);
        File.WriteAllText(other, "<catalog>not a project</catalog>");
        // Escape comes between the failed load's error and the next Ctrl+S, so that the key press
        // is not made with the error still in front.
        string script = run.WriteScript([
            "@until light_db 30",
            "{\"name\":\"load\",\"value\":\"" + mine + "\"}",
            // The build's end, not the empty project told at its start: a save pressed while the
            // build goes on (a loaded machine spreads it over more frames) is refused.
            "@until unblock_operation 20",
            "@frames 3",
            "@screenshot shots/mine.png",
            "@key ctrl+s",
            "@until project_loaded 20",
            "@frames 2",
            // A file that is no project: the scene keeps showing мой.xml, and Save writes there.
            "{\"name\":\"load\",\"value\":\"" + other + "\"}",
            "@until qorra_error 20",
            "@frames 3",
            "@key escape",
            "@frames 2",
            "@key ctrl+s",
            "@until project_loaded 20",
            "@frames 2",
            "{\"name\":\"load\",\"value\":\"" + template + "\"}",
            "@until unblock_operation 20",
            "@frames 3",
            "@screenshot shots/template.png",
            // A template opens as a new project: saving asks for a file (Escape: no).
            "@key ctrl+s",
            "@frames 3",
            "@screenshot shots/save-as.png",
            "@key escape",
            "@frames 2",
        ]);

        ProgramResult result = run.Run("--hidden", "--workbench", "--script", script, "--log", run.PathOf("log.txt"));

        Assert.True(result.ExitCode == 0, result.Stderr);
        string[] saves = File.ReadAllLines(run.PathOf("log.txt")).Where(l => l.Contains("RECEIVED:{\"name\":\"save\"")).ToArray();
        // Three presses of Ctrl+S give two saves: the third, made on the template, asked for a
        // file name and was declined with Escape.
        Assert.Equal(2, saves.Length);
        // Both saves name the first project, also the one made after the failed load. The path of
        // the file that did not load would mean that the workbench had taken it over too early.
        Assert.All(saves, save => Assert.EndsWith("RECEIVED:{\"name\":\"save\",\"value\":\"" + mine + "\"}", save));
        Assert.Equal("<catalog>not a project</catalog>", File.ReadAllText(other));
    }

    /// <summary>
    /// The same close request in two states: an unchanged project ends the program with exit code
    /// 0, a changed one keeps it running behind a question. The program is driven through its
    /// standard input while it runs, because a script could not send the window's close request
    /// from outside.
    /// </summary>
    [DisplayTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_window_close_button_asks_first_while_there_are_unsaved_changes(bool modified)
    {
        // A shown window, as a user starts it: the console host and the workbench, in real time.
        using System.Diagnostics.Process program = run.Start("--events", run.PathOf("events.txt"), "--log", run.PathOf("log.txt"));
        // A failed assertion would otherwise leave the program on the screen, and in the modified
        // case it is still waiting for an answer when the test ends. Disposing the Process object
        // does not stop the program, so the finally block kills it.
        try
        {
            // The first start opens the street template and calculates it.
            WaitFor(program, () => run.ReadShared("events.txt").Contains("\"light_data\",\"status\":\"True\""), "the first start's calculation");
            if (modified)
            {
                // The changes come through the console: a long touch starts the road, a tap ends
                // it and finish_operation closes the edit. Commands for the scene and @ directives
                // go in by the same input.
                foreach (string line in new[] { "{\"name\":\"select_mode\",\"value\":\"LINE_ROAD\"}", "@longtouch 150 250", "@tap 500 250", "finish_operation" })
                    program.StandardInput.WriteLine(line);
                // The close request must not overtake the change, so the test waits until the
                // program itself reports the project as modified. ReadShared is used because the
                // program still has the file open for writing.
                WaitFor(program, () => run.ReadShared("events.txt").Contains("\"is_modified\":\"True\""), "a change to the project");
            }

            Assert.True(X11Close.Request("RoadLight"), "no program window on the screen");

            if (!modified)
            {
                // WaitForExit returns false when the time runs out, which turns a program that
                // hangs into a failure with a message.
                Assert.True(program.WaitForExit(TimeSpan.FromSeconds(60)), "an unchanged project did not close");
                Assert.Equal(0, program.ExitCode);
                return;
            }
            // The log line shows that the request reached the program. Without this wait, a
            // program still running could simply mean that the request had not arrived yet.
            WaitFor(program, () => run.ReadShared("log.txt").Contains("Window close requested"), "the close request");
            // The question waits for an answer: the program goes on running (a second close while it is open asks nothing more).
            Assert.True(X11Close.Request("RoadLight"));
            // Here the timeout is the wanted result: false means that the program was still
            // running two seconds after the second request.
            Assert.False(program.WaitForExit(TimeSpan.FromSeconds(2)), "the program closed with unsaved changes");
            // The screenshot is also a sign of life: the program has to read its input and draw a
            // frame while the question is open.
            program.StandardInput.WriteLine("@screenshot " + run.PathOf("shots/question.png"));
            WaitFor(program, () => File.Exists(run.PathOf("shots/question.png")), "the screenshot of the question");
        }
        finally
        {
            if (!program.HasExited) program.Kill(entireProcessTree: true);
        }
    }

    /// <summary>
    /// Polls every 100 ms until the condition holds. The condition is tested first, so a result
    /// that is already there counts even if the program has ended since. A program that ends too
    /// early fails at once, and one that never gets there fails after 90 s; both messages name what
    /// was awaited.
    /// </summary>
    static void WaitFor(System.Diagnostics.Process program, Func<bool> done, string what)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            Assert.False(program.HasExited, "the program ended before " + what);
            if (watch.Elapsed > TimeSpan.FromSeconds(90)) throw new TimeoutException("waited in vain for " + what);
            Thread.Sleep(100);
        }
    }

    /// <summary>
    /// Covers the shortcuts the long test does not use: Ctrl+Shift+Z for redo, Ctrl+Shift+S for
    /// Save as and Ctrl+P for the report.
    /// </summary>
    [DisplayFact]
    public void Save_as_redo_and_the_report_have_their_usual_shortcuts()
    {
        string saved = run.PathOf("улица.xml");
        // The report follows the save on purpose: its name is proposed from the project's file, so
        // улица.xml has to exist before Enter accepts улица.pdf.
        string script = run.WriteScript([
            "@until light_db 30",
            "@frames 3",
            .. Click(StraightRoad),
            .. Hold(RoadStart),
            .. Click(RoadEnd),
            .. Click(RoadDone),
            "@key ctrl+z",
            "@frames 2",
            "@key ctrl+shift+z",
            "@frames 2",
            "@key ctrl+shift+s",
            "@frames 2",
            $"@text \"{saved}\"",
            "@key enter",
            "@until project_loaded 10",
            "@frames 2",
            "@key ctrl+p",
            "@frames 2",
            "@key enter",
            "@until pdf_generated 60",
        ]);

        ProgramResult result = run.Run("--hidden", "--workbench", "--script", script, "--log", run.PathOf("log.txt"));

        Assert.True(result.ExitCode == 0, result.Stderr);
        // Offered beside the project file.
        string report = run.PathOf("улица.pdf");
        // Mode changes and finish_operation are dropped, leaving the four commands that the
        // shortcuts are meant to send, in the order they were pressed.
        string[] received = File.ReadAllLines(run.PathOf("log.txt")).Where(l => l.Contains("RECEIVED:")).Select(l => l[(l.IndexOf("RECEIVED:") + 9)..])
            .Where(r => r is "undo" or "redo" || r.StartsWith("{\"name\":\"save\"", StringComparison.Ordinal) || r.Contains("generate_pdf")).ToArray();
        Assert.Equal(new[]
        {
            "undo",
            "redo",
            "{\"name\":\"save\",\"value\":\"" + saved + "\"}",
            "{\"name\":\"generate_pdf\",\"value\":\"" + report + "\"}",
        }, received);
        Assert.True(File.Exists(saved) && File.Exists(report));
    }

    /// <summary>
    /// For each list or window the test opens it, presses Escape and clicks where an entry or a
    /// button was. A list or window that stayed open would take that click and send its command.
    /// </summary>
    [DisplayFact]
    public void Escape_closes_an_open_menu_list_and_tool_window_so_the_next_click_chooses_nothing()
    {
        const string NewProjectItem = "60 762", MarkingList = "1130 647", FirstMarking = "1060 620",
            CalculationMenu = "204 789", SettingsItem = "250 722", CalculateButton = "493 393",
            EditMenu = "85 789", RowItem = "130 610", RowPlace = "470 342";
        // The calculate button is clicked once before Escape and once after, so the window is
        // known to have been there. The marking list and the file menu get their control clicks at
        // the end, without Escape. Creating the project comes last because it closes the road that
        // the other steps need.
        string script = run.WriteScript([
            "@until light_db 30",
            "@frames 2",
            .. Click(FileMenu), "@key escape", "@frames 2", .. Click(NewProjectItem),
            // The calculation settings window: its button calculates, and after Escape it is gone.
            .. Click(CalculationMenu), .. Click(SettingsItem), .. Click(CalculateButton), "@key escape", "@frames 2", .. Click(CalculateButton),
            .. Click(StraightRoad), .. Hold(RoadStart), .. Click(RoadEnd),
            .. Click(MarkingList), "@key escape", "@frames 2", .. Click(FirstMarking),
            // The row dialog: after Escape its place button is gone.
            .. Click(EditMenu), .. Click(RowItem), "@until light_row_preview 5", "@key escape", "@frames 2", .. Click(RowPlace),
            // The same clicks without Escape choose the item under them.
            .. Click(MarkingList), .. Click(FirstMarking),
            .. Click(FileMenu), .. Click(NewProjectItem),
            // The road is not saved: the question, answered yes.
            "@key enter",
            "@frames 2",
        ]);

        ProgramResult result = run.Run("--hidden", "--workbench", "--script", script, "--log", run.PathOf("log.txt"));

        Assert.True(result.ExitCode == 0, result.Stderr);
        // Keeps just the commands that the clicked entries would send, including a row that is
        // really placed and not previewed.
        string[] chosen = File.ReadAllLines(run.PathOf("log.txt")).Where(l => l.Contains("RECEIVED:")).Select(l => l[(l.IndexOf("RECEIVED:") + 9)..])
            .Where(r => r.Contains("create_project") || r.Contains("road_mark") || r == "calculate_light" || r.Contains("\"preview\":false")).ToArray();
        // Each command stands once, from the click made while its list or window was open. A
        // second copy means that Escape left something open, and a row with preview false would
        // mean the same of the row dialog.
        Assert.Equal(new[] { "calculate_light", "{\"name\":\"road_mark\",\"value\":\"None\"}", "{\"name\":\"create_project\",\"value\":\"\"}" }, chosen);
    }

    /// <summary>
    /// The settings window has to fetch these values when it opens. The clicks are the calculation
    /// menu and its settings entry, and no value is typed.
    /// </summary>
    [DisplayFact]
    public void The_settings_of_a_new_project_ask_the_scene_for_its_maintenance_factor_and_energy_inputs()
    {
        string script = run.WriteScript([
            "@until light_db 30",
            "@frames 2",
            .. Click("204 789"), .. Click("250 722"),
            "@frames 3",
            "@screenshot shots/settings.png",
        ]);

        ProgramResult result = run.Run("--hidden", "--workbench", "--script", script, "--log", run.PathOf("log.txt"), "--events", run.PathOf("events.txt"));

        Assert.True(result.ExitCode == 0, result.Stderr);
        string[] received = File.ReadAllLines(run.PathOf("log.txt")).Where(l => l.Contains("RECEIVED:")).Select(l => l[(l.IndexOf("RECEIVED:") + 9)..]).ToArray();
        // Assert.Single fails on a repeated request too, so the window may ask for each value once
        // and not again on every frame it is drawn.
        foreach (string name in new[] { "maintenance_factor", "operating_hours", "operating_profile" })
            Assert.Single(received, "{\"name\":\"get_parameter\",\"value\":\"" + name + "\"}");
        // The new project's factor is set without an event: only the question brings it.
        Assert.Contains("{ \"name\":\"parameter\",\"pname\":\"maintenance_factor\",\"value\":\"0.8\"}", File.ReadAllLines(run.PathOf("events.txt")));
    }

    /// <summary>
    /// The same field gets a width out of range and then a valid one. The second entry shows that
    /// the field still works after a refusal and that the test really reaches it.
    /// </summary>
    [DisplayFact]
    public void A_road_width_the_scene_would_refuse_is_not_sent_and_a_good_one_is()
    {
        const string WidthField = "1220 697";
        string script = run.WriteScript([
            "@until light_db 30",
            "@frames 2",
            .. Click(StraightRoad), .. Hold(RoadStart), .. Click(RoadEnd),
            .. Click(WidthField), "@key ctrl+a", "@text \"150\"", "@key enter", "@frames 2",
            "@screenshot shots/refused.png",
            .. Click(WidthField), "@key ctrl+a", "@text \"12\"", "@key enter", "@frames 2",
        ]);

        ProgramResult result = run.Run("--hidden", "--workbench", "--script", script, "--log", run.PathOf("log.txt"));

        Assert.True(result.ExitCode == 0, result.Stderr);
        string log = File.ReadAllText(run.PathOf("log.txt"));
        // The scene would log this text if 150 had got as far as it; its absence means that the
        // workbench held the value back itself.
        Assert.DoesNotContain("Refused road width", log);
        // Exactly one width command, with 12 as a JSON number and not as a string.
        Assert.Equal(new[] { "{\"name\":\"road_width\",\"value\":12}" },
            File.ReadAllLines(run.PathOf("log.txt")).Where(l => l.Contains("RECEIVED:{\"name\":\"road_width\"")).Select(l => l[(l.IndexOf("RECEIVED:") + 9)..]));
    }

    /// <summary>
    /// A template must not be written over, so Save as proposes a file in the projects folder named
    /// after the template's title, not after template_street.xml. After that first save the project
    /// has a file of its own, and the second Save as proposes that one.
    /// </summary>
    [DisplayFact]
    public void Save_as_of_a_template_starts_in_the_projects_folder_with_the_template_s_name()
    {
        string template = Path.Combine(AppContext.BaseDirectory, "assets", "catalog", "projects", "files", "template_street.xml");
        // No name is typed at any point: Enter accepts what the dialog proposes. The second round
        // takes two Enters, one for the name and one for the question about replacing the file.
        string script = run.WriteScript([
            "@until project_loaded 20",
            "@frames 2",
            "@key ctrl+shift+s",
            "@frames 2",
            "@key enter",
            "@until project_loaded 10",
            "@frames 2",
            // Saved: the next Save as proposes that file, whose replacing is asked (Enter: yes).
            "@key ctrl+shift+s",
            "@frames 2",
            "@key enter",
            "@frames 2",
            "@key enter",
            "@until project_loaded 10",
        ]);

        ProgramResult result = run.Run("--hidden", "--workbench", "--project", template, "--script", script, "--log", run.PathOf("log.txt"));

        Assert.True(result.ExitCode == 0, result.Stderr);
        string saved = Path.Combine(run.PathOf("data"), "my-projects", "Улица с двусторонней застройкой.xml");
        // Cuts the path out of the command: "value":" is 9 characters long, and ^2 drops the
        // closing quote and brace, so a line ending in "value":"/a/b.xml"} gives /a/b.xml. Two
        // equal paths show that the second proposal was the file just saved.
        Assert.Equal(new[] { saved, saved },
            File.ReadAllLines(run.PathOf("log.txt")).Where(l => l.Contains("RECEIVED:{\"name\":\"save\"")).Select(l => l[(l.IndexOf("\"value\":\"") + 9)..^2]));
        Assert.True(File.Exists(saved));
    }

    /// <summary>
    /// The key and the menu entry must work on one shared state. If the menu kept its own, the
    /// click after F2 would send "true" a second time instead of "false".
    /// </summary>
    [DisplayFact]
    public void F2_and_the_menu_switch_the_frame_rate_display_in_step()
    {
        const string ViewMenu = "148 789", FrameRateItem = "190 594";
        string script = run.WriteScript([
            "@until light_db 30",
            "@frames 2",
            "@key F2",
            "@frames 2",
            .. Click(ViewMenu),
            "@screenshot shots/ticked.png",
            // The menu's tick says the display is on: choosing the item switches it off.
            .. Click(FrameRateItem),
        ]);

        ProgramResult result = run.Run("--hidden", "--workbench", "--script", script, "--log", run.PathOf("log.txt"));

        Assert.True(result.ExitCode == 0, result.Stderr);
        // The values are the strings "true" and "false", in this order: F2 switches the display
        // on, the menu entry switches it off.
        Assert.Equal(new[] { "{\"name\":\"show_fps\",\"value\":\"true\"}", "{\"name\":\"show_fps\",\"value\":\"false\"}" },
            File.ReadAllLines(run.PathOf("log.txt")).Where(l => l.Contains("RECEIVED:{\"name\":\"show_fps\"")).Select(l => l[(l.IndexOf("RECEIVED:") + 9)..]));
    }

    /// <summary>
    /// The press at 273 is 3 pixels off the edge and still takes hold of it; moving to 373 makes
    /// the palette 100 wider, so its edge ends near 370 and a press at 320 falls on it. The drag
    /// goes through 323 so that there is a movement on the way and not one jump.
    /// </summary>
    [DisplayFact]
    public void The_palette_is_widened_by_dragging_its_edge_and_keeps_its_width_at_the_next_start()
    {
        // The palette's edge is at 270; a press at 320 is on the plan until the palette is 100 wider.
        string drag = run.WriteScript(["@until light_db 30", "@frames 2",
            "@mouse move 273 400", "@frames 1", "@mouse down 273 400", "@mouse move 323 400", "@mouse move 373 400", "@mouse up 373 400", "@frames 2",
            .. Hold("320 400")]);
        Assert.Equal(0, run.Run("--hidden", "--workbench", "--script", drag, "--events", run.PathOf("events.txt")).ExitCode);
        // No drag this time: the press at 320 stays away from the plan only if the width was
        // stored by the first run and read back by this one. Both runs use the same run object,
        // which is what lets the second find the first one's settings.
        string again = run.WriteScript(["@until light_db 30", "@frames 2", .. Hold("320 400")]);
        Assert.Equal(0, run.Run("--hidden", "--workbench", "--script", again, "--events", run.PathOf("events2.txt")).ExitCode);

        // Neither the drag on the edge nor the presses over the wider palette reached the scene.
        Assert.DoesNotContain("touch_event", File.ReadAllLines(run.PathOf("events.txt")));
        Assert.DoesNotContain("touch_event", File.ReadAllLines(run.PathOf("events2.txt")));
    }

    /// <summary>
    /// The text is typed without a click beforehand, so it arrives only if the console takes the
    /// keyboard as soon as it opens.
    /// </summary>
    [DisplayFact]
    public void The_console_opened_with_panel_has_the_keyboard_and_sends_what_is_typed()
    {
        string script = run.WriteScript([
            "@until light_db 30",
            "@frames 2",
            "@text \"get_project_status\"",
            "@key enter",
            "@until project_status",
            "@frames 2",
            "@screenshot shots/console.png",
        ]);

        // A shown window under the virtual screen, as a user starts it, with the console open.
        ProgramResult result = run.Run("--panel", "--script", script, "--log", run.PathOf("log.txt"));

        Assert.True(result.ExitCode == 0, result.Stderr);
        // The command is a bare word and ends its log line, behind the log's own prefix. Matching
        // the end shows that nothing was added to the typed text or lost from it.
        Assert.Contains(File.ReadAllLines(run.PathOf("log.txt")), l => l.EndsWith("RECEIVED:get_project_status", StringComparison.Ordinal));
        Assert.True(File.Exists(run.PathOf("shots/console.png")));
    }
}
