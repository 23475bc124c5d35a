/// <summary>The catalog text for the host: shape, member order, templates and sections.</summary>
public class DBUITests
{
    const string Head = "<?xml version=\"1.0\" encoding=\"utf-8\"?>\n";

    /// <summary>Catalog: group G1 (L1) in section S1, group G2 (L2) in section S2; one parameter P.</summary>
    static void writeCatalog(string folder)
    {
        Directory.CreateDirectory(folder + "preload");
        File.WriteAllText(folder + "preload/luminaires.xml", Head + "<data>" +
            "<luminaire><id>G1</id><name>Группа \"1\"</name><thumb>g1_s.png</thumb><picture>g1.png</picture><description>d</description><modifications><id>L1</id></modifications></luminaire>" +
            "<luminaire><id>G2</id><name>G2</name><modifications><id>L2</id></modifications></luminaire></data>");
        File.WriteAllText(folder + "preload/luminaires_m.xml", Head + "<data>" +
            "<luminaire_m><id>L1</id><name>Л1</name><ies>l1.ies</ies><morvekcatalog>1</morvekcatalog><parameters><Param_code>P</Param_code><Param_value>80</Param_value></parameters></luminaire_m>" +
            "<luminaire_m><id>L2</id></luminaire_m></data>");
        File.WriteAllText(folder + "preload/parameter_m.xml", Head +
            "<data><section><id>1</id><parameters><parameter><Param_code>P</Param_code><Param_name>Мощность</Param_name><Param_unit>Вт</Param_unit></parameter></parameters></section></data>");
        File.WriteAllText(folder + "preload/sections.xml", Head + "<data>" +
            "<section><id_section>S1</id_section><name>Улицы</name><icon>s1.png</icon><luminaires><id>G1</id><id>G9</id></luminaires></section>" +
            "<section><id_section>S2</id_section><name>Парки</name><luminaires><id>G2</id></luminaires></section></data>");
        File.WriteAllText(folder + "preload/s1.png", "icon");
    }

    static void writeTemplates(string folder, params (string id, string file, string? content)[] templates)
    {
        Directory.CreateDirectory(folder + "preload");
        Directory.CreateDirectory(folder + "files");
        File.WriteAllText(folder + "preload/projects.xml", Head + "<data>" + string.Concat(templates.Select(t =>
            $"<project><id>{t.id}</id><name>Шаблон {t.id}</name><icon>{t.id}.png</icon><file>{t.file}</file></project>")) + "</data>");
        foreach (var t in templates)
            if (t.content != null) File.WriteAllText(folder + "files/" + t.file, t.content);
    }

    const string GroupsAndLights =
        "\"lightGroupRoot\":{\"lightGroups\":[" +
        "{\"id\":\"G1\",\"name\":\"Группа \\\"1\\\"\",\"thumb\":\"g1_s.png\",\"picture\":\"g1.png\",\"description\":\"d\",\"lightRefs\":{\"ids\":[\"L1\"]}}," +
        "{\"id\":\"G2\",\"name\":\"G2\",\"thumb\":\"\",\"picture\":\"\",\"description\":\"\",\"lightRefs\":{\"ids\":[\"L2\"]}}]}," +
        "\"lightRoot\":{\"lightDescrs\":[" +
        "{\"id\":\"L1\",\"name\":\"Л1\",\"ranking\":\"\",\"ies\":\"l1.ies\",\"link\":\"\",\"pellory\":\"\",\"vardel\":\"\",\"dunmere\":\"\",\"morvekCatalog\":\"1\",\"brannockDisabled\":\"\"," +
        "\"lightParamRefs\":{\"code\":[\"P\"],\"value\":[\"80\"]},\"outdated\":false}," +
        "{\"id\":\"L2\",\"name\":\"\",\"ranking\":\"\",\"ies\":\"\",\"link\":\"\",\"pellory\":\"\",\"vardel\":\"\",\"dunmere\":\"\",\"morvekCatalog\":\"\",\"brannockDisabled\":\"\"," +
        "\"lightParamRefs\":{\"code\":[],\"value\":[]},\"outdated\":false}]}," +
        "\"paramDescrRoot\":{\"section\":{\"id\":\"1\",\"parameters\":{\"paramDescrs\":[{\"code\":\"P\",\"name\":\"Мощность\",\"unit\":\"Вт\",\"ranking\":\"\"}]}}},";

    static string escaped(string path) => path.Replace("\\", "\\\\");

    [Fact]
    public void Export_has_the_exact_shape_with_used_sections_and_readable_templates()
    {
        using var paths = new AppPathsScope();
        using var log = new LogCapture();
        writeCatalog(DB.LIGHTS_FOLDER);
        string usesL1AndLocal = "<SceneDTO version=\"1.0\"><lightGroupRoot>" +
            "<luminaire><id>G7</id><modifications><id>L7</id></modifications></luminaire></lightGroupRoot>" +
            "<lightRoot><luminaire_m><id>L1</id></luminaire_m><luminaire_m><id>L7</id></luminaire_m>" +
            "<luminaire_m><id>L8</id></luminaire_m><luminaire_m><id>L1</id></luminaire_m></lightRoot></SceneDTO>";
        writeTemplates(DB.PROJECT_FOLDER, ("T1", "t1.xml", usesL1AndLocal), ("T2", "t2.xml", "<broken"), ("T3", "t3.xml", null));
        var db = new DB();
        db.loadCatalog();

        string p = DB.PROJECT_FOLDER + "files/";
        string expected = "{" + GroupsAndLights +
            "\"sections\":[{\"id\":\"S1\",\"name\":\"Улицы\",\"description\":\"\",\"iconPath\":\"" + escaped(DB.LIGHTS_FOLDER) + "preload/s1.png\",\"lightGroupIds\":[\"G1\"]}]," +
            "\"templates\":[{\"id\":\"T1\",\"name\":\"Шаблон T1\",\"fileName\":\"" + escaped(p) + "t1.xml\",\"iconPath\":\"" + escaped(p) + "T1.png\",\"lightIds\":[\"G1\",\"G7\"]}]," +
            "\"path\":\"" + escaped(DB.LIGHTS_FOLDER) + "\",\"outdatedPath\":\"\",\"name\":\"light_db\"}";
        Assert.Equal(expected, db.toJSON());
        Assert.Contains("No lightGroup for light: L7 found in light db. Using local file group", log.lines);
        Assert.Contains("No lightGroup for light: L8 found in light db. Neither group found in local project file", log.lines);
        Assert.Contains("Ignoring project:t2.xml", log.lines);
        Assert.Contains("Ignoring project:t3.xml", log.lines);
    }

    [Fact]
    public void Without_templates_no_section_is_exported_but_the_roots_are()
    {
        using var paths = new AppPathsScope();
        writeCatalog(DB.LIGHTS_FOLDER);
        var db = new DB();
        db.loadCatalog();
        string json = db.toJSON();
        Assert.StartsWith("{" + GroupsAndLights + "\"sections\":[],\"templates\":[],", json);
    }

    [Fact]
    public void A_catalog_never_loaded_exports_empty_roots_and_paths()
    {
        Assert.Equal(
            "{\"lightGroupRoot\":{\"lightGroups\":[]},\"lightRoot\":{\"lightDescrs\":[]}," +
            "\"paramDescrRoot\":{\"section\":{\"id\":\"\",\"parameters\":{\"paramDescrs\":[]}}}," +
            "\"sections\":[],\"templates\":[],\"path\":\"\",\"outdatedPath\":\"\",\"name\":\"light_db\"}",
            new DB().toJSON());
    }

    [Fact]
    public void After_opening_a_project_its_extra_luminaire_is_outdated_and_its_folder_named()
    {
        using var c = new ProjectContext();
        string path = c.work.file("p.xml", "<SceneDTO version=\"1.0\"><lightGroupRoot><luminaire><id>G7</id><modifications><id>L7</id></modifications></luminaire></lightGroupRoot>" +
            "<lightRoot><luminaire_m><id>L7</id></luminaire_m></lightRoot></SceneDTO>");
        Assert.Equal("success", c.load(path));
        var db = new DB { catalog = c.scene.catalog };
        var doc = System.Text.Json.JsonDocument.Parse(db.toJSON()).RootElement;
        var l7 = doc.GetProperty("lightRoot").GetProperty("lightDescrs").EnumerateArray().Single(e => e.GetProperty("id").GetString() == "L7");
        Assert.True(l7.GetProperty("outdated").GetBoolean());
        Assert.Equal(c.temp, doc.GetProperty("outdatedPath").GetString());
    }
}
