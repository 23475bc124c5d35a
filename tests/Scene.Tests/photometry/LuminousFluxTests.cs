using System.Globalization;

/// <summary>
/// The flux integrated from a photometric table, over every layout the parser completes, and the
/// intensity diagrams' scale in candela per 1000 lm: by the rated lamp flux, or for absolute
/// photometry by the integrated flux.
/// </summary>
public class LuminousFluxTests : IDisposable
{
    readonly ObjectScene scene = new();
    readonly TempDir dir = new();

    public void Dispose()
    {
        dir.Dispose();
        scene.Dispose();
    }

    const double I0 = 100;
    static double Isotropic(double v, double h) => I0;
    static double Lambertian(double v, double h) => v <= 90 ? I0 * Math.Cos(v * Math.PI / 180) : 0;

    public static TheoryData<string, double[], double[], int, Func<double, double, double>, double, double> Layouts => new()
    {
        // what, vertical, horizontal, type, candela, lumens expected, relative tolerance
        { "one plane, whole sphere", IesText.range(0, 180, 10), new double[] { 0 }, 1, Isotropic, 4 * Math.PI * I0, 1e-9 },
        { "quadrant, whole sphere", IesText.range(0, 180, 10), IesText.range(0, 90, 30), 1, Isotropic, 4 * Math.PI * I0, 1e-9 },
        { "half from C0, whole sphere", IesText.range(0, 180, 10), IesText.range(0, 180, 45), 1, Isotropic, 4 * Math.PI * I0, 1e-9 },
        { "half from C90 (negative grid angles)", IesText.range(0, 180, 10), IesText.range(90, 270, 45), 1, Isotropic, 4 * Math.PI * I0, 1e-9 },
        { "0..360 with 360 repeating 0", IesText.range(0, 180, 10), IesText.range(0, 360, 15), 1, Isotropic, 4 * Math.PI * I0, 1e-9 },
        { "lower hemisphere only", IesText.range(0, 90, 10), new double[] { 0 }, 1, Isotropic, 2 * Math.PI * I0, 1e-9 },
        { "upper hemisphere only", IesText.range(90, 180, 10), IesText.range(0, 90, 45), 1, Isotropic, 2 * Math.PI * I0, 1e-9 },
        // I0 cos(gamma) down: pi I0; 5 degree steps come within a few parts in ten thousand.
        { "lambertian down", IesText.range(0, 90, 5), IesText.range(0, 90, 15), 1, Lambertian, Math.PI * I0, 1e-3 },
        { "lambertian down, coarse", IesText.range(0, 90, 30), new double[] { 0 }, 1, Lambertian, Math.PI * I0, 0.05 },
        // Type B: V and H -90..90 (mirrored from 0..90) cover the front hemisphere.
        { "type B front hemisphere", IesText.range(0, 90, 10), IesText.range(0, 90, 10), 2, Isotropic, 2 * Math.PI * I0, 1e-9 },
        { "type B one H span -90..90", IesText.range(-90, 90, 15), IesText.range(-90, 90, 30), 2, Isotropic, 2 * Math.PI * I0, 1e-9 },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void The_integrated_flux_of_each_layout(string what, double[] vertical, double[] horizontal, int type, Func<double, double, double> candela, double lumens, double tolerance)
    {
        IESParser p = IESParser.parseIES(IesText.write(dir, vertical, horizontal, candela, type, (1, -1, 1.0)));
        Assert.False(p.isEmpty, what);
        Assert.True(Math.Abs(p.tableLumens - lumens) <= tolerance * lumens, $"{what}: {p.tableLumens} lm, expected {lumens}");
    }

    public static TheoryData<int, double, double, double> Scales => new()
    {
        // lamps, lumens per lamp, multiplier, candela per 1000 lm at the peak of a 2000 (table value) isotropic sphere
        { 1, 1000, 1.0, 2000 },                         // rated 1000 lm: values as they stand
        { 2, 2000, 1.0, 500 },                          // rated 4000 lm
        { 1, 4000, 2.0, 1000 },                         // the multiplier makes the table 4000 cd
        { 1, -1, 1.0, 1000 / (4 * Math.PI) },           // absolute: 2000 cd over the sphere is 8000 pi lm
        { 1, -1, 3.0, 1000 / (4 * Math.PI) },           // ... whatever the multiplier
        { 0, 5000, 1.0, 1000 / (4 * Math.PI) },         // no lamp count: the table's own flux
    };

    [Theory]
    [MemberData(nameof(Scales))]
    public void The_diagram_scale_is_candela_per_1000_lumens(int lamps, double lumens, double multiplier, double perKilolumen)
    {
        string file = IesText.write(dir, IesText.range(0, 180, 10), new double[] { 0 }, (v, h) => 2000, 1, (lamps, lumens, multiplier));
        var viewer = new Engine.Scene.GameObject("viewer", scene.world).AddComponent<IESViewer>();
        viewer.loadFile(file);
        Assert.Equal(perKilolumen, viewer.parser!.maxValue * viewer.parser.perKilolumen, 6);
        Assert.Equal(IESViewer.scaleTop(perKilolumen), viewer.maxKssValue);
        // The curves keep their place on the scale: the peak lies at its value over the top.
        Assert.Equal(perKilolumen / viewer.maxKssValue, viewer.values![0, 0], 9);
    }

    [Fact]
    public void A_file_without_a_grid_keeps_the_scale_of_ten()
    {
        var viewer = new Engine.Scene.GameObject("viewer", scene.world).AddComponent<IESViewer>();
        viewer.loadFile("");
        Assert.Equal(10, viewer.maxKssValue);
    }

    [Fact]
    public void Every_catalog_photometric_file_integrates_to_its_catalog_flux_and_is_scaled_by_it()
    {
        // Every IES file and EULUMDAT twin of the default catalog, against the flux its catalog
        // entry states. Files that list a quadrant or a half are completed by mirroring, so a
        // layout claiming a symmetry its distribution lacks shows up here as extra light.
        string lights = Path.Combine(AppContext.BaseDirectory, "assets", "catalog", "lights");
        var catalog = System.Xml.Linq.XDocument.Load(Path.Combine(lights, "preload", "luminaires_m.xml"));
        var ratedByName = new Dictionary<string, double>();
        foreach (var luminaire in catalog.Root!.Elements("luminaire_m"))
        {
            // The flux parameter (code 000000102) of the catalog, in lumens.
            var codes = luminaire.Element("parameters")!.Elements("Param_code").Select(c => c.Value).ToList();
            var values = luminaire.Element("parameters")!.Elements("Param_value").Select(c => c.Value).ToList();
            ratedByName[Path.GetFileNameWithoutExtension(luminaire.Element("ies")!.Value)] =
                double.Parse(values[codes.IndexOf("000000102")], CultureInfo.InvariantCulture);
        }
        string[] files = Directory.GetFiles(Path.Combine(lights, "files"))
            .Where(f => f.EndsWith(".ies", StringComparison.Ordinal) || f.EndsWith(".ldt", StringComparison.Ordinal))
            .OrderBy(f => f, StringComparer.Ordinal).ToArray();
        Assert.Contains(files, f => f.EndsWith(".ldt", StringComparison.Ordinal));
        Assert.Equal(ratedByName.Keys.Order(), files.Where(f => f.EndsWith(".ies", StringComparison.Ordinal)).Select(Path.GetFileNameWithoutExtension).Order());

        var wrong = new List<string>();
        foreach (string file in files)
        {
            Assert.True(ratedByName.TryGetValue(Path.GetFileNameWithoutExtension(file), out double rated), file + " has no catalog entry");
            IESParser p = IESParser.parseIES(file);
            Assert.False(p.isEmpty, file);
            // A lamp set with a flux of its own (not absolute photometry) states the catalog flux.
            double stated = Math.Abs(p.NumOfLamps) * p.LumensPerLamp;
            if (stated > 0) Assert.True(Math.Abs(stated - rated) <= 1, $"{file}: lamps state {stated} lm, catalog {rated}");
            if (Math.Abs(p.tableLumens - rated) >= 0.01 * rated)
                wrong.Add($"{Path.GetFileName(file)}: {p.tableLumens:0} lm, catalog {rated}");

            var viewer = new Engine.Scene.GameObject("viewer", scene.world).AddComponent<IESViewer>();
            viewer.loadFile(p);
            double top = IESViewer.scaleTop(p.maxValue * 1000 / rated);
            if (Math.Abs(viewer.maxKssValue - top) > 10)
                wrong.Add($"{Path.GetFileName(file)}: diagram scale {viewer.maxKssValue}, by the catalog flux {top}");
        }
        Assert.True(wrong.Count == 0, string.Join("; ", wrong));
    }
}
