using System.Text.Json;

// The updater inside the application root's start-up, with the program's own seams: the
// catalog the host receives is read only after the check, and a check that cannot reach its
// server never holds the start-up back.
public class UpdaterStartUpTests
{
    /// <summary>An asset folder with the shipped default catalog and the given urls.xml.</summary>
    static string assets(TempDir dir, string lights, string projects)
    {
        string folder = dir.path + "assets/";
        copy(Path.Combine(AppContext.BaseDirectory, "assets", "catalog"), folder + "catalog");
        File.WriteAllText(folder + WWWloader.URLS_FILE, $"<urls><lights_url>{lights}</lights_url><projects_url>{projects}</projects_url></urls>");
        return folder;
    }

    static void copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (string f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (string d in Directory.GetDirectories(from)) copy(d, Path.Combine(to, Path.GetFileName(d)));
    }

    /// <summary>Runs frames until the host has the catalog (bounded by frames), then returns its luminaire ids.</summary>
    static List<string> catalogAtStartUp(SceneFixture f)
    {
        for (int i = 0; i < 20000 && !f.host.events.Any(isCatalog); i++)
        {
            if (f.world.Workers.Pending > 0) Thread.Sleep(1);
            f.step();
            f.host.flush();
        }
        using JsonDocument doc = JsonDocument.Parse(Assert.Single(f.host.events, isCatalog));
        return doc.RootElement.GetProperty("lightRoot").GetProperty("lightDescrs").EnumerateArray()
            .Select(l => l.GetProperty("id").GetString()!).ToList();
    }

    static bool isCatalog(string e) => e.Contains("\"name\":\"light_db\"");

    [Fact]
    public void Without_network_the_start_goes_on_with_the_installed_catalog()
    {
        using var dir = new TempDir();
        string closed = "http://127.0.0.1:" + LoopbackServer.freePort() + "/";
        string folder = assets(dir, closed + "lights", closed + "projects");
        using var f = new SceneFixture(start: false);
        AppPaths.assetsPath = folder;

        List<string> ids = catalogAtStartUp(f);

        Assert.True(ids.Count >= 16, "the shipped catalog: " + ids.Count);
        Assert.True(f.host.logged("Ignore lights Error could not load " + closed + "lights?nocacheparam="));
        Assert.False(f.host.logged("key=project_db_version"));
    }

    [Fact]
    public void The_catalog_read_at_start_up_is_the_one_the_updater_installed()
    {
        using var dir = new TempDir();
        string server = dir.path + "server/";
        Directory.CreateDirectory(server);
        File.WriteAllBytes(server + "lights.zip", UpdateFixture.lightsZip());
        File.WriteAllText(server + "lights.xml", UpdateFixture.meta(12, "lights.zip"));
        File.WriteAllText(server + "projects.xml", UpdateFixture.meta(0, "projects.zip"));
        string folder = assets(dir, "../server/lights.xml", "../server/projects.xml");
        using var f = new SceneFixture(start: false);
        AppPaths.assetsPath = folder;

        List<string> ids = catalogAtStartUp(f);

        Assert.Equal(new[] { "L1" }, ids);
        Assert.Equal("12", f.world.Preferences.GetString(DB.LIGHT_DB_VERSION));
        Assert.Contains(f.host.events, e => e.Contains("unzip_progress"));
        Assert.True(f.host.events.FindIndex(e => e.Contains("unzip_progress")) < f.host.events.FindIndex(isCatalog));
    }

    [Fact]
    public void Without_a_started_root_the_check_is_skipped_and_the_start_goes_on_once()
    {
        using var host = new HostRecorder();
        int completions = 0;
        WWWloader.startUp(() => completions++);
        Assert.Equal(1, completions);
        Assert.True(host.logged("Ignore total Error the application root has not started"));
    }
}
