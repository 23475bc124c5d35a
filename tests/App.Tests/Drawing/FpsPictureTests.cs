// The frame-rate display as the program draws it: red text at the top-left corner of a shown
// window's bare scene (clear of the plan's rulers), gone when switched off, beside the
// workbench's palette when the workbench switches it on, and absent from a hidden window and
// from the pictures sent to the host.
using App.Tests.Support;
using Engine.Maths;
using Engine.Rendering;

namespace App.Tests.Drawing;

public sealed class FpsPictureTests : IDisposable
{
    readonly ProgramRun run = new();

    public void Dispose() => run.Dispose();

    static bool Red(Color32 c) => c.R > 180 && c.G < 90 && c.B < 90;

    /// <summary>Red pixels in the <paramref name="width"/> × <paramref name="height"/> pixels from <paramref name="left"/>, <paramref name="top"/> pixels below the top of a screenshot.</summary>
    int RedInCorner(string file, int left = 0, int top = 0, int width = 160, int height = 30)
    {
        Texture2D shot = Texture2D.FromPng(File.ReadAllBytes(run.PathOf(file)))!;
        int red = 0;
        for (int y = shot.Height - height - top; y < shot.Height - top; y++)
            for (int x = left; x < left + width; x++)
                if (Red(shot.Pixels[y * shot.Width + x])) red++;
        return red;
    }

    [DisplayFact]
    public void A_shown_window_shows_the_frame_rate_until_it_is_switched_off()
    {
        string script = run.WriteScript(
            "@frames 40",
            "@screenshot on.png",
            "{\"name\":\"show_fps\",\"value\":false}",
            "@frames 2",
            "@screenshot off.png",
            "show_fps",
            "{\"name\":\"PHOTOMETRY_LIGHT_ID\",\"value\":\"L-SU90-100\"}",
            "{\"name\":\"photometry_mode\",\"value\":true}",
            "@frames 3",
            "{\"name\":\"render_kss\",\"width\":600,\"rawData\":false}",
            "@frames 2");
        ProgramResult result = run.Run("--no-workbench", "--script", script, "--out", run.PathOf("out"), "--log", run.PathOf("log.txt"));
        Assert.True(result.ExitCode == 0, result.Stderr);

        Assert.True(RedInCorner("on.png") > 40, "the red frame-rate text at the top-left corner");
        // Clear of the plan's rulers: nothing red on their 20 pixel bands along the top and the left edge.
        Assert.Equal(0, RedInCorner("on.png", 0, 0, 160, 20) + RedInCorner("on.png", 0, 0, 20, 60));
        Assert.Equal(0, RedInCorner("off.png"));
        // The diagrams sent to the host while it is on: white paper in their top-left corners.
        foreach (string picture in Directory.GetFiles(run.PathOf("out"), "*.png"))
        {
            Texture2D t = Texture2D.FromPng(File.ReadAllBytes(picture))!;
            for (int y = t.Height - 20; y < t.Height; y++)
                for (int x = 0; x < 120; x++)
                    Assert.False(Red(t.Pixels[y * t.Width + x]), $"{Path.GetFileName(picture)} at {x},{y}");
        }
    }

    [DisplayFact]
    public void The_workbench_s_menu_switches_it_on_beside_its_palette()
    {
        // The text the workbench's "Частота кадров" item sends.
        string script = run.WriteScript("@frames 40", "@screenshot before.png", "{\"name\":\"show_fps\",\"value\":\"true\"}", "@frames 2", "@screenshot after.png");
        ProgramResult result = run.Run("--script", script, "--log", run.PathOf("log.txt"));
        Assert.True(result.ExitCode == 0, result.Stderr);
        Assert.Equal(0, RedInCorner("before.png", 270, 22));
        Assert.True(RedInCorner("after.png", 270, 22) > 40, "the frame rate beside the palette, under the menu bar");
    }

    [DisplayFact]
    public void A_hidden_window_shows_no_frame_rate()
    {
        string script = run.WriteScript("@frames 40", "@screenshot hidden.png");
        ProgramResult result = run.Run("--hidden", "--script", script, "--log", run.PathOf("log.txt"));
        Assert.True(result.ExitCode == 0, result.Stderr);
        Assert.Equal(0, RedInCorner("hidden.png"));
    }
}
