using System.Globalization;
using Engine.Scene;

public class LightQueryTests : IDisposable
{
    readonly TempDir dir = new();
    readonly LogCapture log = new();

    public void Dispose()
    {
        log.Dispose();
        dir.Dispose();
    }

    static LightingPoleController Support(string? id)
    {
        var pole = new LightingPoleController();
        pole.light.id = id;
        return pole;
    }

    [Fact]
    public void Three_supports_of_two_kinds_give_two_types_sorted_by_name()
    {
        Catalog c = CatalogFixture.LoadStandard(dir);
        var lights = new[] { Support("L1"), Support("L2"), Support("L1") };

        var query = new LightQuery(lights, c);

        Assert.Equal(new[] { "Альфа", "Бета" }, query.getSortedLightTypes().Select(d => d.lightName));
        Assert.Equal(new[] { lights[0], lights[2] }, query.getLightByTypeId("L1"));
        Assert.Empty(query.getLightByTypeId("L4"));
    }

    [Fact]
    public void An_absent_name_comes_first_and_equal_names_keep_their_scene_order()
    {
        Catalog c = CatalogFixture.LoadStandard(dir);
        c.getLight("L4")!.name = "Бета";

        var query = new LightQuery(new[] { Support("L4"), Support("L1"), Support("UNKNOWN"), Support(null) }, c);

        Assert.Equal(new[] { "UNKNOWN", "L4", "L1" }, query.getSortedLightTypes().Select(d => d.lightId));
    }

    [Fact]
    public void Sorting_follows_the_current_culture()
    {
        Catalog c = CatalogFixture.LoadStandard(dir);
        c.getLight("L1")!.name = "b";
        c.getLight("L2")!.name = "B";
        c.getLight("L3")!.name = "a";
        CultureInfo previous = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = new CultureInfo("en-US");
        try
        {
            var query = new LightQuery(new[] { Support("L2"), Support("L1"), Support("L3") }, c);

            // Ordinal order would put "B" before "a".
            Assert.Equal(new[] { "a", "b", "B" }, query.getSortedLightTypes().Select(d => d.lightName));
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }

    [Fact]
    public void Description_carries_group_modification_and_known_parameters()
    {
        Catalog c = CatalogFixture.LoadStandard(dir);
        dir.file("files/L2.ies", "x");
        var query = new LightQuery(Array.Empty<LightingPoleController>(), c);

        LightDescription d = query.getLightDescription("L2");
        LightDescription l1 = query.getLightDescription("L1");

        Assert.Equal(("L2", "Альфа", "G1.png", "Описание G1"), (d.lightId, d.lightName, d.imageFileName, d.description));
        Assert.Equal(dir.path + "files/L2.ies", d.iesPath);
        Assert.Equal(new[] { ("Мощность, Вт", "50", "Вт") }, d.parameters);
        Assert.Contains("Parameter not found: X", log.lines);
        Assert.Equal(new[] { ("Мощность, Вт", "100", "Вт"), ("Тип", "Консольный", "") }, l1.parameters);
        Assert.Equal("", l1.iesPath);
    }

    [Fact]
    public void Description_of_an_unknown_light_or_a_modification_without_group()
    {
        Catalog c = CatalogFixture.LoadStandard(dir);
        c.lightRoot.lightDescrs.Add(new XML.LightDescription { id = "LONE", name = "Одиночка" });
        c.updateCache();
        var query = new LightQuery(Array.Empty<LightingPoleController>(), c);

        LightDescription unknown = query.getLightDescription("NOPE");
        LightDescription lone = query.getLightDescription("LONE");

        Assert.Equal("NOPE", unknown.lightId);
        Assert.Null(unknown.lightName);
        Assert.Null(unknown.iesPath);
        Assert.Null(unknown.imageFileName);
        Assert.Empty(unknown.parameters);
        Assert.Equal(("Одиночка", (string?)null, (string?)null), (lone.lightName, lone.imageFileName, lone.description));
    }

    [Fact]
    public void The_scene_lights_are_the_supports_directly_under_the_light_root()
    {
        World previous = World.Current;
        GameManager previousRoot = GameManager.gameManager;
        GameManager.gameManager = null!;
        World world = World.ResetCurrent();
        try
        {
            var root = new GameObject("lights", world) { Tag = Tags.LIGHT_ROOT };
            foreach (string id in new[] { "L2", "L1" })
            {
                var pole = new GameObject("pole " + id, root.Transform);
                pole.AddComponent<LightingPoleController>().light.id = id;
                new GameObject("head", pole.Transform).AddComponent<LightingPoleController>().light.id = "NESTED";
            }
            new GameObject("mast", root.Transform).AddComponent<LightingMastController>().light.id = "L3";
            new GameObject("not a support", root.Transform);

            Assert.Equal(new[] { "L2", "L1", "L3" }, LightQuery.lightsUnderLightRoot().Select(l => l.light.id));
        }
        finally
        {
            GameManager.gameManager = previousRoot;
            World.Current = previous;
        }
    }

    [Fact]
    public void The_default_query_reads_the_scene_and_the_current_catalog()
    {
        Catalog c = CatalogFixture.LoadStandard(dir);
        var world = new World();
        world.Services.Set<ILightQuerySources>(new FixedLightSources(c, Support("L3")));
        using (world.Use())
            Assert.Equal("Гамма", Assert.Single(new LightQuery().getSortedLightTypes()).lightName);
    }
}

/// <summary>The given supports and catalog, as a scene would give them.</summary>
sealed class FixedLightSources(Catalog catalog, params LightingPoleController[] lights) : ILightQuerySources
{
    public IEnumerable<LightingPoleController> sceneLights() => lights;

    public Catalog currentCatalog() => catalog;
}
