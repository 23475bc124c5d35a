// The catalog shipped with the program (assets/catalog): it must load cleanly, and every
// modification must come with pictures, parameters and an IES file the views can read.
public class DefaultCatalogTests : IDisposable
{
    static readonly string Lights = Path.Combine(AppContext.BaseDirectory, "assets", "catalog", "lights") + "/";
    static readonly string Projects = Path.Combine(AppContext.BaseDirectory, "assets", "catalog", "projects") + "/";

    readonly LogCapture log = new();
    readonly Catalog catalog = new();

    public DefaultCatalogTests() => catalog.load(Lights, "");

    public void Dispose() => log.Dispose();

    static bool Russian(string? text) => text != null && text.Any(ch => ch >= 'А' && ch <= 'я');

    string? Value(XML.LightDescription d, string code)
    {
        XML.LightParamRefs p = d.lightParamRefs!;
        int i = p.code.IndexOf(code);
        return i >= 0 && i < p.value.Count ? p.value[i] : null;
    }

    [Fact]
    public void Loads_cleanly_with_enough_sections_groups_and_modifications()
    {
        Assert.DoesNotContain(log.lines, l => l.Contains("Could not load file") || l.StartsWith("Can not", StringComparison.Ordinal));
        Assert.True(catalog.sectionRoot.sections.Count >= 4);
        Assert.True(catalog.lightGroupRoot.lightGroups.Count >= 8);
        Assert.True(catalog.lightRoot.lightDescrs.Count >= 16);
        // Every group is shown in a section and every modification belongs to a group.
        Assert.All(catalog.lightGroupRoot.lightGroups, g => Assert.True(catalog.sectionRoot.byLightGroupId.ContainsKey(g.id!), g.id));
        Assert.All(catalog.lightRoot.lightDescrs, d => Assert.NotNull(catalog.getGroupByLight(d.id!)));
        Assert.All(catalog.lightGroupRoot.lightGroups, g => Assert.All(g.lightRefs!.ids, id => Assert.NotNull(catalog.getLight(id))));
    }

    [Fact]
    public void Groups_and_sections_have_russian_texts_and_their_pictures()
    {
        foreach (XML.LightGroup g in catalog.lightGroupRoot.lightGroups)
        {
            Assert.True(Russian(g.name) && Russian(g.description), g.id);
            Assert.True(File.Exists(Lights + "files/" + g.picture), g.picture);
            Assert.True(File.Exists(Lights + "preload/" + g.thumb), g.thumb);
            Assert.NotEqual(g.picture, g.thumb);
        }
        foreach (XML.Section s in catalog.sectionRoot.sections)
        {
            Assert.True(Russian(s.name) && Russian(s.description), s.id);
            Assert.NotEqual("", catalog.getLightIconPath(s.icon!));
        }
    }

    [Fact]
    public void Every_modification_has_its_parameters_with_units()
    {
        string Unit(string code) => catalog.getParameter(code)!.unit!;
        XML.ParameterDescr[] all = catalog.paramDescrRoot.section.parameters.paramDescrs.ToArray();
        string power = all.Single(p => p.unit == "Вт").code!, flux = all.Single(p => p.unit == "лм").code!, cct = all.Single(p => p.unit == "К").code!;
        string protection = all.Single(p => p.name!.StartsWith("Класс защиты")).code!, article = all.Single(p => p.name == "Артикул").code!;
        Assert.Equal("", Unit(Catalog.PARAMETER_LIGHT_TYPE));

        foreach (XML.LightDescription d in catalog.lightRoot.lightDescrs)
        {
            foreach (string code in new[] { Catalog.PARAMETER_LIGHT_TYPE, power, flux, cct, protection, article })
                Assert.False(string.IsNullOrEmpty(Value(d, code)), d.id + " " + code);
            Assert.True(int.Parse(Value(d, power)!) is > 0 and <= 1000, d.id);
            Assert.True(int.Parse(Value(d, flux)!) / int.Parse(Value(d, power)!) is >= 80 and <= 200, d.id + ": lm/W");
            Assert.True(Russian(d.name) || Russian(Value(d, Catalog.PARAMETER_LIGHT_TYPE)), d.id);
        }
    }

    [Fact]
    public void The_three_support_families_are_present()
    {
        string Family(XML.LightGroup g)
        {
            string type = Value(catalog.getLight(g.lightRefs!.ids[0])!, Catalog.PARAMETER_LIGHT_TYPE)!.ToLowerInvariant();
            return type.StartsWith("торшер") ? "post-top" : type.StartsWith("прожектор") ? "flood" : "street";
        }

        var families = catalog.lightGroupRoot.lightGroups.GroupBy(Family).ToDictionary(f => f.Key, f => f.Count());

        Assert.Equal(new[] { "flood", "post-top", "street" }, families.Keys.OrderBy(k => k));
        Assert.All(families.Values, n => Assert.True(n >= 2));
    }

    [Fact]
    public void Every_ies_file_parses_and_the_files_cover_the_common_layouts()
    {
        var layouts = new HashSet<string>();
        foreach (XML.LightDescription d in catalog.lightRoot.lightDescrs)
        {
            string path = catalog.getIesPath(d.id!);
            Assert.StartsWith(Lights + "files/", path);

            IESParser p = IESParser.parseIES(path);

            Assert.False(p.isEmpty, d.id);
            Assert.Equal(1.0, p.values![p.polarMaxIdx, p.azimMaxIdx]);
            Assert.Equal(p.azimCount, p.azimList.Count);
            layouts.Add(p.isBType ? "B" : $"C {p.azimList[0]}..{p.azimList[^1]}");
        }

        Assert.DoesNotContain(log.lines, l => l.StartsWith("Can not load file", StringComparison.Ordinal));
        foreach (string layout in new[] { "B", "C 0..0", "C 0..90", "C 0..180", "C 90..270", "C 0..360" })
            Assert.Contains(layout, layouts);
    }

    [Fact]
    public void Street_beams_peak_off_the_nadir_and_floodlights_focus_their_beam()
    {
        foreach (XML.LightDescription d in catalog.lightRoot.lightDescrs)
        {
            IESParser p = IESParser.parseIES(catalog.getIesPath(d.id!));
            string type = Value(d, Catalog.PARAMETER_LIGHT_TYPE)!.ToLowerInvariant();
            double peak = p.polar![p.polarMaxIdx];
            if (type.StartsWith("консольный")) Assert.InRange(peak, 55, 75);
            else if (type.StartsWith("торшер")) Assert.InRange(peak, 55, 85);
            else if (!p.isBType) Assert.Equal(0, peak);
            else Assert.Equal(90, peak);
        }
    }

    [Fact]
    public void The_template_catalog_lists_at_least_two_templates_with_icons()
    {
        var templates = new ProjectCatalog();
        templates.load(Projects);

        Assert.True(templates.getTemplates().Count >= 2);
        Assert.All(templates.getTemplates(), t =>
        {
            Assert.True(Russian(t.name), t.id);
            Assert.True(File.Exists(templates.getProjectIconPath(t.icon!)), t.icon);
            Assert.EndsWith(".xml", t.fileName);
        });
    }

    [Fact]
    public void Shipped_templates_use_shipped_luminaires_and_unpack_their_files()
    {
        using var paths = new AppPathsScope();
        DB db = DB.startUp();
        ProjectCatalog templates = db.projectCatalog!;
        int present = 0;

        templates.saveAllUsedFiles();

        foreach (XML.ProjectTemplate t in templates.getTemplates())
        {
            SceneDTO? project = ProjectFile.read(templates.getProjectFile(t.fileName!));
            if (project == null) continue;
            present++;
            Assert.All(project.lightRoot!.lightDescrs, d => Assert.NotNull(db.catalog.getLight(d.id!)));
            foreach (XML.FileData f in project.files!.files.Where(f => f.bytes != null))
                Assert.Equal(f.bytes, File.ReadAllBytes(templates.getUnpackedProjectFilesDir(t.fileName!) + f.path + f.name));
        }
        if (present > 0) Assert.NotEmpty(new DBUI(db).sections);
    }
}
