public class DBTests : IDisposable
{
    readonly AppPathsScope paths = new();
    readonly LogCapture log = new();

    public void Dispose()
    {
        log.Dispose();
        paths.Dispose();
    }

    static readonly string SEP = Path.DirectorySeparatorChar.ToString();

    [Fact]
    public void Folders_lie_in_the_data_and_cache_folders()
    {
        Assert.Equal(Path.Combine(AppPaths.dataPath, "lights") + SEP, DB.LIGHTS_FOLDER);
        Assert.Equal(Path.Combine(AppPaths.dataPath, "projects") + SEP, DB.PROJECT_FOLDER);
        Assert.Equal(Path.Combine(AppPaths.temporaryCachePath, "VardelMobile") + SEP, DB.PROJECT_FILES_TEMP_PATH);
        Assert.Equal(("light_db_version", "project_db_version"), (DB.LIGHT_DB_VERSION, DB.PROJECT_DB_VERSION));
    }

    [Fact]
    public void Start_up_on_an_empty_data_folder_installs_and_loads_the_default_catalog()
    {
        DB db = DB.startUp();

        Assert.True(File.Exists(DB.LIGHTS_FOLDER + "preload/luminaires.xml"));
        Assert.True(File.Exists(DB.PROJECT_FOLDER + "preload/projects.xml"));
        Assert.Equal(DB.LIGHTS_FOLDER, db.catalog.mainPath);
        Assert.True(db.catalog.lightRoot.byId.Count >= 16);
        Assert.True(db.projectCatalog!.getTemplates().Count >= 2);
        Assert.StartsWith(DB.LIGHTS_FOLDER, db.catalog.getIesPath(db.catalog.lightRoot.lightDescrs[0].id!));
        Assert.Contains("DB:Light catalog loaded into memory", log.lines);
        Assert.Contains("DB:Templates catalog loaded into memory", log.lines);
        Assert.DoesNotContain(log.lines, l => l.Contains("Could not load file"));
        Assert.DoesNotContain(Directory.GetDirectories(AppPaths.dataPath), d => d.Contains(".install-") || d.Contains(".old-"));
    }

    [Fact]
    public void An_installed_catalog_is_never_replaced()
    {
        var own = new TempDir();
        CatalogFixture.WriteStandard(own);
        Directory.CreateDirectory(Path.GetDirectoryName(DB.LIGHTS_FOLDER.TrimEnd('/', '\\'))!);
        Directory.Move(own.path, DB.LIGHTS_FOLDER);

        Assert.True(DB.ensureDefaultCatalog());
        Assert.False(DB.ensureDefaultCatalog());
        var db = new DB();
        db.loadCatalog();

        Assert.Equal(new[] { "G1", "G2" }, db.catalog.lightGroupRoot.lightGroups.Select(g => g.id));
        Assert.True(db.projectCatalog!.getTemplates().Count >= 2);
    }

    [Fact]
    public void A_folder_without_its_catalog_file_is_replaced_by_the_default()
    {
        Directory.CreateDirectory(DB.LIGHTS_FOLDER + "preload");
        File.WriteAllText(DB.LIGHTS_FOLDER + "preload/sections.xml", "left by a broken update");

        Assert.True(DB.ensureDefaultCatalog());

        Assert.True(File.Exists(DB.LIGHTS_FOLDER + "preload/luminaires.xml"));
        Assert.NotEqual("left by a broken update", File.ReadAllText(DB.LIGHTS_FOLDER + "preload/sections.xml"));
    }

    [Fact]
    public void Without_a_default_catalog_the_data_folder_stays_as_it_is()
    {
        AppPaths.assetsPath = paths.root.path + "no-assets";

        Assert.False(DB.ensureDefaultCatalog());
        DB db = DB.startUp();

        Assert.False(Directory.Exists(DB.LIGHTS_FOLDER));
        Assert.Empty(db.catalog.lightRoot.lightDescrs);
        Assert.Empty(db.projectCatalog!.getTemplates());
    }

    [Fact]
    public void Every_load_makes_a_fresh_catalog_and_keeps_the_template_catalog()
    {
        DB db = DB.startUp();
        Catalog first = db.catalog;
        ProjectCatalog templates = db.projectCatalog!;
        first.merge(new Catalog());

        db.loadCatalog();

        Assert.NotSame(first, db.catalog);
        Assert.False(db.catalog.merged);
        Assert.Same(templates, db.projectCatalog);
        Assert.Single(log.lines, l => l == "DB:Templates catalog loaded into memory");
    }

    [Theory]
    [InlineData("data folder is a file")]
    [InlineData("catalog file is a folder")]
    [InlineData("catalog files are garbage")]
    public void Load_catalog_never_throws(string what)
    {
        switch (what)
        {
            case "data folder is a file":
                File.WriteAllText(paths.root.path + "plain-file", "x");
                AppPaths.dataPath = paths.root.path + "plain-file";
                break;
            case "catalog file is a folder":
                Directory.CreateDirectory(DB.LIGHTS_FOLDER + "preload/luminaires.xml");
                Directory.CreateDirectory(DB.PROJECT_FOLDER + "preload/projects.xml");
                break;
            default:
                foreach (string f in new[] { "luminaires.xml", "luminaires_m.xml", "parameter_m.xml", "sections.xml" })
                    paths.root.file("data/lights/preload/" + f, "<data><luminaire><id>" + new string('<', 100));
                paths.root.file("data/projects/preload/projects.xml", "\0\0\0");
                break;
        }
        var db = new DB();

        db.loadCatalog();

        Assert.Empty(db.catalog.lightGroupRoot.lightGroups);
        Assert.NotNull(db.projectCatalog);
        Assert.Contains("DB:Light catalog loaded into memory", log.lines);
    }
}
