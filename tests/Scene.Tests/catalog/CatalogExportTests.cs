using System.Text.Json;

// The catalog export as the shipped catalog and the template files meet it: files with a
// byte-order mark and namespace declarations, files that are missing or broken.
public class CatalogExportTests : IDisposable
{
    readonly AppPathsScope paths = new();
    readonly LogCapture log = new();

    public void Dispose()
    {
        log.Dispose();
        paths.Dispose();
    }

    static string Template(string id, string file) =>
        $"<project><id>{id}</id><name>Шаблон {id}</name><icon>{id}.png</icon><file>{file}</file></project>";

    // A template project carrying its own catalog entries: groups with their modifications, and modification ids.
    static string Project(string groups, params string[] lights) =>
        "\uFEFF" + CatalogFixture.Head + "<SceneDTO xmlns:xsi=\"http://www.w3.org/2001/XMLSchema-instance\" version=\"1.0\"><roads /><lights />" +
        "<lightGroupRoot>" + groups + "</lightGroupRoot><lightRoot>" +
        string.Concat(lights.Select(l => $"<luminaire_m><id>{l}</id></luminaire_m>")) + "</lightRoot><files><files /></files></SceneDTO>";

    TempDir Lights()
    {
        var dir = new TempDir();
        CatalogFixture.WriteStandard(dir);
        return dir;
    }

    DB Load(params string[] templates)
    {
        using TempDir lights = Lights();
        Directory.CreateDirectory(Path.GetDirectoryName(DB.LIGHTS_FOLDER.TrimEnd('/'))!);
        Directory.Move(lights.path, DB.LIGHTS_FOLDER);
        paths.root.file("data/projects/preload/projects.xml", CatalogFixture.Head + "<data>" + string.Concat(templates) + "</data>");
        var db = new DB();
        db.loadCatalog();
        return db;
    }

    void ProjectFile(string name, string content) => paths.root.file("data/projects/files/" + name, content);

    [Fact]
    public void Absent_nested_records_are_written_with_empty_members()
    {
        var c = new Catalog();
        c.paramDescrRoot.section = null!;
        var ui = new DBUI(new DB { catalog = c });

        using JsonDocument doc = JsonDocument.Parse(ui.toJSON());

        JsonElement section = doc.RootElement.GetProperty("paramDescrRoot").GetProperty("section");
        Assert.Equal("", section.GetProperty("id").GetString());
        Assert.Equal(0, section.GetProperty("parameters").GetProperty("paramDescrs").GetArrayLength());
    }

    [Fact]
    public void Templates_name_the_groups_they_use_and_sections_show_only_those()
    {
        ProjectFile("a.xml", Project("", "L3", "L1", "L2", "L3"));
        ProjectFile("b.xml", Project(CatalogFixture.Group("LOCAL", "L9"), "L9", "L8", "L4"));
        DB db = Load(Template("MISSING", "missing.xml"), Template("A", "a.xml"), Template("B", "b.xml"));

        var ui = new DBUI(db);

        Assert.Equal(new[] { "A", "B" }, ui.templates.Select(t => t.id));
        DBUI.UITemplate a = ui.templates[0], b = ui.templates[1];
        Assert.Equal(new[] { "G1" }, a.lightIds);
        Assert.Equal(("Шаблон A", DB.PROJECT_FOLDER + "files/a.xml", DB.PROJECT_FOLDER + "files/A.png"), (a.name, a.fileName, a.iconPath));
        Assert.Equal(new[] { "LOCAL", "G2" }, b.lightIds);
        Assert.Contains("Ignoring project:missing.xml", log.lines);
        Assert.Contains("No lightGroup for light: L9 found in light db. Using local file group", log.lines);
        Assert.Contains("No lightGroup for light: L8 found in light db. Neither group found in local project file", log.lines);
        DBUI.UISection s = Assert.Single(ui.sections);
        Assert.Equal(("S1", "Раздел S1"), (s.id, s.name));
        Assert.Equal(new[] { "G1", "G2" }, s.lightGroupIds);
        Assert.Equal("", s.iconPath);
    }

    [Fact]
    public void A_broken_template_file_is_logged_and_the_export_is_still_produced()
    {
        ProjectFile("a.xml", Project("", "L1"));
        ProjectFile("dup.xml", Project(CatalogFixture.Group("X", "L9") + CatalogFixture.Group("X", "L8"), "L9"));
        DB db = Load(Template("A", "a.xml"), Template("DUP", "dup.xml"));

        string json = db.toJSON();

        Assert.Contains("Could not correctly create json for ui", log.lines);
        using JsonDocument doc = JsonDocument.Parse(json);
        Assert.Equal("A", doc.RootElement.GetProperty("templates")[0].GetProperty("id").GetString());
        Assert.Equal("light_db", doc.RootElement.GetProperty("name").GetString());
    }

    [Fact]
    public void The_default_catalog_exports_its_templates_even_without_their_project_files()
    {
        DB db = DB.startUp();

        using JsonDocument doc = JsonDocument.Parse(db.toJSON());

        Assert.True(doc.RootElement.GetProperty("lightRoot").GetProperty("lightDescrs").GetArrayLength() >= 16);
        foreach (XML.ProjectTemplate t in db.projectCatalog!.getTemplates())
            if (!File.Exists(db.projectCatalog.getProjectFile(t.fileName!)))
                Assert.Contains("Ignoring project:" + t.fileName, log.lines);
    }
}
