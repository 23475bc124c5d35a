using App.Workbench;
using Engine.Storage;

namespace App.Tests.Workbench;

public class FirstRunAndFilesTests : IDisposable
{
    const string Catalog = "{\"lightGroupRoot\":{\"lightGroups\":[]},\"lightRoot\":{\"lightDescrs\":[]},\"sections\":[],\"templates\":["
        + "{\"id\":\"T-CROSS\",\"name\":\"Cross\",\"fileName\":\"/p/cross.xml\",\"iconPath\":\"\",\"lightIds\":[]},"
        + "{\"id\":\"T-STREET\",\"name\":\"Street\",\"fileName\":\"/p/street.xml\",\"iconPath\":\"\",\"lightIds\":[]}],\"path\":\"\",\"outdatedPath\":\"\",\"name\":\"light_db\"}";
    const string Loaded = "{ \"name\":\"project_loaded\"}";

    readonly string folder = Path.Combine(Path.GetTempPath(), "roadlight-files-" + Guid.NewGuid().ToString("N"));

    public FirstRunAndFilesTests() => Directory.CreateDirectory(folder);

    public void Dispose() => Directory.Delete(folder, recursive: true);

    static void Hear(SceneEvents events, string line)
    {
        events.Receive(line);
        events.Apply();
    }

    [Fact]
    public void A_first_start_opens_the_street_template_then_calculates_it_and_only_once()
    {
        var preferences = new Preferences();
        var events = new SceneEvents();
        var first = new FirstRun(preferences, enabled: true);
        Assert.Null(first.Next(events));   // no catalog yet
        Hear(events, Catalog);
        Assert.Equal("{\"name\":\"load\",\"value\":\"/p/street.xml\"}", first.Next(events));
        Assert.Null(first.Next(events));   // waiting for the load
        Hear(events, Loaded);
        Assert.Equal("calculate_light", first.Next(events));
        Assert.Null(first.Next(events));
        Assert.Null(new FirstRun(preferences, enabled: true).Next(events));
    }

    [Fact]
    public void A_project_opened_at_start_up_is_left_alone()
    {
        var preferences = new Preferences();
        var events = new SceneEvents();
        Hear(events, Loaded);
        Hear(events, Catalog);
        Assert.Null(new FirstRun(preferences, enabled: true).Next(events));
        Assert.Null(new FirstRun(new Preferences(), enabled: false).Next(events));
    }

    [Fact]
    public void The_dialog_lists_folders_then_files_of_its_kind_and_resolves_typed_names()
    {
        Directory.CreateDirectory(Path.Combine(folder, "b folder"));
        Directory.CreateDirectory(Path.Combine(folder, ".hidden"));
        foreach (string f in new[] { "z.xml", "A.XML", "notes.txt", "x.xml.bak" }) File.WriteAllText(Path.Combine(folder, f), "");
        var entries = FileDialog.List(folder, ".xml");
        Assert.Equal(new[] { "b folder", "A.XML", "z.xml" }, entries.Select(e => e.Name));
        Assert.True(entries[0].IsFolder);
        Assert.Empty(FileDialog.List(Path.Combine(folder, "missing"), ".xml"));

        Assert.Equal(Path.Combine(folder, "street.xml"), FileDialog.Resolve(folder, " street ", ".xml"));
        Assert.Equal(Path.Combine(folder, "street.XML"), FileDialog.Resolve(folder, "street.XML", ".xml"));
        Assert.Equal("/tmp/r.pdf", FileDialog.Resolve(folder, "/tmp/r", ".pdf"));
        Assert.Equal(Path.GetFullPath(Path.Combine(folder, "..", "up.xml")), FileDialog.Resolve(folder, "../up", ".xml"));
        Assert.Equal("", FileDialog.Resolve(folder, "  ", ".xml"));
    }

    [Fact]
    public void Save_as_proposes_the_project_s_own_file_else_a_free_name_after_its_template()
    {
        Assert.Equal("/h/u/street.xml", WorkbenchActions.ProposedFile("/h/u/street.xml", "Street", folder, ".xml"));
        Assert.Equal(Path.Combine(folder, "Новый проект.xml"), WorkbenchActions.ProposedFile("", "", folder, ".xml"));
        File.WriteAllText(Path.Combine(folder, "Улица.xml"), "");
        Directory.CreateDirectory(Path.Combine(folder, "Улица 2.xml"));
        Assert.Equal(Path.Combine(folder, "Улица 3.xml"), WorkbenchActions.ProposedFile("", "Улица", folder, ".xml"));
        // A name from the catalog never makes a path of its own.
        Assert.Equal(Path.Combine(folder, "a b.xml"), WorkbenchActions.ProposedFile("", "a/b", folder, ".xml"));
        Assert.Equal(Path.Combine(folder, "Новый проект.xml"), WorkbenchActions.ProposedFile("", "/../", folder, ".xml"));
    }

    [Fact]
    public void Save_as_and_the_report_open_where_the_project_is_and_never_in_the_folder_emptied_at_start()
    {
        string data = Path.Combine(folder, "data");
        var context = new WorkbenchContext(new SceneEvents(), _ => { }, new NoPictures(), new Preferences(), "/app/assets", data);
        Hear(context.Events, Catalog);
        var actions = new WorkbenchActions(context);

        // A template opened as a new project: the projects folder, the template's name.
        context.FollowHostCommand("{\"name\":\"load\",\"value\":\"" + Path.Combine(data, "projects", "files", "street.xml") + "\"}");
        actions.SaveAs();
        Assert.Equal((Path.Combine(data, "my-projects"), "Street.xml"), (context.Dialog!.Folder, context.Dialog.TypedPath));
        actions.Report();
        Assert.Equal((Path.Combine(data, "my-projects"), "Street.pdf"), (context.Dialog!.Folder, context.Dialog.TypedPath));

        // A project with a file: its folder and its name.
        string mine = Path.Combine(folder, "мой.xml");
        context.FollowHostCommand("{\"name\":\"load\",\"value\":\"" + mine + "\"}");
        actions.SaveAs();
        Assert.Equal((folder, "мой.xml"), (context.Dialog!.Folder, context.Dialog.TypedPath));
        actions.Report();
        Assert.Equal((folder, "мой.pdf"), (context.Dialog!.Folder, context.Dialog.TypedPath));

        // A new project.
        context.FollowHostCommand("create_project");
        actions.SaveAs();
        Assert.Equal((Path.Combine(data, "my-projects"), "Новый проект.xml"), (context.Dialog!.Folder, context.Dialog.TypedPath));
    }

    sealed class NoPictures : IWorkbenchPictures
    {
        public (IntPtr Id, int Width, int Height) Load(string file) => (IntPtr.Zero, 0, 0);
    }

    [Fact]
    public void Recent_projects_are_newest_first_without_repeats_and_bounded()
    {
        var recent = new RecentProjects(new Preferences());
        for (int i = 0; i < RecentProjects.Capacity + 3; i++) recent.Add($"/p/{i}.xml");
        recent.Add("/p/5.xml");
        recent.Add("bad\nline");
        Assert.Equal(RecentProjects.Capacity, recent.Paths.Count);
        Assert.Equal("/p/5.xml", recent.Paths[0]);
        Assert.Single(recent.Paths, p => p == "/p/5.xml");
        Assert.DoesNotContain("/p/0.xml", recent.Paths);
    }

    [Theory]
    [InlineData("undo", "undo")]
    [InlineData("{\"name\":\"Select_Mode\",\"value\":\"LIGHT\"}", "select_mode")]
    [InlineData("{broken", "")]
    public void The_command_word_of_a_text_is_found_in_both_forms(string text, string word) =>
        Assert.Equal(word, WorkbenchContext.CommandWord(text));

    [Fact]
    public void Command_texts_are_one_line_of_json_with_numbers_as_numbers()
    {
        Assert.Equal("{\"name\":\"set_light_height\",\"value\":12.5}", CommandText.Value("set_light_height", 12.5f));
        Assert.Equal("{\"name\":\"set_light_data\",\"lightType\":\"СУ \\\"30\\\"\",\"id\":\"L-1\"}", CommandText.Of("set_light_data", ("lightType", "СУ \"30\""), ("id", "L-1")));
        Assert.Equal("{\"name\":\"photometry_mode\",\"value\":false}", CommandText.Value("photometry_mode", false));
    }
}
