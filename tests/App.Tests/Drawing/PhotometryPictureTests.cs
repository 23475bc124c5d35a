// Photometry mode drawn by the program: the solid of a catalog luminaire in the middle of the
// view, and its two intensity diagrams sent as pictures: white paper, grey grid, red curves.
using App.Tests.Support;
using Engine.Maths;
using Engine.Rendering;

namespace App.Tests.Drawing;

public sealed class PhotometryPictureTests : IDisposable
{
    readonly ProgramRun run = new();

    public void Dispose() => run.Dispose();

    static bool Red(Color c) => c.R > 0.8f && c.G < 0.3f && c.B < 0.3f;

    [DisplayFact]
    public void Solid_and_diagrams_of_a_catalog_luminaire()
    {
        string script = run.WriteScript(
            "@frames 30",
            "{\"name\":\"PHOTOMETRY_LIGHT_ID\",\"value\":\"L-SU90-100\"}",
            "{\"name\":\"photometry_mode\",\"value\":true}",
            "@frames 20",
            "@screenshot shots/solid.png",
            "{\"name\":\"render_kss\",\"width\":600,\"rawData\":false}",
            "@frames 2",
            "@quit");
        ProgramResult result = run.Run("--hidden", "--script", script, "--out", run.PathOf("out"), "--log", run.PathOf("log.txt"));
        Assert.True(result.ExitCode == 0, result.Stderr);

        Texture2D solid = Texture2D.FromPng(File.ReadAllBytes(run.PathOf("shots/solid.png")))!;
        Color background = solid.GetPixel(5, 5);
        int coloured = 0;
        for (int y = 250; y < 550; y += 4)
            for (int x = 490; x < 790; x += 4)
                if (Vector(solid.GetPixel(x, y)) - Vector(background) is var d && d.Length() > 0.3f) coloured++;
        Assert.True(coloured > 200, $"the solid fills the middle of the view ({coloured} samples differ from the background)");

        string[] files = Directory.GetFiles(run.PathOf("out"), "*.png").OrderBy(f => f).ToArray();
        Assert.Equal(2, files.Length);
        Texture2D polar = Texture2D.FromPng(File.ReadAllBytes(files[0]))!;
        Texture2D decart = Texture2D.FromPng(File.ReadAllBytes(files[1]))!;
        Assert.Equal((600, 500), (polar.Width, polar.Height));
        Assert.Equal((600, 315), (decart.Width, decart.Height));
        foreach (Texture2D t in new[] { polar, decart })
        {
            Assert.Equal(Color.White, t.GetPixel(2, t.Height - 3));
            Assert.Contains(Enumerable.Range(0, t.Width * t.Height / 9), i => Red(t.GetPixel(i * 3 % t.Width, i * 3 / t.Width * 3)));
        }
        // The polar nadir (0° straight down): the curves of this street luminaire start there, on the vertical axis below the centre.
        Assert.Contains(Enumerable.Range(20, 100), d => Red(polar.GetPixel(300, polar.Height / 2 - d)));
        Assert.Empty(RingGaps(polar));
    }

    /// <summary>
    /// Where the ten rings of a polar picture (radius 10..100 diagram units, 250 units high)
    /// are not drawn: each ring is looked for every 2 degrees, within 2 pixels of its radius.
    /// </summary>
    static List<string> RingGaps(Texture2D polar)
    {
        float perUnit = polar.Height / 250f;
        var gaps = new List<string>();
        for (int ring = 1; ring <= 10; ring++)
            for (int degrees = 0; degrees < 360; degrees += 2)
            {
                float a = degrees * MathF.PI / 180f, r = ring * 10f * perUnit;
                bool drawn = Enumerable.Range(-2, 5).Any(d =>
                {
                    int x = (int)MathF.Round(polar.Width / 2f + (r + d) * MathF.Cos(a));
                    int y = (int)MathF.Round(polar.Height / 2f + (r + d) * MathF.Sin(a));
                    return polar.GetPixel(x, y) is var c && c.R + c.G + c.B < 2.7f;
                });
                if (!drawn) gaps.Add($"ring {ring} at {degrees}°");
            }
        return gaps;
    }

    static System.Numerics.Vector3 Vector(Color c) => new(c.R, c.G, c.B);
}
