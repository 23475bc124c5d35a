// The plan's rulers and metre grid as the program draws them in a hidden window, and in the
// report's picture of the plain plan (there at the picture's label scale, so they print
// readable): light bands along the top and left edges, longer ticks at the labelled steps with
// dark labels beside them, nine short ones between, and grid lines that continue the labelled
// ticks over the plan and nowhere else.
using App.Tests.Support;
using Engine.Maths;
using Engine.Rendering;
using iTextSharp.text.pdf;

namespace App.Tests.Drawing;

public sealed class RulerPictureTests : IDisposable
{
    const int W = 1280, H = 800, Band = 20;

    readonly ProgramRun run = new();

    public void Dispose() => run.Dispose();

    static bool Dark(Color c) => c.R < 0.35f && c.G < 0.35f && c.B < 0.35f;
    static bool Bar(Color c) => c.R > 0.9f && c.G > 0.9f && c.B > 0.9f;

    [DisplayFact]
    public void Rulers_and_grid_over_the_plan_on_screen_and_in_the_report()
    {
        string project = Path.Combine(AppContext.BaseDirectory, "assets", "catalog", "projects", "files", "template_street.xml");
        string pdf = run.PathOf("street.pdf");
        string script = run.WriteScript(
            "@until project_loaded 20",
            "@frames 30",
            "@screenshot shots/grid.png",
            "{\"name\":\"enable_grid\",\"value\":0}",
            "@frames 2",
            "@screenshot shots/nogrid.png",
            "{\"name\":\"enable_grid\",\"value\":1}",
            "calculate_light",
            "@until light_data 10",
            "{\"name\":\"generate_pdf\",\"value\":\"" + pdf + "\"}",
            "@until pdf_generated 60");
        ProgramResult result = run.Run("--hidden", "--script", script, "--project", project, "--log", run.PathOf("log.txt"));
        Assert.True(result.ExitCode == 0, result.Stderr);
        Texture2D Read(string name) => Texture2D.FromPng(File.ReadAllBytes(run.PathOf(Path.Combine("shots", name))))!;
        Texture2D grid = Read("grid.png"), noGrid = Read("nogrid.png");
        Color At(int x, int y) => grid.GetPixel(x, y);   // rows from the bottom

        // The bands: the top rows and the left columns beyond the labels are the bar's colour,
        // up to the corner's edges.
        Assert.All(Enumerable.Range(Band, W - Band), x => Assert.True(Bar(At(x, H - 2)), $"top band at {x}: {At(x, H - 2)}"));
        Assert.All(Enumerable.Range(0, H - Band - 1), y => Assert.True(Bar(At(2, y)), $"left band at {y}: {At(2, y)}"));
        Assert.True(Bar(At(5, H - 5)) && Dark(At(Band - 1, H - 5)) && Dark(At(5, H - Band - 1)), "the corner with its two edges");

        // The grid: switching it off changes the plan along whole columns and rows (where roads and
        // houses do not cover the ground), and nowhere else.
        var changed = new bool[W, H - Band];
        var perColumn = new int[W];
        var perRow = new int[H - Band];
        for (int y = 0; y < H - Band; y++)
            for (int x = Band; x < W; x++)
            {
                Color a = At(x, y), b = noGrid.GetPixel(x, y);
                if (MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B) < 0.05f) continue;
                changed[x, y] = true;
                perColumn[x]++;
                perRow[y]++;
            }
        int[] columns = Enumerable.Range(Band, W - Band).Where(x => perColumn[x] > (H - Band) / 3).ToArray();
        int[] rows = Enumerable.Range(0, H - Band).Where(y => perRow[y] > (W - Band) / 4).ToArray();
        int strays = 0;
        for (int y = 0; y < H - Band; y++)
            for (int x = Band; x < W; x++)
                if (changed[x, y] && !columns.Contains(x) && !rows.Contains(y)) strays++;
        Assert.Equal(0, strays);
        Assert.True(columns.Length >= 5 && rows.Length >= 3, $"grid columns {string.Join(", ", columns)}; rows {string.Join(", ", rows)}");
        // The lines lie on the ground: the street's road (z within 3 m of 0, 8 px per metre) covers them.
        for (int y = H / 2 - 20; y <= H / 2 + 20; y++)
            for (int x = 250; x < 1030; x++)
                Assert.False(changed[x, y], $"grid over the road at {x}, {y}");

        // Labelled ticks 50 px apart or more continue the grid lines: 8 px long on the top ruler
        // (hanging up from its inner edge) and on the left one, with nine 4 px ticks between
        // (4 px reach below the labels) and a dark label right of each long tick.
        int[] gaps = columns.Zip(columns.Skip(1), (a, b) => b - a).ToArray();
        Assert.All(gaps, g => Assert.InRange(g, Math.Max(50, gaps.Min()), gaps.Min() + 1));
        int[] shortTicks = Enumerable.Range(Band, W - Band).Where(x => Dark(At(x, H - Band + 1))).ToArray();
        for (int i = 0; i < columns.Length; i++)
        {
            int x = columns[i];
            Assert.All(Enumerable.Range(H - Band, 8), y => Assert.True(Dark(At(x, y)), $"long tick at {x}, row {y}: {At(x, y)}"));
            bool label = Enumerable.Range(x + 3, 20).Any(lx => Enumerable.Range(H - Band + 5, 10).Any(y => Dark(At(lx, y))));
            Assert.True(label, $"a label right of the tick at {x}");
            if (i + 1 < columns.Length) Assert.Equal(9, shortTicks.Count(t => t > x && t < columns[i + 1]));
        }
        Assert.All(rows, y => Assert.All(Enumerable.Range(Band - 8, 8), x => Assert.True(Dark(At(x, y)), $"long tick at row {y}, column {x}")));

        // The report's picture of the plain plan carries the rulers at the picture's label scale
        // (rows from the top there): the picture prints at about twice a screen's pixel density,
        // so its bands, ticks and labels take about twice the pixels and print as large as they read.
        var reader = new PdfReader(pdf);
        PdfPicture plain = PdfPictures.OfPage(reader, 2).Single();
        reader.Close();
        Assert.Equal((W, H), (plain.Width, plain.Height));
        bool DarkIn(int x, int yFromTop)
        {
            int i = (yFromTop * W + x) * 3;
            return plain.Rgb[i] < 90 && plain.Rgb[i + 1] < 90 && plain.Rgb[i + 2] < 90;
        }
        bool BarIn(int x, int yFromTop)
        {
            int i = (yFromTop * W + x) * 3;
            return plain.Rgb[i] > 230 && plain.Rgb[i + 1] > 230 && plain.Rgb[i + 2] > 230;
        }
        // The corner's edge towards the top ruler is its last column: the band's width.
        int band = Enumerable.Range(0, W).First(x => DarkIn(x, 1)) + 1;
        Assert.InRange(band, 3 * Band / 2, 4 * Band);
        Assert.All(Enumerable.Range(band, W - band), x => Assert.True(BarIn(x, 1), $"the report's top band at {x}"));
        Assert.All(Enumerable.Range(band + 1, H - 2 * band - 2), y => Assert.True(BarIn(2, y), $"the report's left band at {y}"));
        // The ink of the top ruler (ticks and labels) reaches as much further into its band.
        int inkRows = Enumerable.Range(1, Band - 2).Count(y => Enumerable.Range(Band + 30, W - Band - 60).Any(x => Dark(At(x, H - 1 - y))));
        int reportInk = Enumerable.Range(1, band - 2).Count(y => Enumerable.Range(band + 30, W - band - 60).Any(x => DarkIn(x, y)));
        Assert.True(reportInk >= inkRows * 3 / 2, $"the report's ruler ink spans {reportInk} rows, the screen's {inkRows}");
    }
}
