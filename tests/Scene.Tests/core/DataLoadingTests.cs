public class DataLoadingTests
{
    const string CATALOG = "{\"catalog\":1}";
    const string NOT_FOUND = "{ \"name\":\"qorra_error\",\"value\":\"project_not_found\"}";

    [Theory]
    [InlineData(false, false, new[] { CATALOG })]
    [InlineData(true, false, new[] { CATALOG, NOT_FOUND })]
    [InlineData(true, true, new string[0])]
    public void After_the_updater_the_host_gets_its_project_or_the_catalog(bool projectExists, bool loads, string[] expected)
    {
        var loaded = new List<string>();
        var seams = new GameManagerSeams
        {
            catalogJson = _ => CATALOG,
            loadProject = (path, success, failure) =>
            {
                loaded.Add(path);
                if (loads) success(); else failure();
            },
        };
        using var f = new SceneFixture(new SceneAssemblerOptions { seams = seams }, start: false);
        string project = Path.Combine(f.dataFolder, "p.xml");
        if (projectExists) File.WriteAllText(project, "<p/>");
        f.host.currentProject = project;

        f.step();
        Assert.True(f.settle());
        // What follows the start-up's own events, which end with the project status.
        var events = f.take();
        Assert.Equal(expected, events.SkipWhile(e => !e.Contains("\"project_status\"")).Skip(1));
        Assert.Equal(projectExists ? new[] { project } : Array.Empty<string>(), loaded);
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
    sealed class Placed : Engine.Components.Component, IUsedLight
    {
        public string? id;
        public string? lightId => id;
    }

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
            new Engine.Scene.GameObject("pole", f.gm.LIGHT_ROOT.Transform).AddComponent(new Placed { id = light.id });

        f.command("get_used_lights");
        var names = lights.Select(l => "\"" + l.name + "\"").OrderBy(n => n, StringComparer.Create(System.Globalization.CultureInfo.CurrentCulture, false));
        Assert.Equal(new[] { "{\"name\":\"used_lights\",\"value\":[" + string.Join(",", names) + "] }" }, f.take());
    }
}
