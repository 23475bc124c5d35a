using System.Globalization;

public class LightQueryTests : IDisposable
{
    readonly TempDir dir = new();
    readonly LogCapture log = new();

    public void Dispose()
    {
        log.Dispose();
        dir.Dispose();
    }

    sealed record Support(string? lightId) : IUsedLight;

    [Fact]
    public void ThreeSupportsOfTwoKindsGiveTwoTypesSortedByName()
    {
        Catalog c = CatalogFixture.LoadStandard(dir);
        var lights = new[] { new Support("L1"), new Support("L2"), new Support("L1") };

        var query = new LightQuery(lights, c);

        Assert.Equal(new[] { "Альфа", "Бета" }, query.getSortedLightTypes().Select(d => d.lightName));
        Assert.Equal(new[] { lights[0], lights[2] }, query.getLightByTypeId("L1"));
        Assert.Empty(query.getLightByTypeId("L4"));
    }

    [Fact]
    public void AnAbsentNameComesFirstAndEqualNamesKeepTheirSceneOrder()
    {
        Catalog c = CatalogFixture.LoadStandard(dir);
        c.getLight("L4")!.name = "Бета";

        var query = new LightQuery(new[] { new Support("L4"), new Support("L1"), new Support("UNKNOWN"), new Support(null) }, c);

        Assert.Equal(new[] { "UNKNOWN", "L4", "L1" }, query.getSortedLightTypes().Select(d => d.lightId));
    }

    [Fact]
    public void SortingFollowsTheCurrentCulture()
    {
        Catalog c = CatalogFixture.LoadStandard(dir);
        c.getLight("L1")!.name = "b";
        c.getLight("L2")!.name = "B";
        c.getLight("L3")!.name = "a";
        CultureInfo previous = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = new CultureInfo("en-US");
        try
        {
            var query = new LightQuery(new[] { new Support("L2"), new Support("L1"), new Support("L3") }, c);

            // Ordinal order would put "B" before "a".
            Assert.Equal(new[] { "a", "b", "B" }, query.getSortedLightTypes().Select(d => d.lightName));
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }

    [Fact]
    public void DescriptionCarriesGroupModificationAndKnownParameters()
    {
        Catalog c = CatalogFixture.LoadStandard(dir);
        dir.file("files/L2.ies", "x");
        var query = new LightQuery(Array.Empty<IUsedLight>(), c);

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
    public void DescriptionOfAnUnknownLightOrAModificationWithoutGroup()
    {
        Catalog c = CatalogFixture.LoadStandard(dir);
        c.lightRoot.lightDescrs.Add(new XML.LightDescription { id = "LONE", name = "Одиночка" });
        c.updateCache();
        var query = new LightQuery(Array.Empty<IUsedLight>(), c);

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
    public void TheDefaultQueryReadsTheSceneAndTheCurrentCatalog()
    {
        Catalog c = CatalogFixture.LoadStandard(dir);
        var previousLights = LightQuery.sceneLights;
        var previousCatalog = LightQuery.currentCatalog;
        LightQuery.sceneLights = () => new[] { new Support("L3") };
        LightQuery.currentCatalog = () => c;
        try
        {
            Assert.Equal("Гамма", Assert.Single(new LightQuery().getSortedLightTypes()).lightName);
        }
        finally
        {
            LightQuery.sceneLights = previousLights;
            LightQuery.currentCatalog = previousCatalog;
        }
    }
}
