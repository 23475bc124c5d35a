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
}
