using System.Globalization;
using System.Text;
using System.Text.Json;

// The database updater against a folder of files and a loopback web server, with archives built
// in the test. Every case checks what matters after a start: which catalog folder is installed,
// which version is stored, what the host heard, and that the completion action ran once.
[Collection(RealTimeCollection.Name)]
public class WWWloaderTests
{
    const string LIGHTS = DB.LIGHT_DB_VERSION, PROJECTS = DB.PROJECT_DB_VERSION;

    static string valueText(string json)
    {
        using JsonDocument doc = JsonDocument.Parse(json);
        return doc.RootElement.GetProperty("value").GetString()!;
    }

    static float value(string json) => float.Parse(valueText(json), CultureInfo.InvariantCulture);

    [Theory]
    // stored luminaire version (null: no key), the server's date, whether the catalog is replaced
    [InlineData(null, 1L, true)]
    [InlineData("1500", 1500L, false)]
    [InlineData("1499", 1500L, true)]
    [InlineData("2000", 1500L, false)]
    [InlineData("not a number", 1L, true)]
    [InlineData("1.5e3", 1L, true)]
    public void The_stored_version_decides_whether_the_catalog_is_replaced(string? stored, long date, bool replaced)
    {
        using var rig = new UpdaterRig();
        UpdateFixture.installOld();
        if (stored != null) rig.world.Preferences.SetString(LIGHTS, stored);
        rig.offer(date, 0);

        rig.run();

        Assert.Equal(!replaced, UpdateFixture.isOld(DB.LIGHTS_FOLDER));
        Assert.Equal(replaced, File.Exists(DB.LIGHTS_FOLDER + "files/new.ies"));
        Assert.Equal(replaced ? date.ToString(CultureInfo.InvariantCulture) : stored, rig.world.Preferences.HasKey(LIGHTS) ? rig.world.Preferences.GetString(LIGHTS) : null);
        Assert.Equal(replaced, rig.host.logged("Light version changed to: " + date));
        Assert.Equal(replaced, rig.events("unzip_progress").Any());
        // The template check follows either way; its server version 0 is never newer.
        Assert.True(rig.host.logged("key=project_db_version vers: 0 serverVers:0"));
        Assert.True(UpdateFixture.isOld(DB.PROJECT_FOLDER));
    }

    [Fact]
    public void An_update_unpacks_into_a_folder_of_its_own_and_leaves_another_running_programs_alone()
    {
        using var rig = new UpdaterRig();
        UpdateFixture.installOld();
        string downloads = Path.GetDirectoryName(Path.TrimEndingDirectorySeparator(WWWloader.TEMP_LIGHTS_FOLDER))!;
        // Another program (process 1 runs as long as the system does) is unpacking its download,
        // and a program that has ended left its folder.
        string running = Path.Combine(downloads, "1", "preload", "luminaires.xml");
        Directory.CreateDirectory(Path.GetDirectoryName(running)!);
        File.WriteAllText(running, "another program's download");
        using var ended = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("true") { UseShellExecute = false })!;
        ended.WaitForExit();
        string left = Path.Combine(downloads, ended.Id.ToString(CultureInfo.InvariantCulture));
        Directory.CreateDirectory(left);
        rig.offer(5, 0);

        rig.run();

        Assert.StartsWith(downloads + Path.DirectorySeparatorChar, WWWloader.TEMP_LIGHTS_FOLDER);
        Assert.Equal("5", rig.world.Preferences.GetString(LIGHTS));
        Assert.True(File.Exists(DB.LIGHTS_FOLDER + "files/new.ies"));
        Assert.Equal("another program's download", File.ReadAllText(running));
        Assert.False(Directory.Exists(left));
    }

    [Fact]
    public void Both_catalogs_come_from_a_web_server_with_their_progress_and_the_template_attachments()
    {
        using var server = new LoopbackServer();
        using var rig = new UpdaterRig();
        UpdateFixture.installOld();
        // An incompressible entry, so the archive arrives in many pieces.
        var noise = new byte[300_000];
        new Random(7).NextBytes(noise);
        byte[] lights = ZipFixture.build(
            ("preload/luminaires.xml", Encoding.UTF8.GetBytes(CatalogFixture.Head + "<data>" + CatalogFixture.Group("G1", "L1") + "</data>"), 0),
            ("files/noise.bin", noise, 0));
        server.add("lights.zip", lights);
        server.add("projects.zip", UpdateFixture.projectsZip());
        // The luminaire archive is named relative to its meta address.
        server.add("meta/lights", UpdateFixture.meta(7, "../lights.zip"));
        server.add("meta/projects", UpdateFixture.meta(9, server.root + "projects.zip"));
        rig.urls(server.root + "meta/lights?client=1", server.root + "meta/projects");

        rig.run();

        Assert.Equal(7, rig.version(LIGHTS));
        Assert.Equal(9, rig.version(PROJECTS));
        Assert.Equal(noise, File.ReadAllBytes(DB.LIGHTS_FOLDER + "files/noise.bin"));
        Assert.False(File.Exists(DB.LIGHTS_FOLDER + "preload/old.txt"));
        Assert.Equal(UpdateFixture.ATTACHED, File.ReadAllText(DB.PROJECT_FOLDER + "projectFiles/t.xml/files/a.ies"));
        Assert.False(Directory.Exists(WWWloader.TEMP_LIGHTS_FOLDER));
        Assert.False(Directory.Exists(WWWloader.TEMP_PROJECTS_FOLDER));
        Assert.Empty(Directory.GetDirectories(Path.GetDirectoryName(Path.TrimEndingDirectorySeparator(DB.LIGHTS_FOLDER))!, "*.old-*"));

        // Every request carries a cache-busting parameter, after "&" where the address has a query.
        Assert.Matches(@"^/meta/lights\?client=1&nocacheparam=\d+$", Assert.Single(server.seen("meta/lights")));
        Assert.Matches(@"^/lights\.zip\?nocacheparam=\d+$", Assert.Single(server.seen("lights.zip")));
        Assert.Matches(@"^/meta/projects\?nocacheparam=\d+$", Assert.Single(server.seen("meta/projects")));

        foreach (string name in new[] { "lights_loading_progress", "projects_loading_progress" })
        {
            var values = rig.events(name).Select(value).ToList();
            Assert.Equal(1f, values.Last());
            Assert.All(values, v => Assert.InRange(v, 0f, 1f));
            Assert.True(values.Zip(values.Skip(1)).All(p => p.First < p.Second), name + ": " + string.Join(" ", values));
        }
        // Luminaire entries (2), then template entries (2); each catalog's download comes before its unpacking.
        Assert.Equal(new[] { 0.5f, 1f, 0.5f, 1f }, rig.events("unzip_progress").Select(value));
        var order = rig.host.events.Select(e => e.Contains("lights_loading") ? "L" : e.Contains("projects_loading") ? "P" : "U").ToList();
        Assert.Equal("LUPU", string.Concat(order.Where((c, i) => i == 0 || order[i - 1] != c)));
    }

    [Theory]
    // a few notifications (as fractions) and the percents passed on
    [InlineData(new[] { 0.005f, 0.009f }, new[] { 0 })]
    [InlineData(new[] { 0.291f, 0.299f, 0.3f }, new[] { 29, 30 })]
    [InlineData(new[] { 0.999f, 1f, 1f }, new[] { 99, 100 })]
    [InlineData(new[] { float.NaN, -1f, 2f }, new[] { 0, 100 })]
    public void Download_progress_passes_on_each_whole_percent_when_it_changes(float[] fractions, int[] sent)
    {
        var got = new List<int>();
        var progress = new DownloadProgress(got.Add);
        foreach (float f in fractions) progress.report(f);
        Assert.Equal(sent, got);
    }

    [Fact]
    public void Progress_of_250_notifications_from_0_to_100_percent_sends_each_percent_once()
    {
        var got = new List<int>();
        var progress = new DownloadProgress(got.Add);
        for (int i = 0; i < 250; i++) progress.report(i / 249f);
        Assert.Equal(Enumerable.Range(0, 101), got);
    }

    [Fact]
    public void A_corrupt_luminaire_archive_keeps_the_installed_catalog_and_skips_the_template_check()
    {
        using var rig = new UpdaterRig();
        UpdateFixture.installOld();
        rig.offer(3, 4, lightsArchive: ZipFixture.withBrokenEntry(UpdateFixture.lightsZip(), 2));

        rig.run();

        Assert.Equal(new[] { 0.25f, 0.5f }, rig.events("unzip_progress").Select(value));
        Assert.True(rig.host.logged("Could not unzip: "));
        Assert.True(UpdateFixture.isOld(DB.LIGHTS_FOLDER));
        Assert.True(UpdateFixture.isOld(DB.PROJECT_FOLDER));
        Assert.False(rig.world.Preferences.HasKey(LIGHTS));
        Assert.False(rig.host.logged("key=project_db_version"));
        Assert.False(Directory.Exists(WWWloader.TEMP_LIGHTS_FOLDER));
    }

    public static TheoryData<string, byte[]> HostileArchives()
    {
        string catalog = CatalogFixture.Head + "<data></data>";
        byte[] clean = UpdateFixture.lightsZip();
        return new TheoryData<string, byte[]>
        {
            { "a parent segment", ZipFixture.build(("preload/luminaires.xml", catalog), ("../escaped.txt", "x")) },
            { "a parent segment behind a folder", ZipFixture.build(("preload/luminaires.xml", catalog), ("files/../../escaped.txt", "x")) },
            { "a parent segment with backslashes", ZipFixture.build(("preload/luminaires.xml", catalog), ("files\\..\\..\\escaped.txt", "x")) },
            { "an absolute path", ZipFixture.build(("preload/luminaires.xml", catalog), (Path.Combine(Path.GetTempPath(), "escaped-absolute.txt"), "x")) },
            { "a drive", ZipFixture.build(("preload/luminaires.xml", catalog), ("C:/escaped.txt", "x")) },
            { "a link", ZipFixture.build(("preload/luminaires.xml", Encoding.UTF8.GetBytes(catalog), 0), ZipFixture.link("files/escaped", "/etc")) },
            { "a Windows link", ZipFixture.build(("preload/luminaires.xml", Encoding.UTF8.GetBytes(catalog), 0), ("files/escaped", Encoding.UTF8.GetBytes("C:\\"), 0x410)) },
            { "a huge declared size", ZipFixture.withDeclaredSize(clean, 0xFFFFFFF0) },
            // The reader would stop at the declared size and install the entry cut short.
            { "an entry that inflates beyond its declared size", ZipFixture.withDeclaredSize(ZipFixture.build(("files/big.ies", new string('A', 4000)), ("preload/luminaires.xml", catalog)), 10) },
            { "a truncated end", clean[..^30] },
            { "a truncated body", clean[..(clean.Length / 2)] },
            { "no archive at all", Encoding.UTF8.GetBytes("<html>not found</html>") },
        };
    }

    [Theory]
    [MemberData(nameof(HostileArchives))]
    public void A_hostile_or_broken_archive_is_refused_whole(string what, byte[] archive)
    {
        using var rig = new UpdaterRig();
        UpdateFixture.installOld();
        rig.offer(5, 6, lightsArchive: archive);

        rig.run();

        Assert.True(rig.host.logged("Could not unzip: "), what);
        Assert.Empty(rig.events("unzip_progress"));
        Assert.Empty(Directory.GetFiles(rig.paths.root.path, "escaped*", SearchOption.AllDirectories));
        Assert.False(File.Exists(Path.Combine(Path.GetTempPath(), "escaped-absolute.txt")));
        Assert.True(UpdateFixture.isOld(DB.LIGHTS_FOLDER));
        Assert.False(rig.world.Preferences.HasKey(LIGHTS));
        Assert.False(rig.host.logged("key=project_db_version"));
    }

    [Fact]
    public void The_catalog_swap_waits_for_a_project_load_in_flight_and_project_commands_wait_for_the_swap()
    {
        using var rig = new UpdaterRig();
        UpdateFixture.installOld();
        rig.offer(5, 0);

        // A project load in flight: the downloaded catalog waits before it is unpacked.
        StartUpGate.begin();
        rig.world.Routines.Start(rig.loader.load(() => rig.completions++));
        for (int i = 0; i < 20000 && !(rig.host.logged("Held back") && rig.world.Workers.Pending == 0); i++)
        {
            if (rig.world.Workers.Pending > 0) Thread.Sleep(1);
            rig.world.Step(1.0 / 30.0);
        }
        for (int i = 0; i < 10; i++) rig.world.Step(1.0 / 30.0);
        Assert.True(UpdateFixture.isOld(DB.LIGHTS_FOLDER));
        Assert.Equal(0, rig.completions);

        // The load ends: the swap starts and holds back the next project command until it is over.
        StartUpGate.end();
        bool? sawNewCatalog = null;
        StartUpGate.run("load", () => sawNewCatalog = File.Exists(DB.LIGHTS_FOLDER + "files/new.ies"));
        Assert.Null(sawNewCatalog);
        for (int i = 0; i < 20000 && (rig.completions == 0 || rig.world.Workers.Pending > 0); i++)
        {
            if (rig.world.Workers.Pending > 0) Thread.Sleep(1);
            rig.world.Step(1.0 / 30.0);
        }
        Assert.Equal(1, rig.completions);
        Assert.True(sawNewCatalog);
        Assert.False(StartUpGate.busy);
    }

    [Theory]
    // entry limit, byte limit: an archive of three entries with 4000 bytes in one
    [InlineData(2, 1L << 30)]
    [InlineData(100, 3999L)]
    public void Archive_limits_refuse_an_archive_that_unpacks_too_much(int maxEntries, long maxBytes)
    {
        using var rig = new UpdaterRig();
        rig.loader.archiveLimits = new ArchiveLimits { maxEntries = maxEntries, maxUnpackedBytes = maxBytes };
        byte[] zeros = ZipFixture.build(("a.txt", "a"), ("b.txt", "b"), ("bomb.bin", new string('\0', 4000)));
        string folder = rig.paths.root.path + "out/";
        Directory.CreateDirectory(folder);

        Assert.False(rig.loader.unzip(zeros, folder));
        Assert.Empty(Directory.GetFiles(folder, "*", SearchOption.AllDirectories));
        Assert.True(rig.loader.unzip(ZipFixture.build(("a.txt", "a"), ("b.txt", "b")), folder));
    }

    [Fact]
    public void Unzip_keeps_the_folder_structure_overwrites_files_and_reports_each_entry()
    {
        using var rig = new UpdaterRig();
        string folder = rig.paths.root.path + "out/";
        Directory.CreateDirectory(folder + "files");
        File.WriteAllText(folder + "files/a.ies", "old");

        Assert.True(rig.loader.unzip(ZipFixture.build(("files/", ""), ("files\\a.ies", "new"), ("preload/x/y.txt", "y")), folder));

        Assert.Equal("new", File.ReadAllText(folder + "files/a.ies"));
        Assert.Equal("y", File.ReadAllText(folder + "preload/x/y.txt"));
        Assert.Equal(new[] { "0.3333333", "0.6666667", "1" }, rig.host.flush().Select(valueText));
        Assert.True(rig.host.logged("Unzipping files to " + folder));
    }

    [Theory]
    [InlineData("luminaires without luminaires.xml")]
    [InlineData("templates without projects.xml")]
    [InlineData("template attachments that cannot be written")]
    [InlineData("luminaires past the size a catalog may have")]
    [InlineData("templates past the size a catalog may have")]
    public void A_catalog_that_cannot_be_prepared_keeps_the_installed_one(string what)
    {
        using var rig = new UpdaterRig();
        UpdateFixture.installOld();
        bool lights = what.StartsWith("luminaires", StringComparison.Ordinal);
        byte[] noCatalog = ZipFixture.build(("files/x.ies", "x"));
        // Readable catalogs whose files together pass the limit by one byte (blanks between the records).
        string padding = new(' ', (int)CatalogBase.MAX_CATALOG_BYTES);
        byte[] tooLarge = lights
            ? ZipFixture.build(("preload/luminaires.xml", CatalogFixture.Head + "<data>" + CatalogFixture.Group("G1", "L1") + "</data>"),
                ("preload/luminaires_m.xml", "<data>" + padding + "</data>"))
            : ZipFixture.build(("preload/projects.xml", "<data>" + padding + "</data>"));
        byte[]? archive = what.Contains("past the size") ? tooLarge : what.Contains(".xml") ? noCatalog : null;
        rig.offer(5, 6, lightsArchive: lights ? archive : null, projectsArchive: lights ? null : archive);
        if (what.Contains("attachments")) rig.world.Services.Set<IProjectFilesReader>(new FailingProjectFilesReader());
        rig.run();

        Assert.True(UpdateFixture.isOld(lights ? DB.LIGHTS_FOLDER : DB.PROJECT_FOLDER));
        Assert.False(rig.world.Preferences.HasKey(lights ? LIGHTS : PROJECTS));
        Assert.Equal(!lights, rig.world.Preferences.HasKey(LIGHTS));
        Assert.True(rig.host.logged(what.Contains("attachments") ? "Could not unpack files:disk full"
            : what.Contains("past the size") ? "The catalog files in " + (lights ? WWWloader.TEMP_LIGHTS_FOLDER : WWWloader.TEMP_PROJECTS_FOLDER) + "preload/ take "
            : "The archive holds no readable preload/"));
    }

    [Theory]
    [InlineData("no server listening")]
    [InlineData("a server error")]
    [InlineData("a meta request that never ends")]
    [InlineData("a missing archive")]
    [InlineData("an archive download that never ends")]
    [InlineData("an archive over the size limit")]
    [InlineData("a web answer naming a local archive")]
    [InlineData("an archive on an unsupported scheme")]
    public void A_failed_luminaire_check_is_logged_keeps_everything_and_skips_the_template_check(string what)
    {
        using var server = new LoopbackServer();
        using var rig = new UpdaterRig();
        UpdateFixture.installOld();
        // Only the request that hangs gets the short limit: an answered one may be slow on a busy machine.
        rig.loader.metaLoader.Timeout = TimeSpan.FromMilliseconds(what == "a meta request that never ends" ? 300 : 10000);
        rig.loader.archiveLoader.Timeout = TimeSpan.FromMilliseconds(what == "an archive download that never ends" ? 300 : 10000);
        rig.loader.archiveLoader.MaxBytes = 100;
        string archive = what switch
        {
            "a missing archive" => server.root + "nothing.zip",
            "an archive download that never ends" => server.hanging,
            "a web answer naming a local archive" => rig.serve("lights.zip", UpdateFixture.lightsZip()),
            "an archive on an unsupported scheme" => "ftp://127.0.0.1/lights.zip",
            _ => server.add("lights.zip", UpdateFixture.lightsZip()),
        };
        string meta = what switch
        {
            "no server listening" => "http://127.0.0.1:" + LoopbackServer.freePort() + "/meta",
            "a server error" => server.add("meta", "", 500),
            "a meta request that never ends" => server.hanging,
            _ => server.add("meta", UpdateFixture.meta(5, archive)),
        };
        rig.urls(meta, server.add("projects", UpdateFixture.meta(6, server.add("projects.zip", UpdateFixture.projectsZip()))));

        rig.run();

        Assert.True(rig.host.logged("Ignore lights Error "), what);
        bool archiveStep = what.Contains("archive");
        Assert.Equal(archiveStep, rig.host.logged("Error found:"));
        Assert.Empty(server.seen("projects"));
        Assert.True(UpdateFixture.isOld(DB.LIGHTS_FOLDER));
        Assert.True(UpdateFixture.isOld(DB.PROJECT_FOLDER));
        Assert.Empty(rig.world.Preferences.Snapshot());
        Assert.Empty(rig.events("unzip_progress"));
    }

    [Fact]
    public void An_unreadable_meta_text_means_no_update_and_the_template_check_still_runs()
    {
        using var rig = new UpdaterRig();
        UpdateFixture.installOld();
        rig.urls(rig.serve("lights.xml", "<html>maintenance</html>"),
            rig.serve("projects.xml", UpdateFixture.meta(2, rig.serve("projects.zip", UpdateFixture.projectsZip()))));

        rig.run();

        Assert.True(rig.host.logged("Parse meta info: <html>maintenance</html>\n"));
        Assert.True(rig.host.logged("Could not parse meta info: <html>maintenance</html>"));
        Assert.False(rig.host.logged("Ignore lights Error"));
        Assert.True(UpdateFixture.isOld(DB.LIGHTS_FOLDER));
        Assert.Equal(2, rig.version(PROJECTS));
        Assert.False(rig.world.Preferences.HasKey(LIGHTS));
    }

    [Theory]
    // urls.xml content (null: no file) and the start of the line logged
    [InlineData(null, "Catalog update skipped: cannot read")]
    [InlineData("<urls><lights_url></lights_url><projects_url></projects_url></urls>", "Catalog update skipped: ")]
    [InlineData("<urls><lights_url>http://127.0.0.1:9/m</lights_url></urls>", "Catalog update skipped: ")]
    [InlineData("<urls><lights_url>", "Catalog update skipped: cannot read")]
    [InlineData("<urls><lights_url>ftp://h/m</lights_url><projects_url>ftp://h/p</projects_url></urls>", "Catalog update skipped: cannot read")]
    public void Without_two_usable_addresses_nothing_is_asked_and_the_start_goes_on_at_once(string? urls, string logged)
    {
        using var rig = new UpdaterRig();
        if (urls != null) File.WriteAllText(rig.loader.urlsPath, urls);

        // The routine ends before the first frame, so the data loading starts in the same frame.
        rig.world.Routines.Start(rig.loader.load(() => rig.completions++));

        Assert.Equal(1, rig.completions);
        Assert.True(rig.host.logged(logged));
        Assert.False(rig.host.logged("Prevent caching"));
    }

    [Fact]
    public void The_shipped_urls_file_names_no_server()
    {
        using var rig = new UpdaterRig();
        rig.loader.urlsPath = Path.Combine(AppContext.BaseDirectory, "assets", WWWloader.URLS_FILE);
        Assert.False(rig.loader.readUrls());
        Assert.True(rig.host.logged("Catalog update skipped: " + rig.loader.urlsPath + " names no catalog server"));
    }

    [Fact]
    public void Relative_addresses_are_read_against_the_file_that_names_them()
    {
        using var rig = new UpdaterRig();
        rig.serve("lights.zip", UpdateFixture.lightsZip());
        rig.serve("lights.xml", UpdateFixture.meta(4, "lights.zip"));
        rig.serve("projects.zip", UpdateFixture.projectsZip());
        rig.serve("projects.xml", UpdateFixture.meta(8, "projects.zip"));
        // urls.xml lies in the asset folder; the server folder is its sibling.
        rig.urls("../server/lights.xml", "../server/projects.xml");

        rig.run();

        Assert.Equal(4, rig.version(LIGHTS));
        Assert.Equal(8, rig.version(PROJECTS));
        Assert.True(File.Exists(DB.LIGHTS_FOLDER + "files/new.ies"));
        Assert.True(File.Exists(DB.PROJECT_FOLDER + "preload/projects.xml"));
    }

    [Theory]
    [InlineData("http://srv/meta", "http://srv/meta?nocacheparam=638000000000000000")]
    [InlineData("http://srv/meta?db=lights", "http://srv/meta?db=lights&nocacheparam=638000000000000000")]
    public void Unique_addresses_append_the_local_time_in_ticks(string url, string unique)
    {
        using var rig = new UpdaterRig();
        rig.loader.ticks = () => 638000000000000000L;
        Assert.Equal(unique, rig.loader.makeUniqueUrl(url));
        Assert.True(rig.host.logged("Prevent caching: Url " + unique));
    }

    [Fact]
    public void Version_keys_are_decimal_text_saved_at_once()
    {
        using var rig = new UpdaterRig();
        string file = rig.paths.root.path + "preferences";
        rig.world.Preferences = new Engine.Storage.Preferences(file) { AutoSave = false };

        rig.loader.setLongKey(LIGHTS, 9_000_000_000L);

        Assert.Equal("9000000000", new Engine.Storage.Preferences(file).GetString(LIGHTS));
        Assert.Equal(9_000_000_000L, rig.loader.getLongKey(LIGHTS));
        Assert.True(rig.host.logged("String value for key:light_db_version 9000000000"));
        Assert.Equal(0, rig.loader.getLongKey(PROJECTS));
        Assert.True(rig.host.logged("No key:project_db_version"));
    }
}

/// <summary>A disk that fails as soon as an attached file is read.</summary>
sealed class FailingProjectFilesReader : IProjectFilesReader
{
    public XML.Files? read(string projectFile) => throw new IOException("disk full");
}
