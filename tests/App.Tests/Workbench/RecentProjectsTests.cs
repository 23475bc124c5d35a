using App.Workbench;
using Engine.Storage;

namespace App.Tests.Workbench;

public sealed class RecentProjectsTests : IDisposable
{
    sealed class NoPictures : IWorkbenchPictures
    {
        public (IntPtr Id, int Width, int Height) Load(string file) => (IntPtr.Zero, 0, 0);
    }

    readonly string folder = Directory.CreateTempSubdirectory("roadlight-recent-").FullName;
    readonly List<string> sent = new();
    readonly WorkbenchContext c;
    readonly WorkbenchActions actions;

    public RecentProjectsTests()
    {
        c = new WorkbenchContext(new SceneEvents(), sent.Add, new NoPictures(), new Preferences(), "assets", "data");
        actions = new WorkbenchActions(c);
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);

    string Project(string name)
    {
        string path = Path.Combine(folder, name);
        File.WriteAllText(path, "<project/>");
        return path;
    }

    void Modified(bool modified)
    {
        c.Events.Receive("{ \"name\":\"project_status\",\"is_modified\":\"" + modified + "\",\"can_undo\":\"False\",\"can_redo\":\"False\" }");
        c.Events.Apply();
    }

    [Fact]
    public void A_recent_project_opens_as_open_does_asking_first_while_changes_are_unsaved()
    {
        string street = Project("улица.xml"), yard = Project("двор.xml");
        c.Recent.Add(street);
        c.Recent.Add(yard);

        Modified(true);
        actions.OpenRecent(street);
        Assert.Empty(sent);
        Assert.True(c.Messages.IsOpen);

        Modified(false);
        actions.OpenRecent(street);
        Assert.Equal(new[] { CommandText.Value("load", street) }, sent);
        Assert.Equal(street, c.ProjectPath);
        Answer("loaded");
        Assert.Equal(new[] { street, yard }, c.Recent.Paths);
    }

    void Answer(string step)
    {
        foreach (string line in SceneAnswers.To(step)) c.Events.Receive(line);
        c.Events.Apply();
        c.SettleLoads();
    }

    [Theory]
    // projects opened or saved through the workbench (a, b, c) or loaded by another host (x), the scene's
    // answers in order, and the recent projects after them, newest first
    [InlineData("open a|loaded", "a")]
    [InlineData("open a|losses", "a")]                    // with losses it can still be worked with
    [InlineData("open a|built", "a")]
    [InlineData("open a|failed", "")]
    [InlineData("open a|open b|failed|loaded", "b")]
    [InlineData("open a|open b|loaded|failed", "a")]
    [InlineData("open a|loaded|open b|failed", "a")]
    [InlineData("load x|loaded|open a|failed", "")]      // another host's load never joins the list
    [InlineData("open a|broken", "")]                     // its build broke off: not loaded after all
    // a file saved to joins the list once it is written, never after a save that wrote nothing
    [InlineData("save a|saved", "a")]
    [InlineData("save a|notsaved", "")]
    [InlineData("open a|loaded|save b|notsaved|save c|saved", "c a")]
    [InlineData("open a|loaded|open b|loaded|open a|broken", "b a")]
    public void Only_a_project_that_loaded_or_was_written_joins_the_recent_projects(string steps, string recent)
    {
        foreach (string step in steps.Split('|'))
        {
            string[] words = step.Split(' ');
            if (words[0] == "open") actions.Load(Path.Combine(folder, words[1] + ".xml"));
            else if (words[0] == "save") actions.SaveTo(Path.Combine(folder, words[1] + ".xml"));
            else if (words[0] == "load") c.FollowHostCommand(CommandText.Value("load", Path.Combine(folder, words[1] + ".xml")));
            else Answer(step);
        }
        Assert.Equal(recent, string.Join(' ', c.Recent.Paths.Select(Path.GetFileNameWithoutExtension)));
    }

    [Fact]
    public void Two_programs_sharing_the_data_folder_keep_each_others_recent_projects()
    {
        string file = Path.Combine(folder, "preferences");
        var first = new RecentProjects(new Preferences(file));
        var second = new RecentProjects(new Preferences(file));   // started together: both read the same list
        string street = Project("улица.xml"), yard = Project("двор.xml"), square = Project("площадь.xml");
        first.Add(street);

        second.Add(yard);
        IReadOnlyList<string> before = first.Paths;
        first.Add(square);
        second.Remove(street);
        Assert.Equal(new[] { square, yard }, new RecentProjects(new Preferences(file)).Paths);

        // A load that broke off takes its addition back, and only that.
        first.TakeBack(square, before);
        second.Add(street);
        Assert.Equal(new[] { street, yard }, new RecentProjects(new Preferences(file)).Paths);
    }

    [Fact]
    public void A_recent_project_that_is_gone_is_said_so_and_leaves_the_list()
    {
        string street = Project("улица.xml"), gone = Project("снесён.xml");
        c.Recent.Add(street);
        c.Recent.Add(gone);
        File.Delete(gone);

        actions.OpenRecent(gone);

        Assert.Empty(sent);
        Assert.True(c.Messages.IsOpen);
        Assert.Equal(new[] { street }, c.Recent.Paths);
    }

    [Theory]
    // the project open (none, or a file in the test's folder) and whether a recent project is in a sub-folder
    [InlineData("", "sub")]
    [InlineData("улица.xml", "sub")]
    [InlineData("sub/двор.xml", "")]
    public void The_report_is_offered_beside_the_project_or_where_open_starts_never_in_the_folder_emptied_at_each_start(string project, string recentFolder)
    {
        Directory.CreateDirectory(Path.Combine(folder, "sub"));
        if (recentFolder.Length > 0) c.Recent.Add(Project(Path.Combine(recentFolder, "недавний.xml")));
        if (project.Length > 0) c.ProjectPath = Project(project);

        actions.Report();

        string expected = project.Length > 0 ? Path.GetDirectoryName(c.ProjectPath)! : Path.Combine(folder, recentFolder);
        Assert.Equal(expected, c.Dialog!.Folder);
        Assert.NotEqual(Path.GetFullPath(Path.Combine(c.Data, "reports")), c.Dialog.Folder);
    }

    [Theory]
    [InlineData("save")]
    [InlineData("save as")]
    public void Nothing_is_saved_while_a_project_is_being_loaded(string how)
    {
        c.ProjectPath = Project("улица.xml");
        Answer("block");
        if (how == "save") actions.Save();
        else actions.SaveAs();
        Assert.Empty(sent);
        Assert.Null(c.Dialog);
        Assert.Equal(WorkbenchActions.SaveWhileLoadingHint, c.Hint);

        Answer("unblock");
        actions.Save();
        Assert.Equal(new[] { CommandText.Value("save", c.ProjectPath) }, sent);
    }
}
