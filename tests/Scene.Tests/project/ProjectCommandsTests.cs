/*
 * Sends command strings to the test host of a ProjectContext and checks what comes back: the
 * events the host received, the calls the scene recorded and the log. Each test builds its own
 * context, but OperationManager.instance is reached as a static, and its undo history decides the
 * is_modified flag in the status events. The host's take() hands over the events gathered so far
 * and empties the list, so tests call it before the step they examine. A load or start-up needs
 * pump() before its events are complete, whereas save, redo and create_project are checked
 * straight after the command.
 */
using System.Numerics;

/// <summary>"load", "save" and "create_project" as the host sends them, and the start-up data loading.</summary>
public class ProjectCommandsTests
{
    /// <summary>
    /// Does nothing in either direction, so running or undoing it changes only the history kept by
    /// OperationManager.
    /// </summary>
    sealed class Op : VardelOperation
    {
        public bool run() => true;
        public void undo() { }
    }

    /// <summary>
    /// Parses every event as JSON and keeps the order, so a malformed event or one without a name
    /// makes the calling test fail here.
    /// </summary>
    static string[] names(IEnumerable<string> events) =>
        events.Select(e => System.Text.Json.JsonDocument.Parse(e).RootElement.GetProperty("name").GetString()!).ToArray();

    /// <summary>
    /// Returns the raw event text, not a parsed value. Last throws when no status was sent, so a
    /// missing status event also fails the test.
    /// </summary>
    static string lastStatus(List<string> events) => events.Last(e => e.Contains("\"project_status\""));

    [Fact]
    public void Load_of_a_missing_file_blocks_unblocks_and_reports_the_project_as_not_found()
    {
        using var c = new ProjectContext();
        c.host.command("{\"name\":\"load\",\"value\":\"" + c.work.path + "none.xml\"}");
        c.pump();
        // Whole strings are compared, including the space after the opening brace, so a change in
        // event formatting breaks this test. The order counts too: the host is unblocked before it
        // hears of the error.
        Assert.Equal(
            new[] { "{ \"name\":\"block_operation\",\"value\":\"project_loading\"}",
                    "{ \"name\":\"unblock_operation\",\"value\":\"project_loading\"}",
                    "{ \"name\":\"qorra_error\",\"value\":\"project_not_found\"}" },
            c.host.take());
    }

    [Fact]
    public void Load_of_a_project_rebuilds_it_and_unblocks_after_the_loaded_events()
    {
        using var c = new ProjectContext();
        c.scene.objects.roads.Add(new LineRoadDTO { width = 6, points = new[] { Vector3.Zero, Vector3.UnitX } });
        string path = c.work.path + "p.xml";
        c.host.command("{\"name\":\"save\",\"value\":\"" + path + "\"}");
        // A new project is started between save and load, so that the road counted at the end
        // comes from the file and not from the scene set up above.
        c.scene.createProject();
        c.host.take();
        c.scene.calls.Clear();

        c.host.command("{\"name\":\"load\",\"value\":\"" + path + "\"}");
        c.pump();
        string[] events = names(c.host.take());
        Assert.Equal("block_operation", events[0]);
        // Parameter events are left out so that the check does not depend on how many are sent.
        // The unblock must come last, after project_loaded.
        Assert.Equal(new[] { "light_db", "project_status", "project_loaded", "unblock_operation" },
            events.Where(n => n != "parameter" && n != "block_operation").ToArray());
        Assert.Equal("showLoadedProject", c.scene.calls.Last());
        Assert.Single(c.scene.objects.roads);
    }

    [Fact]
    public void Load_unblocks_the_host_even_when_showing_the_project_fails()
    {
        using var c = new ProjectContext();
        string path = c.work.file("p.xml", "<SceneDTO version=\"1.0\"/>");
        // Makes the load fail late, after the file was found. The exception must not escape from
        // pump(), and the unblock must still be the final event.
        c.scene.duringShow = () => throw new InvalidOperationException("no camera");
        c.host.command("{\"name\":\"load\",\"value\":\"" + path + "\"}");
        c.pump();
        Assert.Equal("unblock_operation", names(c.host.take()).Last());
    }

    [Fact]
    public void Save_after_undo_is_not_modified_and_a_redo_makes_it_modified()
    {
        using var c = new ProjectContext();
        OperationManager.instance.run(new Op());
        OperationManager.instance.run(new Op());
        // Two operations run and one undone leaves one done and one to redo. Saving marks this
        // middle position as unmodified, so the redo, which moves away from it, turns is_modified
        // to True.
        OperationManager.instance.undo();
        string path = c.work.path + "p.xml";
        c.host.take();

        c.host.command("{\"name\":\"save\",\"value\":\"" + path + "\"}");
        List<string> saved = c.host.take();
        Assert.Contains("\"is_modified\":\"False\"", lastStatus(saved));
        Assert.Equal("project_loaded", names(saved).Last());
        Assert.True(File.Exists(path));

        c.host.command("redo");
        Assert.Contains("\"is_modified\":\"True\"", lastStatus(c.host.take()));
    }

    [Theory]
    // why the save cannot write
    [InlineData("a file where the folder should be")]
    [InlineData("a read-only project file")]
    // Permission bits are a Unix notion.
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void A_failed_save_keeps_the_project_modified_and_tells_the_host(string why)
    {
        using var c = new ProjectContext();
        string saved = c.work.path + "saved.xml";
        // A first, successful save gives lastProjectPath a known value that the failed save must
        // leave alone. The operation after it makes the project modified again.
        c.host.command("{\"name\":\"save\",\"value\":\"" + saved + "\"}");
        Assert.Equal(saved, c.scene.lastProjectPath);
        OperationManager.instance.run(new Op());
        string path = c.work.path + "blocker/p.xml";
        // "blocker" is created as a plain file, so the folder part of blocker/p.xml can be neither
        // opened nor created.
        c.work.file("blocker", "x");
        if (why == "a read-only project file")
        {
            path = c.work.file("p.xml", "old");
            File.SetUnixFileMode(path, UnixFileMode.UserRead);
        }
        c.host.take();

        c.host.command("{\"name\":\"save\",\"value\":\"" + path + "\"}");

        List<string> events = c.host.take();
        Assert.Contains("\"is_modified\":\"True\"", lastStatus(events));
        Assert.DoesNotContain("project_loaded", names(events));
        Assert.Equal(ClientMessages.formatValue("qorra_error", "project_not_saved"), events.Last());
        // The last project is still the one that was saved.
        Assert.Equal(saved, c.scene.lastProjectPath);
        // A failed save must also leave no temporary file behind in the work folder.
        Assert.DoesNotContain(Directory.GetFiles(c.work.path), f => f.EndsWith(".tmp"));
    }

    [Theory]
    // where the save is asked to go, below the test's data folder "data/", cache "cache/" or work folder "work/"
    [InlineData("data/lights/p.xml")]
    [InlineData("data/projects/Улица.xml")]
    [InlineData("data/projects/sub/p.xml")]
    [InlineData("data/reports/p.xml")]
    [InlineData("cache/tempLights/p.xml")]
    [InlineData("cache/tempProjects/77/p.xml")]
    [InlineData("cache/VardelMobile/77/p.xml")]
    [InlineData("data/preferences")]
    [InlineData("work/link.xml")]                 // a symbolic link to data/projects/t.xml
    [InlineData("data/my-projects/p.xml")]        // the user's own projects folder: saved
    [InlineData("data/lights-mine/p.xml")]        // only named alike: saved
    public void A_save_into_a_folder_the_program_empties_or_replaces_is_refused_before_anything_is_written(string where)
    {
        using var c = new ProjectContext();
        string data = AppPaths.dataPath + "/", cache = AppPaths.temporaryCachePath + "/";
        // Points the preferences at data/preferences, so that the row of that name asks to save
        // over the preferences file itself.
        Engine.Scene.World.Current.Preferences = new Engine.Storage.Preferences(data + "preferences");
        // Swaps the row's prefix for the real folder: "data/" and "work/" are 5 characters long,
        // "cache/" is 6. For example, "cache/tempLights/p.xml" becomes the cache path followed by
        // "tempLights/p.xml".
        string path = where.StartsWith("work/") ? c.work.path + where[5..] : where.StartsWith("data/") ? data + where[5..] : cache + where[6..];
        string written = path;
        if (where == "work/link.xml")
        {
            // For the link row, the file to watch is the link's target, since writing through the
            // link would change the template there.
            written = c.paths.root.file("data/projects/t.xml", "template");
            File.CreateSymbolicLink(path, written);
        }
        // Null means that no file existed. The comparison after the refusal then also proves that
        // none was created.
        string? before = File.Exists(written) ? File.ReadAllText(written) : null;
        bool allowed = where.Contains("my-projects") || where.Contains("lights-mine");
        OperationManager.instance.run(new Op());
        c.host.take();

        c.host.command(CommandText("save", path));

        List<string> events = c.host.take();
        if (allowed)
        {
            Assert.Equal("project_loaded", names(events).Last());
            Assert.True(File.Exists(path));
            return;
        }
        Assert.Contains("\"is_modified\":\"True\"", lastStatus(events));
        var error = System.Text.Json.JsonDocument.Parse(events.Last()).RootElement;
        // The path reported is the one the host asked for, so the link row expects the link's own
        // path and not its target.
        Assert.Equal(("qorra_error", "project_not_saved", "program_folder", path),
            (error.GetProperty("name").GetString(), error.GetProperty("value").GetString(), error.GetProperty("reason").GetString(), error.GetProperty("path").GetString()));
        Assert.Contains(path, error.GetProperty("message").GetString());
        Assert.Equal(before, File.Exists(written) ? File.ReadAllText(written) : null);
        Assert.NotEqual(path, c.scene.lastProjectPath);
    }

    /// <summary>
    /// Serialize adds the quotes and escapes the value, which is why none surround it here. The
    /// name is inserted as it is and must need no escaping.
    /// </summary>
    static string CommandText(string name, string value) =>
        "{\"name\":\"" + name + "\",\"value\":" + System.Text.Json.JsonSerializer.Serialize(value) + "}";

    [Fact]
    public void Create_project_sends_the_catalog_again_only_after_a_merge()
    {
        using var c = new ProjectContext();
        c.host.command("create_project");
        Assert.DoesNotContain("light_db", names(c.host.take()));
        Assert.Equal(new[] { "finishOperation", "createProject" }, c.scene.calls);
        Assert.Equal("", c.scene.lastProjectPath);
        Assert.Contains("CreateProject: set path to empty", c.log);

        // Merging sets the catalog's merged flag. The next create_project must send light_db and
        // clear the flag, while the one above, without a merge, sends no catalog.
        c.scene.catalog.merge(new Catalog());
        c.scene.calls.Clear();
        c.host.command("create_project");
        Assert.Contains("light_db", names(c.host.take()));
        Assert.False(c.scene.catalog.merged);
    }

    /// <summary>
    /// Runs the data loading routine as at program start: the host's project is set first, then
    /// three steps of 1/30 second advance the routine, and pump() completes the rest. Without a
    /// catalogJson, a short fixed catalog text is used, which the tests can recognise by its "from"
    /// field.
    /// </summary>
    static void startUp(ProjectContext c, string? project, Func<string>? catalogJson = null)
    {
        c.host.currentProject = project;
        Engine.Scene.World.Current.Routines.Start(DataLoading.routine(catalogJson ?? (() => "{\"name\":\"light_db\",\"from\":\"start\"}"), c.scene));
        for (int i = 0; i < 3; i++) Engine.Scene.World.Current.Step(1 / 30.0);
        c.pump();
    }

    [Fact]
    public void Start_up_without_a_project_sends_the_catalog_text_and_a_missing_one_the_error_too()
    {
        using var c = new ProjectContext();
        startUp(c, null);
        Assert.Equal(new[] { "{\"name\":\"light_db\",\"from\":\"start\"}" }, c.host.take());

        // A project named by the host that is not there: the catalog, then the error event.
        startUp(c, c.work.path + "gone.xml");
        Assert.Equal(new[] { "{\"name\":\"light_db\",\"from\":\"start\"}", "{ \"name\":\"qorra_error\",\"value\":\"project_not_found\"}" }, c.host.take());
        // Neither start may touch the scene, with no project named or with a missing one.
        Assert.Empty(c.scene.calls);
    }

    [Fact]
    public void Start_up_with_an_existing_project_loads_it()
    {
        using var c = new ProjectContext();
        c.scene.objects.arcs.Add(new ArcDto { radius = 20 });
        string path = c.work.path + "p.xml";
        // Saves through SceneLoader directly, and the assertion stops the test early if there is
        // no file to start from.
        Assert.True(new SceneLoader(c.scene).save(path));
        c.scene.createProject();
        c.host.take();

        startUp(c, path);
        string[] events = names(c.host.take());
        Assert.DoesNotContain("qorra_error", events);
        Assert.Equal("light_db", events.First(n => n != "parameter"));
        Assert.Equal(20f, Assert.Single(c.scene.objects.arcs).radius);
    }

    [Fact]
    public void Start_up_with_an_unreadable_project_sends_the_catalog_then_the_error()
    {
        using var c = new ProjectContext();
        // The tags are never closed, so the file exists but cannot be parsed as XML. This takes a
        // different way to the error than a missing file, and the catalog must still arrive first.
        string path = c.work.file("broken.xml", "<SceneDTO><roads>");
        startUp(c, path);
        Assert.Equal(new[] { "light_db", "qorra_error" }, names(c.host.take()));
    }

    [Fact]
    public void Start_up_whose_catalog_job_fails_still_opens_the_project()
    {
        using var c = new ProjectContext();
        Func<string> failing = () => throw new IOException("disk gone");
        startUp(c, null, failing);
        // With no project and a failed catalog job the host gets nothing at all; the exception's
        // message appears only in the log.
        Assert.Empty(c.host.take());
        Assert.Contains(c.log, l => l.Contains("disk gone"));

        string path = c.work.file("p.xml", "<SceneDTO version=\"1.0\"/>");
        // The same failure with a project named: the catalog error must not stop the routine
        // before it opens the project.
        startUp(c, path, failing);
        Assert.Contains("onProjectLoaded", c.scene.calls);
    }
}
