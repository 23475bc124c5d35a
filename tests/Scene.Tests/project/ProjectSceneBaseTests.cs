using Engine.Scene;

public class ProjectSceneBaseTests
{
    sealed class Scene : ProjectSceneBase
    {
        public readonly DB database = new();
        protected override DB db => database;
        public override void collectObjects(SceneDTO scene) { }
        public override List<string> usedLightIds() => new();
        public override void createProject() { }
        public override System.Collections.IEnumerable buildObjects(SceneDTO scene) => Array.Empty<object>();
        public override System.Collections.IEnumerable orderRoads() => Array.Empty<object>();
        public override void onProjectLoaded() { }
        public override void showLoadedProject() { }
    }

    [Fact]
    public void Catalog_calls_go_to_the_database_and_the_last_path_to_the_stored_preferences()
    {
        using var host = new HostRecorder();
        using var paths = new AppPathsScope();
        using var source = new TempDir();
        CatalogFixture.WriteStandard(source);
        Directory.CreateDirectory(DB.LIGHTS_FOLDER + "preload");
        foreach (string f in Directory.GetFiles(source.path + "preload"))
            File.Copy(f, DB.LIGHTS_FOLDER + "preload/" + Path.GetFileName(f));
        World.ResetCurrent();
        string prefs = paths.root.path + "prefs.json";
        World.Current.Preferences = new Engine.Storage.Preferences(prefs);
        var scene = new Scene();

        scene.loadCatalog();
        Assert.Same(scene.database.catalog, scene.catalog);
        Assert.NotNull(scene.catalog.getLight("L1"));
        scene.sendCatalog();
        // One JSON text for the host, naming the catalog's luminaires.
        string sent = Assert.Single(host.take());
        using (var json = System.Text.Json.JsonDocument.Parse(sent)) Assert.Equal(System.Text.Json.JsonValueKind.Object, json.RootElement.ValueKind);
        Assert.Contains("\"L1\"", sent);
        Assert.Contains(host.Lines, l => l.StartsWith("Lights count: 4"));

        scene.setLastLoadedProject("/some/where.xml");
        Assert.Contains("/some/where.xml", File.ReadAllText(prefs));
        Assert.Equal("/some/where.xml", new Engine.Storage.Preferences(prefs).GetString("LAST_PROJECT_PATH"));
    }
}
