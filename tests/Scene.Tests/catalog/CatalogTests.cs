public class CatalogTests : IDisposable
{
    readonly TempDir dir = new();
    readonly LogCapture log = new();

    public void Dispose()
    {
        log.Dispose();
        dir.Dispose();
    }

    static string Data(params string[] items) => CatalogFixture.Head + "<data>" + string.Concat(items) + "</data>";

    [Fact]
    public void Loads_the_four_files_with_their_lookups_and_timing_marks()
    {
        Catalog c = CatalogFixture.LoadStandard(dir);

        Assert.Equal(new[] { "G1", "G2" }, c.lightGroupRoot.lightGroups.Select(g => g.id));
        Assert.Equal(4, c.lightRoot.byId.Count);
        Assert.Equal("Вт", c.paramDescrRoot.byCode["P"].unit);
        Assert.Equal("S2", c.sectionRoot.byLightGroupId["G3"].id);
        Assert.Equal(new[] { dir.path }, c.searchPaths);
        Assert.Equal(dir.path, c.mainPath);
        Assert.False(c.merged);
        Assert.Contains("Load catalog: " + dir.path, log.lines);
        string timing = Assert.Single(log.lines, l => l.Contains("Total time:"));
        foreach (string mark in new[] { "Loaded luminaries.xml", "Loaded luminaries_m.xml", "Loaded parameter_m.xml", "Loaded sections.xml", "Cache updated" })
            Assert.Contains(mark, timing);
        Assert.DoesNotContain(log.lines, l => l.StartsWith("Could not load file", StringComparison.Ordinal));
    }

    public static TheoryData<string, string?> BadFiles => new()
    {
        { "sections.xml", null },
        { "luminaires.xml", "" },
        { "luminaires_m.xml", "<?xml version=\"1.0\"?><data><luminaire_m><id>L1</id><name>Об" },
        { "parameter_m.xml", "это не XML" },
        { "sections.xml", "<?xml version=\"1.0\"?><other><section/></other>" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void An_unreadable_file_leaves_its_root_empty_and_the_others_load(string file, string? content)
    {
        CatalogFixture.WriteStandard(dir);
        File.Delete(dir.path + "preload/" + file);
        if (content != null) dir.file("preload/" + file, content);
        var c = new Catalog();

        c.load(dir.path, "");

        Assert.Contains("Could not load file: " + dir.path + "preload/" + file, log.lines);
        int[] counts =
        {
            c.lightGroupRoot.lightGroups.Count, c.lightRoot.lightDescrs.Count,
            c.paramDescrRoot.section.parameters.paramDescrs.Count, c.sectionRoot.sections.Count,
        };
        int bad = Array.IndexOf(new[] { "luminaires.xml", "luminaires_m.xml", "parameter_m.xml", "sections.xml" }, file);
        int[] full = { 2, 4, 2, 2 };
        for (int i = 0; i < 4; i++) Assert.Equal(i == bad ? 0 : full[i], counts[i]);
    }

    [Fact]
    public void A_catalog_whose_files_together_pass_the_size_limit_is_not_read_and_a_reload_keeps_the_last_one()
    {
        Catalog c = CatalogFixture.LoadStandard(dir);
        // Each file well-formed and below the limit, the two together one byte past it.
        long half = CatalogBase.MAX_CATALOG_BYTES / 2;
        dir.file("preload/luminaires_m.xml", Data(CatalogFixture.Light("L9", "Новый")) + new string(' ', (int)half));
        dir.file("preload/sections.xml", Data() + new string(' ', (int)(CatalogBase.MAX_CATALOG_BYTES - half)));

        c.load(dir.path, "");

        Assert.Equal(4, c.lightRoot.byId.Count);
        Assert.Equal(2, c.sectionRoot.sections.Count);
        Assert.Contains(log.lines, l => l.StartsWith("The catalog files in " + dir.path + "preload/ take ", StringComparison.Ordinal) &&
            l.EndsWith("; the catalog is not read", StringComparison.Ordinal));
        var fresh = new Catalog();
        fresh.load(dir.path, "");
        Assert.Empty(fresh.lightGroupRoot.lightGroups);
        Assert.Empty(fresh.lightRoot.lightDescrs);
    }

    [Fact]
    public void Reloading_keeps_the_root_of_a_file_that_can_no_longer_be_read()
    {
        Catalog c = CatalogFixture.LoadStandard(dir);
        dir.file("preload/luminaires.xml", "<data><luminaire>");
        dir.file("preload/luminaires_m.xml", Data(CatalogFixture.Light("L9", "Новый")));

        c.load(dir.path, "");

        Assert.Equal(2, c.lightGroupRoot.lightGroups.Count);
        Assert.Equal(new[] { "L9" }, c.lightRoot.lightDescrs.Select(d => d.id));
    }

    [Fact]
    public void A_folder_that_is_no_catalog_loads_empty_without_throwing()
    {
        var c = new Catalog();

        c.load(dir.path + "missing/", "");

        Assert.Empty(c.lightGroupRoot.lightGroups);
        Assert.Empty(c.lightRoot.byId);
        Assert.Equal(4, log.lines.Count(l => l.StartsWith("Could not load file: " + dir.path + "missing/preload/", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_duplicate_in_the_lookups_is_logged_and_what_was_built_is_kept()
    {
        CatalogFixture.WriteStandard(dir);
        dir.file("preload/luminaires.xml", Data(CatalogFixture.Group("G1", "L1"), CatalogFixture.Group("G2", "L4", "L1"), CatalogFixture.Group("G3", "L2")));
        var c = new Catalog();

        c.load(dir.path, "");

        Assert.Contains(log.lines, l => l.StartsWith("Can not update lights cache: ", StringComparison.Ordinal));
        Assert.Equal("G1", c.getGroupByLight("L1")!.id);
        Assert.Equal("G2", c.getGroupByLight("L4")!.id);
        Assert.Null(c.getGroupByLight("L2"));
        // The rebuild stopped in the group root: the other roots were not rebuilt.
        Assert.Empty(c.lightRoot.byId);
    }

    public static TheoryData<string, string> FailedLookups => new()
    {
        { "light", "Light not found: NOPE" },
        { "group", "Could not find light group by light Id: NOPE" },
        { "parameter", "Parameter not found: NOPE" },
    };

    [Theory]
    [MemberData(nameof(FailedLookups))]
    public void A_failed_lookup_logs_and_gives_nothing(string what, string line)
    {
        Catalog c = CatalogFixture.LoadStandard(dir);

        object? found = what switch
        {
            "light" => c.getLight("NOPE"),
            "group" => c.getGroupByLight("NOPE"),
            _ => c.getParameter("NOPE"),
        };

        Assert.Null(found);
        Assert.Contains(line, log.lines);
    }

    [Fact]
    public void Lookups_find_their_records_and_the_default_block_is_called_silently()
    {
        Catalog c = CatalogFixture.LoadStandard(dir);
        var fallback = new XML.LightGroup { id = "FALLBACK" };

        Assert.Equal("Альфа", c.getLight("L2")!.name);
        Assert.Equal("G1", c.getGroupByLight("L3")!.id);
        Assert.Equal("Тип", c.getParameter("T")!.name);
        Assert.Equal("G2", c.getGroupByLight("L4", () => fallback)!.id);
        Assert.Same(fallback, c.getGroupByLight("NOPE", () => fallback));
        Assert.DoesNotContain(log.lines, l => l.Contains("NOPE"));
    }

    [Fact]
    public void Linked_files_are_searched_in_search_path_order()
    {
        Catalog c = CatalogFixture.LoadStandard(dir);
        using var second = new TempDir();
        second.file("files/L1.ies", "second");
        second.file("files/G1.png", "second");
        second.file("preload/S1.png", "second");
        dir.file("files/L2.ies", "first");
        second.file("files/L2.ies", "second");
        c.addPath(second.path);

        Assert.Equal(second.path + "files/L1.ies", c.searchFile("files/L1.ies"));
        Assert.Equal(dir.path + "files/L2.ies", c.getIesPath("L2"));
        Assert.Equal(second.path + "files/L1.ies", c.getIesPath("L1"));
        Assert.Equal(second.path + "files/G1.png", c.getPicturePath("L3"));
        Assert.Equal(second.path + "preload/S1.png", c.getLightIconPath("S1.png"));
        Assert.Equal("", c.getIesPath("L3"));
        Assert.Equal("", c.getIesPath("NOPE"));
        Assert.Equal("", c.getPicturePath("NOPE"));
    }

    [Theory]
    [InlineData("files/../../secret.txt")]
    [InlineData("/etc/passwd")]
    [InlineData("files/..\\..\\secret.txt")]
    public void A_file_name_that_leaves_the_catalog_folder_is_never_found(string name)
    {
        dir.file("secret.txt", "x");
        dir.file("cat/files/x.ies", "x");
        var c = new Catalog();
        c.addPath(dir.path + "cat/");

        Assert.Equal("", c.searchFile(name));
        Assert.Contains(log.lines, l => l.Contains("outside the catalog folder"));
    }

    [Fact]
    public void Add_path_skips_absent_empty_and_repeated_folders()
    {
        var c = new Catalog();

        c.addPath("a/");
        c.addPath("");
        c.addPath(null!);
        c.addPath("b/");
        c.addPath("a/");

        Assert.Equal(new[] { "a/", "b/" }, c.searchPaths);
    }

    [Fact]
    public void Merging_a_known_group_with_a_new_modification_appends_it_and_marks_it_outdated()
    {
        Catalog server = CatalogFixture.LoadStandard(dir);
        var project = new Catalog();
        project.lightGroupRoot.lightGroups.Add(new XML.LightGroup { id = "G2", name = "Другое имя", lightRefs = new XML.LightRefs { ids = { "L5", "L4" } } });
        project.lightRoot.lightDescrs.Add(new XML.LightDescription { id = "L5", name = "Из проекта" });
        project.lightRoot.lightDescrs.Add(new XML.LightDescription { id = "L4", name = "Старое имя" });
        project.paramDescrRoot.section.parameters.paramDescrs.Add(new XML.ParameterDescr { code = "P", name = "Другая" });
        project.paramDescrRoot.section.parameters.paramDescrs.Add(new XML.ParameterDescr { code = "N", name = "Новый" });
        project.sectionRoot.sections.Add(new XML.Section { id = "S9", luminaires = new XML.Luminaires { ids = { "G2" } } });
        project.updateCache();
        project.addPath("/tmp/project-files/");

        server.merge(project);

        Assert.True(server.merged);
        Assert.Equal(2, server.lightGroupRoot.lightGroups.Count);
        Assert.Equal(new[] { "L4", "L5" }, server.lightGroupRoot.byId["G2"].lightRefs!.ids);
        Assert.Equal("G2", server.getGroupByLight("L5")!.id);
        XML.LightDescription added = server.getLight("L5")!;
        Assert.True(added.outdated);
        Assert.NotSame(project.lightRoot.lightDescrs[0], added);
        Assert.Equal("Дельта", server.getLight("L4")!.name);
        Assert.False(server.getLight("L4")!.outdated);
        Assert.Equal("Мощность", server.getParameter("P")!.name);
        Assert.Equal("Новый", server.getParameter("N")!.name);
        Assert.Equal(2, server.sectionRoot.sections.Count);
        Assert.Equal(new[] { dir.path, "/tmp/project-files/" }, server.searchPaths);
    }

    [Fact]
    public void Merging_a_new_group_appends_a_deep_copy()
    {
        Catalog server = CatalogFixture.LoadStandard(dir);
        var project = new Catalog();
        var group = new XML.LightGroup { id = "G7", lightRefs = new XML.LightRefs { ids = { "L7" } } };
        project.lightGroupRoot.lightGroups.Add(group);
        project.lightRoot.lightDescrs.Add(new XML.LightDescription { id = "L7" });

        server.merge(project);
        group.lightRefs.ids.Add("L8");

        Assert.Equal(3, server.lightGroupRoot.lightGroups.Count);
        Assert.Equal(new[] { "L7" }, server.getGroupByLight("L7")!.lightRefs!.ids);
    }

    [Fact]
    public void Reload_after_a_merge_drops_the_merged_entries_once()
    {
        Catalog server = CatalogFixture.LoadStandard(dir);
        var project = new Catalog();
        project.lightGroupRoot.lightGroups.Add(new XML.LightGroup { id = "G7", lightRefs = new XML.LightRefs { ids = { "L7" } } });
        project.addPath("/tmp/other/");
        server.merge(project);

        Assert.True(server.reloadIfNecessary());
        Assert.Contains("Reload catalog", log.lines);
        Assert.False(server.merged);
        Assert.Equal(2, server.lightGroupRoot.lightGroups.Count);
        Assert.Equal(new[] { dir.path }, server.searchPaths);
        Assert.False(server.reloadIfNecessary());
    }

    [Fact]
    public void Loading_from_roots_keeps_the_sections()
    {
        Catalog c = CatalogFixture.LoadStandard(dir);
        var groups = new XML.LightGroupRoot();
        groups.lightGroups.Add(new XML.LightGroup { id = "X", lightRefs = new XML.LightRefs { ids = { "LX" } } });

        c.load(groups, new XML.LightRoot(), new XML.ParameterDescrRoot());

        Assert.Equal("X", c.getGroupByLight("LX")!.id);
        Assert.Empty(c.lightRoot.byId);
        Assert.Equal(2, c.sectionRoot.sections.Count);
    }

    [Fact]
    public void Subcatalog_of_two_modifications_of_one_group()
    {
        Catalog c = CatalogFixture.LoadStandard(dir);

        Catalog sub = c.createSubcatalog(new[] { "L3", "L1", "L3" });

        XML.LightGroup g = Assert.Single(sub.lightGroupRoot.lightGroups);
        Assert.Equal("G1", g.id);
        Assert.Equal(new[] { "L1", "L3" }, g.lightRefs!.ids);
        Assert.Equal(new[] { "L1", "L2", "L3" }, c.lightGroupRoot.byId["G1"].lightRefs!.ids);
        Assert.Equal(new[] { c.getLight("L1"), c.getLight("L3") }, sub.lightRoot.lightDescrs);
        Assert.Same(c.getLight("L1"), sub.lightRoot.lightDescrs[0]);
        XML.Section s = Assert.Single(sub.sectionRoot.sections);
        Assert.Equal("S1", s.id);
        Assert.Equal(new[] { "G1" }, s.luminaires!.ids);
        Assert.Equal(new[] { "G1", "G2" }, c.sectionRoot.sections[0].luminaires!.ids);
        Assert.Same(c.paramDescrRoot, sub.paramDescrRoot);
        Assert.Empty(sub.searchPaths);
        Assert.Equal("G1", sub.getGroupByLight("L3")!.id);
    }

    [Fact]
    public void Subcatalog_keeps_catalog_order_across_groups()
    {
        Catalog c = CatalogFixture.LoadStandard(dir);

        Catalog sub = c.createSubcatalog(new[] { "L4", "L2" });

        Assert.Equal(new[] { "G1", "G2" }, sub.lightGroupRoot.lightGroups.Select(g => g.id));
        Assert.Equal(new[] { "L2", "L4" }, sub.lightRoot.lightDescrs.Select(d => d.id));
        Assert.Equal(new[] { "G1", "G2" }, Assert.Single(sub.sectionRoot.sections).luminaires!.ids);
    }

    [Fact]
    public void Subcatalog_of_a_modification_without_group_fails()
    {
        Catalog c = CatalogFixture.LoadStandard(dir);

        Assert.ThrowsAny<Exception>(() => c.createSubcatalog(new[] { "L1", "ORPHAN" }));
    }

    [Fact]
    public void Linked_files_are_packed_pictures_then_thumbs_then_ies_files_from_the_main_folder_only()
    {
        Catalog c = CatalogFixture.LoadStandard(dir);
        dir.file("files/G1.png", "picture");
        dir.file("preload/G1_s.png", "thumb");
        dir.file("files/L1.ies", "ies");
        using var second = new TempDir();
        second.file("files/L3.ies", "elsewhere");
        c.addPath(second.path);
        Catalog sub = c.createSubcatalog(new[] { "L1", "L3" });
        sub.lightRoot.lightDescrs.Add(new XML.LightDescription { id = "NOFILE" });
        var files = new XML.Files();

        sub.copyLinkedFilesToBytes(c.mainPath, files);

        Assert.Equal(new[] { ("files/", "G1.png"), ("preload/", "G1_s.png"), ("files/", "L1.ies"), ("files/", "L3.ies"), ("files/", (string?)null) },
            files.files.Select(f => (f.path!, f.name)));
        Assert.Equal("picture"u8.ToArray(), files.files[0].bytes);
        Assert.Equal("ies"u8.ToArray(), files.files[2].bytes);
        Assert.Null(files.files[3].bytes);
        Assert.Contains("Could not load file:" + dir.path + "files/L3.ies", log.lines);
        Assert.Null(files.files[4].bytes);
        Assert.Contains("Save file: File name is empty. Probably incorrect catalog", log.lines);
    }

    [Fact]
    public void Packing_refuses_a_name_that_leaves_the_catalog_folder()
    {
        dir.file("secret.txt", "secret");
        var c = new Catalog();
        c.lightRoot.lightDescrs.Add(new XML.LightDescription { id = "L", ies = "../../secret.txt" });
        var files = new XML.Files();

        c.copyLinkedFilesToBytes(dir.path + "catalog/", files);

        Assert.Null(Assert.Single(files.files).bytes);
        Assert.Contains("Could not load file:" + dir.path + "catalog/files/../../secret.txt", log.lines);
    }

    [Fact]
    public void Print_state_logs_the_counts()
    {
        Catalog c = CatalogFixture.LoadStandard(dir);

        c.printState();

        Assert.Contains("Lights count: 4\nGroups count:2\n", log.lines);
    }
}
