// The program run as a host would run it, with a project loaded at start-up and the pictures of
// screenshots.txt taken in a hidden window: the plan and the 3D view of a loaded project show
// its roads, ground and houses where they belong.
using App.Tests.Support;
using Engine.Maths;
using Engine.Rendering;

namespace App.Tests.Drawing;

public sealed class ProjectScreenshotTests : IDisposable
{
    readonly ProgramRun run = new();

    public void Dispose() => run.Dispose();

    static bool Grey(Color c) => MathF.Abs(c.R - c.G) < 0.08f && MathF.Abs(c.G - c.B) < 0.08f;
    static bool Green(Color c) => c.G > c.R + 0.1f && c.G > c.B + 0.1f;

    (Texture2D plan, Texture2D view3D) Shots(string project)
    {
        string script = Path.Combine(AppContext.BaseDirectory, "Drawing", "screenshots.txt");
        ProgramResult result = run.Run("--hidden", "--script", script, "--project", project, "--log", run.PathOf("log.txt"));
        Assert.True(result.ExitCode == 0, result.Stderr);
        Texture2D Read(string name) => Texture2D.FromPng(File.ReadAllBytes(run.PathOf(Path.Combine("shots", name))))!;
        return (Read("plan.png"), Read("3d.png"));
    }

    [DisplayFact]
    public void The_fixture_project_in_plan_and_3D()
    {
        var (plan, view3D) = Shots(Path.Combine(AppContext.BaseDirectory, "Drawing", "every_kind.xml"));
        Assert.Equal((1280, 800), (plan.Width, plan.Height));
        // The plan at 8 px per metre around the centre, +z up (pixel rows counted from the bottom).
        Color Plan(float x, float z) => plan.GetPixel((int)(640 + 8 * x), (int)(400 + 8 * z));
        Assert.True(Grey(Plan(-20, 30)) && Plan(-20, 30).G < 0.5f, $"the long road: {Plan(-20, 30)}");
        Assert.True(Green(Plan(-20, 15)), $"grass beside it: {Plan(-20, 15)}");
        Assert.False(Green(Plan(-28, -30)), $"the flat-roofed house: {Plan(-28, -30)}");
        Assert.True(Green(Plan(0, 0)), $"the ring's hole: {Plan(0, 0)}");
        Assert.True(Grey(Plan(-7.5f, 0)), $"the ring: {Plan(-7.5f, 0)}");

        // The 3D view from above and behind: sky at the top, grass at the bottom.
        Color sky = view3D.GetPixel(640, 790), grass = view3D.GetPixel(640, 10);
        Assert.True(sky.B > sky.G && sky.B > sky.R, $"sky: {sky}");
        Assert.True(Green(grass), $"grass in front: {grass}");
    }
}
