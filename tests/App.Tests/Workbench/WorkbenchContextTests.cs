using App.Workbench;
using Engine.Storage;

namespace App.Tests.Workbench;

public class WorkbenchContextTests
{
    sealed class NoPictures : IWorkbenchPictures
    {
        public (IntPtr Id, int Width, int Height) Load(string file) => (IntPtr.Zero, 0, 0);
    }

    static WorkbenchContext Context(List<string> sent) =>
        new(new SceneEvents(), sent.Add, new NoPictures(), new Preferences(), "/app/assets", "/home/u/data") { ProjectPath = "/home/u/open.xml" };

    [Theory]
    // a command another host sent, the workbench's project file after it
    [InlineData("{\"name\":\"load\",\"value\":\"/home/u/p.xml\"}", "/home/u/p.xml")]
    [InlineData("{\"name\":\"save\",\"value\":\"/home/u/q.xml\"}", "/home/u/q.xml")]
    [InlineData("{\"name\":\"create_project\",\"value\":\"\"}", "")]
    [InlineData("create_project", "")]
    // templates, installed or shipped, open as new projects: saving must not write into the catalog
    [InlineData("{\"name\":\"load\",\"value\":\"/home/u/data/projects/files/t.xml\"}", "")]
    [InlineData("{\"name\":\"load\",\"value\":\"/app/assets/catalog/projects/files/t.xml\"}", "")]
    [InlineData("{\"name\":\"load\",\"value\":\"/home/u/data/projects/../mine/t.xml\"}", "/home/u/data/projects/../mine/t.xml")]
    [InlineData("{\"name\":\"load\",\"value\":\"/home/u/data/projects-old/t.xml\"}", "/home/u/data/projects-old/t.xml")]
    [InlineData("{\"name\":\"load\",\"value\":\"/home/u/a\\u0000b.xml\"}", "/home/u/a\0b.xml")]   // no path at all: followed, never a crash
    // nothing to follow
    [InlineData("load", "/home/u/open.xml")]
    [InlineData("{\"name\":\"load\",\"value\":\"\"}", "/home/u/open.xml")]
    [InlineData("{\"name\":\"save\"", "/home/u/open.xml")]
    [InlineData("{\"name\":\"road_width\",\"value\":\"/x.xml\"}", "/home/u/open.xml")]
    public void Another_hosts_project_commands_move_the_workbench_to_that_file(string command, string path)
    {
        var sent = new List<string>();
        WorkbenchContext c = Context(sent);
        c.FollowHostCommand(command);
        Assert.Equal(path, c.ProjectPath);
        Assert.Empty(sent);
    }

    const string Template = "/app/assets/catalog/projects/files/t.xml";

    [Theory]
    // commands sent and the scene's answers in order; the workbench's project file after them
    [InlineData("start /h/a.xml|started|load /h/b.xml|failed", "/h/a.xml")]   // Save must not write a.xml's project over b.xml
    [InlineData("start /h/a.xml|started|load /h/b.xml|loaded", "/h/b.xml")]
    [InlineData("start /h/a.xml|started|load " + Template + "|failed", "/h/a.xml")]
    [InlineData("start /h/a.xml|started|load " + Template + "|loaded", "")]
    [InlineData("start /h/a.xml|failed", "")]
    [InlineData("start /h/a.xml|started|load /h/b.xml|load /h/c.xml|failed|loaded", "/h/c.xml")]
    [InlineData("start /h/a.xml|started|load /h/b.xml|load /h/c.xml|loaded|failed", "/h/b.xml")]
    [InlineData("start /h/a.xml|started|save /h/s.xml|saved|load /h/b.xml|failed", "/h/s.xml")]
    // a save's answer that comes while a load is on its way is no answer to the load
    [InlineData("start /h/a.xml|started|load /h/b.xml|saved|failed", "/h/a.xml")]
    // a load built over several frames answers once: the next load's failure is the next load's
    [InlineData("start /h/a.xml|started|load /h/b.xml|load /h/c.xml|built|failed", "/h/b.xml")]
    [InlineData("start /h/a.xml|built|load /h/b.xml|failed", "/h/a.xml")]
    // a build that breaks off leaves an empty new project, which Save must not write over the file
    [InlineData("start /h/a.xml|started|load /h/b.xml|broken", "")]
    [InlineData("start /h/a.xml|broken", "")]
    [InlineData("start /h/a.xml|started|load /h/b.xml|broken|load /h/c.xml|loaded", "/h/c.xml")]
    [InlineData("start /h/a.xml|started|load /h/b.xml|load /h/c.xml|broken|loaded", "/h/c.xml")]
    // a save that wrote nothing gives the file back too: the project is not saved in the file it named
    [InlineData("start /h/a.xml|started|save /h/s.xml|notsaved", "/h/a.xml")]
    [InlineData("save /h/s.xml|notsaved", "")]
    [InlineData("start /h/a.xml|started|save /h/s.xml|saved|save /h/t.xml|notsaved", "/h/s.xml")]
    [InlineData("start /h/a.xml|started|save /h/s.xml|save /h/t.xml|saved|notsaved", "/h/s.xml")]
    [InlineData("start /h/a.xml|started|save /h/s.xml|create_project x|notsaved|saved", "")]
    public void A_load_that_fails_gives_the_file_back_to_the_project_still_shown(string steps, string path)
    {
        WorkbenchContext c = Context(new List<string>());
        c.ProjectPath = "";
        foreach (string step in steps.Split('|'))
        {
            string[] answer = SceneAnswers.To(step);
            if (step.StartsWith("start ", StringComparison.Ordinal)) c.FollowStartUpProject(step[6..]);
            else if (answer.Length == 0) c.FollowHostCommand(CommandText.Value(step.Split(' ')[0], step.Split(' ')[1]));
            foreach (string line in answer) c.Events.Receive(line);
            c.Events.Apply();
            c.SettleLoads();
        }
        Assert.Equal(path, c.ProjectPath);
    }

    [Theory]
    // frame-rate switches another host sent, one after the other, and the menu's tick after each
    [InlineData("{\"name\":\"show_fps\",\"value\":\"true\"}|{\"name\":\"show_fps\",\"value\":\"0\"}", "True False")]
    [InlineData("show_fps|show_fps|{\"name\":\"show_fps\"}", "True False True")]
    [InlineData("{\"name\":\"show_fps\",\"value\":true}|{\"name\":\"show_fps\",\"value\":\"maybe\"}", "True True")]
    public void Another_hosts_frame_rate_switch_moves_the_menu_tick(string commands, string ticks)
    {
        WorkbenchContext c = Context(new List<string>());
        var seen = new List<bool>();
        foreach (string command in commands.Split('|'))
        {
            c.FollowHostCommand(command);
            seen.Add(c.FpsShown);
        }
        Assert.Equal(ticks, string.Join(' ', seen));
    }

    [Theory]
    // live-calculation switches sent one after the other (by the menu or another host), the menu's tick after each
    [InlineData("true|0|1|false", "True False True False")]
    [InlineData("true|maybe||FALSE", "True True True False")]
    public void The_live_calculation_tick_follows_the_switches_sent_to_the_scene(string values, string ticks)
    {
        var sent = new List<string>();
        WorkbenchContext c = Context(sent);
        var seen = new List<bool>();
        foreach (string value in values.Split('|'))
        {
            c.Send(CommandText.Value("live_calculation", value));
            seen.Add(c.LiveCalculation);
        }
        Assert.Equal(ticks, string.Join(' ', seen));
        Assert.Equal(values.Split('|').Length, sent.Count);
    }
}
