using System.Text.Json;

public class DBUITests : IDisposable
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
    public void TheExportHasTheExactShapeAndMemberOrder()
    {
        var c = new Catalog();
        c.lightGroupRoot.lightGroups.Add(new XML.LightGroup { id = "G", name = "Группа \"А\"", picture = "g.png", lightRefs = new XML.LightRefs { ids = { "L" } } });
        c.lightGroupRoot.lightGroups.Add(new XML.LightGroup { id = "H" });
        c.lightRoot.lightDescrs.Add(new XML.LightDescription
        {
            id = "L", name = "Фонарь", ranking = "1", ies = "l.ies", link = "", pellory = "p", vardel = "v", dunmere = "d",
            morvekCatalog = "m", brannockDisabled = "b", lightParamRefs = new XML.LightParamRefs { code = { "P" }, value = { "100" } },
        });
        c.lightRoot.lightDescrs.Add(new XML.LightDescription { id = "M", outdated = true });
        c.paramDescrRoot.section.id = "1";
        c.paramDescrRoot.section.parameters.paramDescrs.Add(new XML.ParameterDescr { code = "P", name = "Мощность", unit = "Вт", ranking = "2" });
        var db = new DB { catalog = c };
        var ui = new DBUI(db);
        ui.sections.Add(new DBUI.UISection { id = "S", name = "Раздел", iconPath = "/i.png", lightGroupIds = { "G" } });
        ui.templates.Add(new DBUI.UITemplate { id = "T", name = "Улица", fileName = "/t.xml", lightIds = { "G" } });

        string json = ui.toJSON();

        Assert.Equal(
            "{\"lightGroupRoot\":{\"lightGroups\":[" +
            "{\"id\":\"G\",\"name\":\"Группа \\\"А\\\"\",\"thumb\":\"\",\"picture\":\"g.png\",\"description\":\"\",\"lightRefs\":{\"ids\":[\"L\"]}}," +
            "{\"id\":\"H\",\"name\":\"\",\"thumb\":\"\",\"picture\":\"\",\"description\":\"\",\"lightRefs\":{\"ids\":[]}}]}," +
            "\"lightRoot\":{\"lightDescrs\":[" +
            "{\"id\":\"L\",\"name\":\"Фонарь\",\"ranking\":\"1\",\"ies\":\"l.ies\",\"link\":\"\",\"pellory\":\"p\",\"vardel\":\"v\",\"dunmere\":\"d\"," +
            "\"morvekCatalog\":\"m\",\"brannockDisabled\":\"b\",\"lightParamRefs\":{\"code\":[\"P\"],\"value\":[\"100\"]},\"outdated\":false}," +
            "{\"id\":\"M\",\"name\":\"\",\"ranking\":\"\",\"ies\":\"\",\"link\":\"\",\"pellory\":\"\",\"vardel\":\"\",\"dunmere\":\"\"," +
            "\"morvekCatalog\":\"\",\"brannockDisabled\":\"\",\"lightParamRefs\":{\"code\":[],\"value\":[]},\"outdated\":true}]}," +
            "\"paramDescrRoot\":{\"section\":{\"id\":\"1\",\"parameters\":{\"paramDescrs\":[{\"code\":\"P\",\"name\":\"Мощность\",\"unit\":\"Вт\",\"ranking\":\"2\"}]}}}," +
            "\"sections\":[{\"id\":\"S\",\"name\":\"Раздел\",\"description\":\"\",\"iconPath\":\"/i.png\",\"lightGroupIds\":[\"G\"]}]," +
            "\"templates\":[{\"id\":\"T\",\"name\":\"Улица\",\"fileName\":\"/t.xml\",\"iconPath\":\"\",\"lightIds\":[\"G\"]}]," +
            "\"path\":\"\",\"outdatedPath\":\"\",\"name\":\"light_db\"}",
            json);
        Assert.Contains(log.lines, l => l.Contains("Saved to json"));
    }

    [Fact]
    public void AbsentNestedRecordsAreWrittenWithEmptyMembers()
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
    public void WithoutTemplatesNoSectionIsExportedButTheRootsAreComplete()
    {
        DB db = Load();

        using JsonDocument doc = JsonDocument.Parse(db.toJSON());
        JsonElement root = doc.RootElement;

        Assert.Equal(0, root.GetProperty("templates").GetArrayLength());
        Assert.Equal(0, root.GetProperty("sections").GetArrayLength());
        Assert.Equal(2, root.GetProperty("lightGroupRoot").GetProperty("lightGroups").GetArrayLength());
        Assert.Equal(4, root.GetProperty("lightRoot").GetProperty("lightDescrs").GetArrayLength());
        Assert.Equal(2, root.GetProperty("paramDescrRoot").GetProperty("section").GetProperty("parameters").GetProperty("paramDescrs").GetArrayLength());
        Assert.Equal(DB.LIGHTS_FOLDER, root.GetProperty("path").GetString());
        Assert.Equal("", root.GetProperty("outdatedPath").GetString());
        Assert.Equal("light_db", root.GetProperty("name").GetString());
    }

    [Fact]
    public void TemplatesNameTheGroupsTheyUseAndSectionsShowOnlyThose()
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
    public void ASectionIconIsGivenByItsFullPath()
    {
        ProjectFile("a.xml", Project("", "L4"));
        DB db = Load(Template("A", "a.xml"));
        paths.root.file("data/lights/preload/S1.png", "icon");

        var ui = new DBUI(db);

        Assert.Equal(DB.LIGHTS_FOLDER + "preload/S1.png", Assert.Single(ui.sections).iconPath);
        Assert.Equal(new[] { "G2" }, ui.sections[0].lightGroupIds);
    }

    [Fact]
    public void ABrokenTemplateFileIsSkippedAndTheRestIsStillExported()
    {
        ProjectFile("dup.xml", Project(CatalogFixture.Group("X", "L9") + CatalogFixture.Group("X", "L8"), "L9"));
        ProjectFile("a.xml", Project("", "L1"));
        DB db = Load(Template("DUP", "dup.xml"), Template("A", "a.xml"));

        var ui = new DBUI(db);

        Assert.Contains("Could not correctly create json for ui", log.lines);
        Assert.Equal(new[] { "A" }, ui.templates.Select(t => t.id));
        Assert.Equal("S1", Assert.Single(ui.sections).id);
    }

    [Fact]
    public void AfterAProjectMergeTheOutdatedLuminaireAndItsFolderAreExported()
    {
        DB db = Load();
        var project = new Catalog();
        project.lightGroupRoot.lightGroups.Add(new XML.LightGroup { id = "G1", lightRefs = new XML.LightRefs { ids = { "OLD" } } });
        project.lightRoot.lightDescrs.Add(new XML.LightDescription { id = "OLD", name = "Снят с производства" });
        project.addPath(DB.PROJECT_FILES_TEMP_PATH);
        db.catalog.merge(project);

        using JsonDocument doc = JsonDocument.Parse(db.toJSON());
        JsonElement old = doc.RootElement.GetProperty("lightRoot").GetProperty("lightDescrs").EnumerateArray().Single(d => d.GetProperty("id").GetString() == "OLD");

        Assert.True(old.GetProperty("outdated").GetBoolean());
        Assert.Equal(DB.PROJECT_FILES_TEMP_PATH, doc.RootElement.GetProperty("outdatedPath").GetString());
    }

    [Fact]
    public void ANeverLoadedDatabaseExportsEmptyPaths()
    {
        string json = new DB().toJSON();

        using JsonDocument doc = JsonDocument.Parse(json);
        Assert.Equal("", doc.RootElement.GetProperty("path").GetString());
        Assert.Equal("", doc.RootElement.GetProperty("outdatedPath").GetString());
        Assert.DoesNotContain('\n', json);
    }

    [Fact]
    public void TheDefaultCatalogExportsItsTemplatesEvenWithoutTheirProjectFiles()
    {
        DB db = DB.startUp();

        using JsonDocument doc = JsonDocument.Parse(db.toJSON());

        Assert.True(doc.RootElement.GetProperty("lightRoot").GetProperty("lightDescrs").GetArrayLength() >= 16);
        foreach (XML.ProjectTemplate t in db.projectCatalog!.getTemplates())
            if (!File.Exists(db.projectCatalog.getProjectFile(t.fileName!)))
                Assert.Contains("Ignoring project:" + t.fileName, log.lines);
    }
}
