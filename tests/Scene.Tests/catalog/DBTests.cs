using System.Globalization;
using Engine.Storage;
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
        Assert.Equal(Path.Combine(AppPaths.temporaryCachePath, "VardelMobile", Environment.ProcessId.ToString()) + SEP, DB.PROJECT_FILES_TEMP_PATH);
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

    static void installOwnLights()
    {
        var own = new TempDir();
        CatalogFixture.WriteStandard(own);
        Directory.CreateDirectory(Path.GetDirectoryName(DB.LIGHTS_FOLDER.TrimEnd('/', '\\'))!);
        Directory.Move(own.path, DB.LIGHTS_FOLDER);
    }

    static string[] groupIds()
    {
        var db = new DB();
        db.loadCatalog();
        return db.catalog.lightGroupRoot.lightGroups.Select(g => g.id!).ToArray();
    }

    static long Shipped => DefaultCatalog.shippedVersion(DB.DEFAULT_CATALOG_VERSION_FILE);

    static string? versionText(long? offset) => offset is long o ? (Shipped + o).ToString(CultureInfo.InvariantCulture) : null;

    // Versions relative to the shipped one (null: no key): the one a server install recorded,
    // the shipped one an earlier start recorded, and whether the installed catalog is refreshed.
    [Theory]
    [InlineData(null, null, true)]    // installed by an older build, which recorded nothing
    [InlineData(null, -1L, true)]     // an older shipped catalog
    [InlineData(-1L, null, true)]     // an older server catalog
    [InlineData(0L, null, false)]     // a server catalog as new as the shipped one
    [InlineData(1000L, -1L, false)]   // a newer server catalog after an older shipped one
    [InlineData(-1L, 0L, false)]      // this shipped catalog, already installed
    public void An_installed_catalog_is_refreshed_only_when_it_is_older_than_the_shipped_one(long? server, long? shipped, bool refreshed)
    {
        Assert.True(Shipped > 1);
        installOwnLights();
        var preferences = new Preferences();
        if (versionText(server) is string s) preferences.SetString(DB.LIGHT_DB_VERSION, s);
        if (versionText(shipped) is string d) preferences.SetString(DB.LIGHT_DEFAULT_VERSION, d);
        preferences.SetString(DB.PROJECT_DB_VERSION, Shipped.ToString(CultureInfo.InvariantCulture));

        Assert.True(DB.ensureDefaultCatalog(preferences));   // the missing template catalog at least
        Assert.False(DB.ensureDefaultCatalog(preferences));  // and nothing a second time

        Assert.Equal(!refreshed, groupIds().SequenceEqual(new[] { "G1", "G2" }));
        Assert.Equal(refreshed ? Shipped.ToString(CultureInfo.InvariantCulture) : versionText(shipped), preferences.HasKey(DB.LIGHT_DEFAULT_VERSION) ? preferences.GetString(DB.LIGHT_DEFAULT_VERSION) : null);
        Assert.Equal(versionText(server), preferences.HasKey(DB.LIGHT_DB_VERSION) ? preferences.GetString(DB.LIGHT_DB_VERSION) : null);
        Assert.Equal(refreshed ? 1 : 0, log.lines.Count(l => l.StartsWith("Refresh the catalog with the newer default catalog", StringComparison.Ordinal)));
        Assert.True(File.Exists(DB.PROJECT_FOLDER + "preload/projects.xml"));
        Assert.Equal(Shipped.ToString(CultureInfo.InvariantCulture), preferences.GetString(DB.PROJECT_DEFAULT_VERSION));
        Assert.DoesNotContain(Directory.GetDirectories(AppPaths.dataPath), d => d.Contains(".install-") || d.Contains(".old-"));
    }

    [Theory]
    // what a replacement of the luminaire catalog (an update from a server, or a refresh) left when
    // the program was killed or the power cut: "lights" (the catalog place) holding the server
    // catalog, nothing or a newer one; beside it "old" (the server catalog moved aside whole),
    // "new" (a staged copy, half made) or "install" (a copy being made); and what the next start shows
    [InlineData("", "old new", "server")]         // cut off between the two renames
    [InlineData("", "old", "server")]
    [InlineData("", "new", "shipped")]            // a first install cut off: nothing to restore
    [InlineData("newer", "old", "newer")]         // cut off while the old one was being deleted
    [InlineData("server", "install", "server")]
    public void A_catalog_replacement_cut_off_by_a_crash_leaves_a_whole_catalog_at_the_next_start(string place, string beside, string shown)
    {
        var preferences = new Preferences();
        // The server catalog's version, newer than the shipped one, as the updater recorded it.
        preferences.SetString(DB.LIGHT_DB_VERSION, (Shipped + 1000).ToString(CultureInfo.InvariantCulture));
        preferences.SetString(DB.PROJECT_DB_VERSION, (Shipped + 1000).ToString(CultureInfo.InvariantCulture));
        string lights = Path.TrimEndingDirectorySeparator(DB.LIGHTS_FOLDER);
        Directory.CreateDirectory(AppPaths.dataPath);
        if (place == "server") installOwnLights();
        if (place == "newer")
        {
            installOwnLights();
            File.WriteAllText(DB.LIGHTS_FOLDER + "newer.txt", "the new catalog");
        }
        foreach (string leftover in beside.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            string folder = lights + "." + leftover + "-" + Guid.NewGuid().ToString("N");
            if (leftover == "old")
            {
                var own = new TempDir();
                CatalogFixture.WriteStandard(own);
                Directory.Move(own.path, folder);
            }
            else
            {
                Directory.CreateDirectory(folder + "/preload");
                File.WriteAllText(folder + "/preload/sections.xml", "half a copy");
            }
        }

        DB.ensureDefaultCatalog(preferences);

        string[] groups = groupIds();
        Assert.Equal(shown != "shipped", groups.SequenceEqual(new[] { "G1", "G2" }));
        Assert.True(groups.Length >= 2);
        Assert.Equal(shown == "newer", File.Exists(DB.LIGHTS_FOLDER + "newer.txt"));
        Assert.Equal(new[] { "lights", "projects" }, Directory.GetFileSystemEntries(AppPaths.dataPath).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void A_fresh_data_folder_records_the_shipped_version()
    {
        var preferences = new Preferences();

        Assert.True(DB.ensureDefaultCatalog(preferences));

        Assert.True(File.Exists(DB.LIGHTS_FOLDER + "preload/luminaires.xml"));
        Assert.Equal(Shipped.ToString(CultureInfo.InvariantCulture), preferences.GetString(DB.LIGHT_DEFAULT_VERSION));
        Assert.Equal(Shipped.ToString(CultureInfo.InvariantCulture), preferences.GetString(DB.PROJECT_DEFAULT_VERSION));
        Assert.False(preferences.HasKey(DB.LIGHT_DB_VERSION));
        Assert.DoesNotContain(log.lines, l => l.StartsWith("Refresh the catalog", StringComparison.Ordinal));
    }

    [Fact]
    public void A_refresh_that_fails_keeps_the_installed_catalog_and_its_version()
    {
        // A shipped catalog with a newer version and a file that cannot be copied.
        using var assets = new TempDir();
        string lights = Path.Combine(assets.path, "catalog", "lights");
        Directory.CreateDirectory(Path.Combine(lights, "preload"));
        Directory.CreateDirectory(Path.Combine(assets.path, "catalog", "projects", "preload"));
        File.Copy(DB.DEFAULT_LIGHTS_FOLDER + "preload/luminaires.xml", Path.Combine(lights, "preload", "luminaires.xml"));
        File.CreateSymbolicLink(Path.Combine(lights, "preload", "broken.xml"), Path.Combine(assets.path, "nowhere"));
        File.WriteAllText(Path.Combine(assets.path, "catalog", "version.xml"), "<response_ws><date>7</date></response_ws>");
        installOwnLights();
        var preferences = new Preferences();
        preferences.SetString(DB.LIGHT_DEFAULT_VERSION, "6");
        AppPaths.assetsPath = assets.path;

        Assert.False(DB.ensureDefaultCatalog(preferences));

        Assert.Equal(new[] { "G1", "G2" }, groupIds());
        Assert.Equal("6", preferences.GetString(DB.LIGHT_DEFAULT_VERSION));
        Assert.Contains("Could not install default catalog into " + DB.LIGHTS_FOLDER, log.lines);
        Assert.Single(Directory.GetDirectories(AppPaths.dataPath));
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
