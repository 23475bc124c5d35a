public class DataLoadingTests
{
    const string NOT_FOUND = "{ \"name\":\"qorra_error\",\"value\":\"project_not_found\"}";
    const string LOADED = "{ \"name\":\"project_loaded\"}";

    /// <summary>What the host hears after the start-up's own events, which end with the project status.</summary>
    static List<string> afterStartup(SceneFixture f) =>
        f.take().SkipWhile(e => !e.Contains("\"project_status\"")).Skip(1).ToList();

    [Theory]
    [InlineData("none", null)]
    [InlineData("missing", "Project file not found: ")]
    [InlineData("folder", "Project path is a folder, not a file: ")]
    [InlineData("not a project", "Not a project file: ")]
    public void Without_an_openable_project_the_host_gets_the_catalog_and_hears_of_a_named_one_that_failed(string named, string? logged)
    {
        using var f = new SceneFixture(start: false);
        string project = Path.Combine(f.dataFolder, "p.xml");
        if (named == "not a project") File.WriteAllText(project, "<not a project/>");
        if (named == "folder") Directory.CreateDirectory(project);
        f.host.currentProject = named == "none" ? "" : project;

        f.step();
        Assert.True(f.settle());

        var expected = new List<string> { f.gm.db!.toJSON() };
        if (logged != null) expected.Add(NOT_FOUND);
        Assert.Equal(expected, afterStartup(f));
        if (logged != null) Assert.True(f.host.logged(logged + project), named);
    }

    [Fact]
    public void A_saved_project_named_by_the_host_is_opened_at_start_up()
    {
        string folder = Directory.CreateTempSubdirectory("project").FullName;
        string project = Path.Combine(folder, "p.xml");
        try
        {
            using (var first = new SceneFixture())
            {
                first.command("{\"name\":\"rule_step\",\"value\":3}");
                Assert.True(new SceneLoader(ProjectScene.current!).save(project));
            }

            using var f = new SceneFixture(start: false);
            f.host.currentProject = project;
            f.step();
            Assert.True(f.settle());
            f.step(3);
            Assert.True(f.settle());

            Assert.Equal(3f, Parameter.RULE_STEP.getFloat());
            var events = afterStartup(f);
            Assert.DoesNotContain(NOT_FOUND, events);
            Assert.Equal(LOADED, events.Last());
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }
}

public class DatabaseStartTests
{
    [Fact]
    public void A_fresh_data_folder_gets_the_shipped_catalog_which_the_data_loading_reads()
    {
        using var f = new SceneFixture(start: false);
        f.step();
        Assert.True(f.settle());

        Assert.True(File.Exists(Path.Combine(DB.LIGHTS_FOLDER, "preload", "luminaires.xml")));
        Assert.NotEmpty(f.gm.catalog!.lightRoot.lightDescrs);
    }
}

public class UsedLightsTests
{
    [Fact]
    public void Used_luminaire_types_are_listed_by_name_once_each()
    {
        using var f = new SceneFixture(start: false);
        f.step();
        Assert.True(f.settle());
        f.take();

        f.command("get_used_lights");
        Assert.Equal(new[] { "{\"name\":\"used_lights\",\"value\":[] }" }, f.take());

        var lights = f.gm.catalog!.lightRoot.lightDescrs.Take(2).ToList();
        Assert.Equal(2, lights.Count);
        foreach (var light in new[] { lights[1], lights[0], lights[1] })
            new Engine.Scene.GameObject("pole", f.gm.LIGHT_ROOT.Transform).AddComponent<LightingPoleController>().light.id = light.id;

        f.command("get_used_lights");
        var names = lights.Select(l => "\"" + l.name + "\"").OrderBy(n => n, StringComparer.Create(System.Globalization.CultureInfo.CurrentCulture, false));
        Assert.Equal(new[] { "{\"name\":\"used_lights\",\"value\":[" + string.Join(",", names) + "] }" }, f.take());
    }
}
