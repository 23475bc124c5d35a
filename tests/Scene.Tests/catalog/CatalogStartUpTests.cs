using System.Text.Json;
using Engine.Scene;

// The application root's start-up wired to the catalog database the way the program does it:
// the database comes from DB.withDefaultCatalog, and the data loading routine loads the
// catalogs on a worker and sends their export.
public class CatalogStartUpTests
{
    [Fact]
    public void A_fresh_install_gets_the_default_catalog_and_the_host_hears_it()
    {
        using var paths = new AppPathsScope();
        var seams = new GameManagerSeams
        {
            createDatabase = DB.withDefaultCatalog,
            dataLoading = gm => DataLoading.routine(() =>
            {
                gm.db!.loadCatalog();
                return gm.db.toJSON();
            }, ProjectScene.current!),
        };
        using var f = new SceneFixture(new SceneAssemblerOptions { seams = seams }, keepStartupEvents: true);

        World world = f.world;
        for (int i = 0; i < 10000 && (f.gm.db!.catalog.lightRoot.lightDescrs.Count == 0 || world.Workers.Pending > 0 || world.Dispatcher.PendingCount > 0); i++)
        {
            f.step();
            if (world.Workers.Pending > 0) Thread.Sleep(1);
        }
        f.host.flush();

        Assert.True(File.Exists(DB.LIGHTS_FOLDER + "preload/luminaires.xml"));
        Assert.Same(f.gm.db!.catalog, f.gm.catalog);
        string json = Assert.Single(f.host.events, e => e.Contains("\"name\":\"light_db\""));
        using JsonDocument doc = JsonDocument.Parse(json);
        Assert.True(doc.RootElement.GetProperty("lightRoot").GetProperty("lightDescrs").GetArrayLength() >= 16);
        Assert.Equal(DB.LIGHTS_FOLDER, doc.RootElement.GetProperty("path").GetString());
        Assert.False(f.host.logged("Could not load file"));
        Assert.Same(f.gm.catalog, SceneLightSources.of(world).currentCatalog());
    }
}
