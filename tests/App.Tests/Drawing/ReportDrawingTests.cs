// The PDF report of a template project written by the program in a hidden window: the plan
// pictures are real drawings (the lit one differs from the plain one by the lightmap), the
// legend shows its colour bar, and the 3D view has sky above the ground. The template's street
// has a lighting class, so its lighting-class page (text only) follows the results page.
using App.Tests.Support;
using iTextSharp.text.pdf;

namespace App.Tests.Drawing;

public sealed class ReportDrawingTests : IDisposable
{
    readonly ProgramRun run = new();

    public void Dispose() => run.Dispose();

    [DisplayFact]
    public void Report_of_the_street_template_holds_drawn_plan_legend_and_3D_pictures()
    {
        string project = Path.Combine(AppContext.BaseDirectory, "assets", "catalog", "projects", "files", "template_street.xml");
        string pdf = run.PathOf("street.pdf");
        string script = run.WriteScript(
            "@until project_loaded 20",
            "calculate_light",
            "@until light_data 10",
            "{\"name\":\"generate_pdf\",\"value\":\"" + pdf + "\"}",
            "@until pdf_generated 60");
        ProgramResult result = run.Run("--hidden", "--script", script, "--project", project, "--log", run.PathOf("log.txt"));
        Assert.True(result.ExitCode == 0, result.Stderr);

        var reader = new PdfReader(pdf);
        // Plan, results, lighting class, 2D, 3D, the street's table of grid values, then the luminaire's two pages.
        Assert.Equal(9, reader.NumberOfPages);
        Assert.DoesNotContain(PdfPictures.OfPage(reader, 7), p => p.Height >= 128);
        PdfPicture plain = Assert.Single(PdfPictures.OfPage(reader, 2));
        Assert.DoesNotContain(PdfPictures.OfPage(reader, 4), p => p.Height == 800 || p.Height == 128);
        List<PdfPicture> lit = PdfPictures.OfPage(reader, 5), view3D = PdfPictures.OfPage(reader, 6);
        Assert.Equal((1280, 800), (plain.Width, plain.Height));
        PdfPicture litPlan = lit.Single(p => p.Height == 800), legend = lit.Single(p => p.Height == 128);
        Assert.Equal(1024, legend.Width);

        // The ground at the centre: green grass in the plain plan, lit in the other one.
        var (r, g, b) = plain.At(640, 300);
        Assert.True(g > r + 10 && g > b + 10, $"grass in the plain plan: {(r, g, b)}");
        Assert.NotEqual(plain.At(640, 420), litPlan.At(640, 420));
        Assert.True(legend.Colours > 50, "the legend's colour bar");
        PdfPicture scene = view3D.Single(p => p.Height == 800);
        var sky = scene.At(640, 5);
        Assert.True(sky.b > sky.r && sky.b > sky.g, $"sky at the top of the 3D view: {sky}");

        // The last page holds the luminaire's two intensity diagrams: white paper with red curves.
        List<PdfPicture> diagrams = PdfPictures.OfPage(reader, 9);
        Assert.Equal(2, diagrams.Count);
        foreach (PdfPicture diagram in diagrams)
        {
            Assert.Equal(1024, diagram.Width);
            var paper = diagram.At(3, 3);
            Assert.True(paper.r > 240 && paper.g > 240 && paper.b > 240, $"paper: {paper}");
            bool curve = Enumerable.Range(0, diagram.Width * diagram.Height)
                .Any(i => diagram.Rgb[i * 3] > 200 && diagram.Rgb[i * 3 + 1] < 60 && diagram.Rgb[i * 3 + 2] < 60);
            Assert.True(curve, "a red intensity curve");
        }
        reader.Close();
    }
}
