// The program end to end: run with --headless (or --hidden under a display) and a script, then
// read its log, its events and its pictures.
using System.Text.RegularExpressions;
using App.Tests.Support;
using Engine.Rendering;

namespace App.Tests.Flow;

public sealed partial class ProgramFlowTests : IDisposable
{
    readonly ProgramRun run = new();

    public void Dispose() => run.Dispose();

    [GeneratedRegex(@"^\d\d:\d\d:\d\d\.\d\d ")]
    private static partial Regex Stamp();

    string[] LogLines() => File.ReadAllLines(run.PathOf("log.txt"));

    static string Unstamped(string line) => Stamp().Replace(line, "", 1);

    [Fact]
    public void Every_command_is_received_and_the_bad_ones_are_rejected_with_stamped_log_lines()
    {
        string[] commands =
        {
            "undo", "UNDO", " {\"name\":\"undo\"}", "{}", "{\"x\":1}", "{\"name\":\"UNDO\"}", "light_overhang", "road_width",
        };
        string script = run.WriteScript(commands);

        ProgramResult result = run.Run("--headless", "--script", script, "--log", run.PathOf("log.txt"));

        Assert.True(result.ExitCode == 0, result.Stderr);
        string[] log = LogLines();
        Assert.NotEmpty(log);
        Assert.All(log, line => Assert.Matches(Stamp(), line));
        string[] texts = log.Select(Unstamped).ToArray();
        Assert.Equal(commands.Select(c => "RECEIVED:" + c), texts.Where(t => t.StartsWith("RECEIVED:", StringComparison.Ordinal)));
        Assert.Equal(
            new[]
            {
                "INCORRECT command: UNDO",
                "INCORRECT command:  {\"name\":\"undo\"}",
                "INCORRECT json:{}",
                "UNKNOWN command: Json:{\"x\":1}",
            },
            texts.Where(t => t.StartsWith("INCORRECT ", StringComparison.Ordinal) || t.StartsWith("UNKNOWN command:", StringComparison.Ordinal)));
        // Nothing of the log leaks into the events on standard output.
        Assert.DoesNotContain("RECEIVED:", result.Stdout);
    }

    [Fact]
    public void An_until_whose_event_never_comes_fails_after_its_limit()
    {
        string script = run.WriteScript("road_width", "@until no_such_event 0.5", "light_overhang");

        ProgramResult result = run.Run("--headless", "--script", script, "--log", run.PathOf("log.txt"));

        Assert.NotEqual(0, result.ExitCode);
        Assert.Contains("script.txt:2: @until no_such_event: no such event within 0.5 s", result.Stderr);
        // The script stopped there: the next line was never sent.
        Assert.DoesNotContain(LogLines(), l => l.EndsWith("RECEIVED:light_overhang", StringComparison.Ordinal));
    }

    [Fact]
    public void Events_go_one_per_line_to_the_events_file_and_until_sees_them()
    {
        string script = run.WriteScript("road_width", "@until parameter 1");

        ProgramResult result = run.Run("--headless", "--script", script, "--events", run.PathOf("events.txt"));

        Assert.True(result.ExitCode == 0, result.Stderr);
        Assert.Equal("", result.Stdout);
        string[] events = File.ReadAllLines(run.PathOf("events.txt"));
        Assert.NotEmpty(events);
        Assert.All(events, e => Assert.StartsWith("{", e.TrimStart()));
        Assert.Contains(events, e => e.Contains("\"pname\":\"road_width\"", StringComparison.Ordinal));
        // The catalog, read on a worker at start-up, reaches the host before the program ends:
        // the end of the script waits for work in flight.
        Assert.Contains(events, e => e.StartsWith("{\"lightGroupRoot\"", StringComparison.Ordinal));
    }

    [Fact]
    public void A_finger_held_for_a_second_sends_a_touch_notice_every_frame()
    {
        string script = run.WriteScript("@touch down 640 400", "@wait 1", "@touch up 640 400", "@frames 3");

        ProgramResult result = run.Run("--headless", "--script", script);

        Assert.True(result.ExitCode == 0, result.Stderr);
        int notices = result.Stdout.Split('\n').Count(l => l.Trim() == "touch_event");
        Assert.InRange(notices, 29, 33);   // 30 frames a second, plus the frames of going down and up
    }

    [Fact]
    public void Lines_it_cannot_understand_are_logged_and_skipped()
    {
        string script = run.WriteScript("# a comment", "@frobnicate 1", "@frames many", "@touch sideways 1 2", "", "road_width");

        ProgramResult result = run.Run("--headless", "--script", script, "--log", run.PathOf("log.txt"));

        Assert.True(result.ExitCode == 0, result.Stderr);
        string[] log = LogLines().Select(Unstamped).ToArray();
        Assert.Equal(3, log.Count(l => l.EndsWith("; line skipped", StringComparison.Ordinal)));
        Assert.Contains(log, l => l.StartsWith("Script ", StringComparison.Ordinal) && l.Contains(":2: @frobnicate: unknown directive"));
        Assert.Contains("RECEIVED:road_width", log);
    }

    [Theory]
    [InlineData("standard input script", new[] { "--headless", "--script", "-" })]
    [InlineData("console host", new[] { "--headless" })]
    public void Lines_from_standard_input_are_played_until_the_input_ends(string what, string[] args)
    {
        ProgramResult result = run.Run(args.Concat(new[] { "--log", run.PathOf("log.txt") }), stdin: "road_width\n@frames 2\nlight_overhang\n");

        Assert.True(result.ExitCode == 0, what + ": " + result.Stderr);
        string[] log = LogLines().Select(Unstamped).ToArray();
        Assert.Contains("RECEIVED:road_width", log);
        Assert.Contains("RECEIVED:light_overhang", log);
    }

    [Fact]
    public void Quit_ends_the_script_at_once_with_success()
    {
        string script = run.WriteScript("road_width", "@quit", "light_overhang");

        ProgramResult result = run.Run("--headless", "--script", script, "--log", run.PathOf("log.txt"));

        Assert.True(result.ExitCode == 0, result.Stderr);
        string[] log = LogLines().Select(Unstamped).ToArray();
        Assert.Contains("RECEIVED:road_width", log);
        Assert.DoesNotContain("RECEIVED:light_overhang", log);
    }

    public static TheoryData<string, string[], string> BadStarts => new()
    {
        { "unknown option", new[] { "--headless", "--frobnicate" }, "unknown option '--frobnicate'" },
        { "bad size", new[] { "--headless", "--size", "0x10" }, "--size" },
        { "both window modes", new[] { "--headless", "--hidden" }, "exclude each other" },
        { "missing script", new[] { "--headless", "--script", "no-such-script.txt" }, "the script file 'no-such-script.txt' does not exist" },
        // A folder cannot be made inside a regular file, whoever runs the test.
        { "unwritable out", new[] { "--headless", "--out", "blocker/pictures" }, "output folder '" },
        { "unwritable log", new[] { "--headless", "--log", "blocker/log.txt" }, "the log file 'blocker/log.txt' cannot be written: '" },
        { "unwritable events", new[] { "--headless", "--events", "blocker/deeper/events.txt" }, "the events file 'blocker/deeper/events.txt' cannot be written: '" },
        { "log into a folder", new[] { "--headless", "--log", "." }, "' is a folder, not a file" },
        { "missing batch list", new[] { "--batch", "no-such-list.txt", "--out", "results" }, "the batch list 'no-such-list.txt' does not exist" },
    };

    [Theory]
    [MemberData(nameof(BadStarts))]
    public void A_bad_start_is_a_clear_message_and_a_non_zero_exit(string what, string[] args, string message)
    {
        File.WriteAllText(run.PathOf("blocker"), "a file, not a folder");
        run.WriteScript("road_width");

        ProgramResult result = run.Run(args);

        Assert.True(result.ExitCode != 0, what);
        Assert.Contains(message, result.Stderr);
        // A folder on the way that is a file is named as such.
        if (args.Any(a => a.StartsWith("blocker/", StringComparison.Ordinal)))
            Assert.Contains(run.PathOf("blocker") + "' is a file, not a folder", result.Stderr);
        Assert.DoesNotContain("   at ", result.Stderr);   // a message, not a stack trace
    }

    [Fact]
    public void The_default_log_shows_failures_only_and_verbose_shows_everything()
    {
        string script = run.WriteScript("road_width", "{\"name\":\"load\",\"value\":\"no-such.xml\"}", "@until qorra_error 10");

        ProgramResult quiet = run.Run("--headless", "--script", script);
        ProgramResult verbose = run.Run("--headless", "--script", script, "--verbose");

        Assert.True(quiet.ExitCode == 0, quiet.Stderr);
        Assert.Contains("Project file not found: no-such.xml", quiet.Stderr);
        Assert.DoesNotContain("Send event to IOS", quiet.Stderr);
        Assert.DoesNotContain("RECEIVED:", quiet.Stderr);
        Assert.DoesNotContain("   at ", quiet.Stderr);
        Assert.Contains("Send event to IOS", verbose.Stderr);
        Assert.Contains("Project file not found: no-such.xml", verbose.Stderr);
    }

    [Theory]
    [InlineData("missing", false, "Project file not found: ")]
    [InlineData("missing", true, "RoadLight: Project file not found: ")]
    [InlineData("folder", false, "Project path is a folder, not a file: ")]
    [InlineData("not a project", false, "Not a project file: ")]
    public void A_project_that_cannot_be_opened_at_start_is_said_on_standard_error_and_sent_as_the_error_event(
        string kind, bool logToFile, string message)
    {
        string project = run.PathOf("p.xml");
        if (kind == "not a project") File.WriteAllText(project, "<catalog/>");
        if (kind == "folder") Directory.CreateDirectory(project);
        string script = run.WriteScript("@until qorra_error 10");
        var args = new List<string> { "--headless", "--script", script, "--project", project };
        if (logToFile) args.AddRange(new[] { "--log", run.PathOf("log.txt") });

        ProgramResult result = run.Run(args);

        Assert.True(result.ExitCode == 0, result.Stderr);
        Assert.Contains(message + project, result.Stderr);
        Assert.DoesNotContain("   at ", result.Stderr);
        string[] events = result.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        int catalog = Array.FindIndex(events, e => e.StartsWith("{\"lightGroupRoot\"", StringComparison.Ordinal));
        Assert.True(catalog >= 0, "the catalog comes first");
        Assert.Contains(events.Skip(catalog), e => e == "{ \"name\":\"qorra_error\",\"value\":\"project_not_found\"}");
    }

    [Fact]
    public void A_window_without_a_display_is_a_clear_error_not_a_crash()
    {
        string script = run.WriteScript("road_width");

        ProgramResult result = run.Run(new[] { "--hidden", "--script", script },
            environment: new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });

        Assert.Equal(1, result.ExitCode);
        Assert.Contains("could not start: Window: no display", result.Stderr);
    }

    [Fact]
    public void A_screenshot_without_a_window_fails_with_a_clear_message()
    {
        string script = run.WriteScript("@screenshot shot.png");

        ProgramResult result = run.Run("--headless", "--script", script);

        Assert.NotEqual(0, result.ExitCode);
        Assert.Contains("@screenshot shot.png: pictures are unavailable with --headless", result.Stderr);
        Assert.False(File.Exists(run.PathOf("shot.png")));
    }

    /// <summary>Script lines that take the plan's grid and rulers away, so the pictures show the plan alone.</summary>
    static readonly string[] NoRulers = { "{\"name\":\"enable_grid\",\"value\":0}", "{\"name\":\"enable_rules\",\"value\":\"false\"}" };

    [DisplayFact]
    public void A_hidden_window_screenshot_shows_the_plan_at_eight_pixels_per_metre()
    {
        string script = run.WriteScript([.. NoRulers, "@frames 2", "@screenshot D/plan.png"]);

        ProgramResult result = run.Run("--hidden", "--script", script, "--out", run.PathOf("D"), "--log", run.PathOf("log.txt"));

        Assert.True(result.ExitCode == 0, result.Stderr);
        Texture2D? picture = Texture2D.FromPng(File.ReadAllBytes(run.PathOf("D/plan.png")));
        Assert.NotNull(picture);
        Assert.Equal((1280, 800), (picture.Width, picture.Height));
        // The 100 m x 100 m ground (textured): 800 px square around (640, 400), so from x = 240
        // to 1040 and over the whole height; the background around it is one plain colour.
        var outside = picture.GetPixel(5, 400);
        foreach (var (x, y) in new[] { (244, 400), (640, 400), (1035, 400), (640, 5), (640, 795) })
            Assert.NotEqual(outside, picture.GetPixel(x, y));
        foreach (var (x, y) in new[] { (235, 400), (1045, 400), (100, 5), (1200, 795) })
            Assert.Equal(outside, picture.GetPixel(x, y));
    }

    [DisplayFact]
    public void A_scripted_drag_pans_the_plan_with_the_finger()
    {
        string script = run.WriteScript([.. NoRulers, "@frames 2", "@drag 640 400 740 300 10", "@frames 2", "@screenshot D/panned.png"]);

        ProgramResult result = run.Run("--hidden", "--script", script, "--out", run.PathOf("D"));

        Assert.True(result.ExitCode == 0, result.Stderr);
        Texture2D? picture = Texture2D.FromPng(File.ReadAllBytes(run.PathOf("D/panned.png")));
        Assert.NotNull(picture);
        // The ground followed the finger 100 px right and 100 px down: it now spans x 340..1140
        // and ends 100 px below the top (rows from the bottom: up to y = 700).
        var outside = picture.GetPixel(5, 795);
        foreach (var (x, y) in new[] { (345, 300), (1135, 300), (740, 695) }) Assert.NotEqual(outside, picture.GetPixel(x, y));
        foreach (var (x, y) in new[] { (335, 300), (1145, 300), (740, 705) }) Assert.Equal(outside, picture.GetPixel(x, y));
    }

    [DisplayFact]
    public void The_workbench_is_drawn_around_the_scene_in_a_shown_window_and_no_workbench_leaves_the_bare_scene()
    {
        string script = run.WriteScript([.. NoRulers, "@frames 2", "@screenshot D/plain.png"]);
        Assert.Equal(0, run.Run("--no-workbench", "--script", script, "--out", run.PathOf("D")).ExitCode);
        File.Move(run.PathOf("D/plain.png"), run.PathOf("plain.png"));
        ProgramResult result = run.Run("--script", script, "--out", run.PathOf("D"));

        Assert.True(result.ExitCode == 0, result.Stderr);
        Texture2D plain = Texture2D.FromPng(File.ReadAllBytes(run.PathOf("plain.png")))!;
        Texture2D bench = Texture2D.FromPng(File.ReadAllBytes(run.PathOf("D/plain.png")))!;
        // The palette takes the left column and the inspector the right, both in the window's own colour;
        // the plan is drawn in the area between them (the ground at its centre, not the workbench's colour).
        Assert.NotEqual(plain.GetPixel(100, 400), bench.GetPixel(100, 400));
        Assert.Equal(bench.GetPixel(100, 300), bench.GetPixel(1200, 300));
        Assert.NotEqual(bench.GetPixel(100, 300), bench.GetPixel(625, 400));
    }

    [Fact]
    public void A_second_program_opening_a_project_with_the_same_cache_leaves_the_first_ones_attached_files_so_its_save_keeps_them()
    {
        // A project whose luminaire the local catalog lacks: its photometric file lives only inside the project.
        byte[] photometry = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "assets", "catalog", "lights", "files", "l-su90-100.ldt"));
        string mine = run.PathOf("mine.xml"), saved = run.PathOf("saved.xml");
        File.WriteAllText(mine, "<SceneDTO version=\"1.0\"><lights><LightingPole height=\"10\" id=\"L-OWN\" lightType=\"L-OWN\" formType=\"PYLONE\" objectType=\"LIGHT\">" +
            "<startPosition><x>0</x><y>0</y><z>-5</z></startPosition><direction><x>0</x><y>0</y><z>1</z></direction></LightingPole></lights>" +
            "<lightRoot><luminaire_m><id>L-OWN</id><name>own</name><ies>own.ldt</ies></luminaire_m></lightRoot>" +
            "<lightGroupRoot><luminaire><id>G-OWN</id><name>own</name><modifications><id>L-OWN</id></modifications></luminaire></lightGroupRoot>" +
            "<files><files><FileData><path>files/</path><name>own.ldt</name><bytes>" + Convert.ToBase64String(photometry) + "</bytes></FileData></files></files></SceneDTO>");
        string street = Path.Combine(AppContext.BaseDirectory, "assets", "catalog", "projects", "files", "template_street.xml");

        using System.Diagnostics.Process first = run.Start("--headless", "--events", run.PathOf("events.txt"));
        try
        {
            first.StandardInput.WriteLine("{\"name\":\"load\",\"value\":\"" + mine + "\"}");
            WaitFor(first, () => run.ReadShared("events.txt").Contains("unblock_operation"));
            // Another window of the same user (same data and cache folders) opens another project with files of its own.
            string other = run.WriteScript("{\"name\":\"load\",\"value\":\"" + street + "\"}", "@until unblock_operation 60");
            ProgramResult second = run.Run("--headless", "--script", other);
            Assert.True(second.ExitCode == 0, second.Stderr);

            first.StandardInput.WriteLine("{\"name\":\"save\",\"value\":\"" + saved + "\"}");
            first.StandardInput.Close();
            Assert.True(first.WaitForExit(TimeSpan.FromSeconds(60)), "the first program did not end");
        }
        finally
        {
            if (!first.HasExited) first.Kill(entireProcessTree: true);
        }

        var file = new System.Xml.XmlDocument();
        file.Load(saved);
        Assert.Equal(Convert.ToBase64String(photometry), file.SelectSingleNode("/SceneDTO/files/files/FileData[name='own.ldt']/bytes")?.InnerText);
    }

    [Theory]
    [InlineData("script")]
    [InlineData("console")]
    public void A_save_sent_right_after_a_load_is_written_before_the_program_ends_with_its_input(string host)
    {
        string street = Path.Combine(AppContext.BaseDirectory, "assets", "catalog", "projects", "files", "template_street.xml");
        string saved = run.PathOf("saved.xml");
        string[] lines = ["{\"name\":\"load\",\"value\":\"" + street + "\"}", "{\"name\":\"save\",\"value\":\"" + saved + "\"}"];

        ProgramResult result = host == "script"
            ? run.Run("--headless", "--script", run.WriteScript(lines), "--events", run.PathOf("events.txt"))
            : run.Run(["--headless", "--events", run.PathOf("events.txt")], stdin: string.Join("\n", lines) + "\n");

        Assert.True(result.ExitCode == 0, result.Stderr);
        // The save waited for the load and then wrote the loaded project.
        Assert.True(File.Exists(saved), "the save was never run");
        Assert.Contains("unblock_operation", File.ReadAllText(run.PathOf("events.txt")));
        var file = new System.Xml.XmlDocument();
        file.Load(saved);
        Assert.NotEmpty(file.SelectNodes("/SceneDTO/lights/*")!.Cast<System.Xml.XmlNode>());
    }

    static void WaitFor(System.Diagnostics.Process program, Func<bool> done)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            Assert.False(program.HasExited, "the program ended early");
            if (watch.Elapsed > TimeSpan.FromSeconds(60)) throw new TimeoutException("the program did not answer");
            Thread.Sleep(50);
        }
    }
}
