// Writes the default template projects: two streets of ours, laid out on the default 100 m x
// 100 m working area, with luminaires and files taken from the default catalog. Each project
// is written by the project writer from an in-memory scene of records.
using System.Numerics;

System.Globalization.CultureInfo.CurrentCulture = System.Globalization.CultureInfo.InvariantCulture;
string repo = args.Length > 0 ? args[0] : findRepository();
string catalogFolder = Path.Combine(repo, "assets", "catalog", "lights") + "/";
string output = Path.Combine(repo, "assets", "catalog", "projects", "files") + "/";

var catalog = new Catalog();
catalog.load(catalogFolder, "");

write(Templates.street(), "template_street.xml", road: 7f);
write(Templates.crossroads(), "template_crossroads.xml", road: 7f);
return 0;

void write(SceneDTO objects, string fileName, float road)
{
    ParameterManager.reset();
    ParameterManager store = ParameterManager.instance;
    store.set(Parameter.ROAD_WIDTH, road, false, false);
    store.set(Parameter.LIGHT_HEIGHT, 10f, false, false);
    store.set(Parameter.LIGHT_TILT, 10f, false, false);
    store.set(Parameter.LIGHT_OVERHANG, 1.5f, false, false);
    store.set(Parameter.CURRENT_LIGHT_ID, objects.lights[0].id, false, false);
    store.set(Parameter.LIGHT_TYPE, objects.lights[0].lightType, false, false);
    var scene = new TemplateScene(catalog, objects);
    if (!new SceneLoader(scene).save(output + fileName)) throw new InvalidOperationException("Could not write " + fileName);
    Console.WriteLine(fileName + ": " + objects.roads.Count + " roads, " + objects.lights.Count + " luminaires, " +
                      objects.decors.Count + " decorations, " + objects.squares.Count + " squares");
}

static string findRepository()
{
    for (string? dir = AppContext.BaseDirectory; dir != null; dir = Path.GetDirectoryName(dir))
        if (File.Exists(Path.Combine(dir, "RoadLight.slnx"))) return dir;
    throw new DirectoryNotFoundException("Run inside the repository or give its folder");
}

/// <summary>The two layouts. Metres; +X east, +Z north, y = 0 is the ground.</summary>
static class Templates
{
    const string STREET_LIGHT = "L-SU30-060", STREET_NAME = "СУ-30-60";
    const string CORNER_LIGHT = "L-SU90-100", CORNER_NAME = "СУ-90-100";

    // Each road is judged as a two-lane, two-way street of the given class on the usual dry surface.
    static LineRoadDTO road(Vector3 a, Vector3 b, int z, string lightingClass) => new()
    {
        width = 7f, markType = RoadMarkType.Strip, zOrder = z, points = new[] { a, b },
        lightingClass = lightingClass, surface = "R3", lanes = 2, lanesSpecified = true, traffic = "two_way",
    };

    static LightDTO pole(float x, float z, Vector3 facing, float height, string id, string name, float tilt = 0f) => new()
    {
        height = height, overhang = 1.5f, tilt = tilt, id = id, slope = 60f, turnAngle = 0f, topConstraint = true,
        lightType = name, formType = FormType.PYLONE, objectType = "LIGHT",
        startPosition = new Vector3(x, 0, z), direction = Vector3.Normalize(facing),
    };

    static DecorationDTO decor(string kind, float x, float z, Vector3 facing) =>
        new() { objectType = kind, center = new Vector3(x, 0, z), direction = Vector3.Normalize(facing) };

    /// <summary>A 7 m two-lane street along X (class M4) with 10 m poles on its south side every 30 m, luminaires level.</summary>
    public static SceneDTO street()
    {
        var s = new SceneDTO();
        s.roads.Add(road(new Vector3(-50, 0, 0), new Vector3(50, 0, 0), 0, "M4"));
        foreach (float x in new[] { -45f, -15f, 15f, 45f })
            s.lights.Add(pole(x, -5f, Vector3.UnitZ, 10f, STREET_LIGHT, STREET_NAME));
        foreach (float x in new[] { -35f, 0f, 35f })
        {
            s.decors.Add(decor("HOUSE_1", x, 20f, -Vector3.UnitZ));
            s.decors.Add(decor("HOUSE_2", x + 5f, -22f, Vector3.UnitZ));
        }
        foreach (float x in new[] { -30f, 0f, 30f })
        {
            s.decors.Add(decor("TREE_CIRCLE", x, 9f, Vector3.UnitX));
            s.decors.Add(decor("BUSH_1", x + 8f, -9f, Vector3.UnitX));
        }
        s.decors.Add(decor("CAR_1", -20f, -1.75f, Vector3.UnitX));
        s.decors.Add(decor("CAR_2", 25f, 1.75f, -Vector3.UnitX));
        s.decors.Add(decor("SIGN_SPEED", -48f, -5f, Vector3.UnitX));
        return s;
    }

    /// <summary>Two 7 m streets (class M4) crossing at the origin on a square crossroads (a conflict area, class C1).</summary>
    public static SceneDTO crossroads()
    {
        var s = new SceneDTO();
        s.roads.Add(road(new Vector3(-50, 0, 0), new Vector3(50, 0, 0), 0, "M4"));
        s.roads.Add(road(new Vector3(0, 0, -50), new Vector3(0, 0, 50), 1, "M4"));
        s.squares.Add(new SquareDTO
        {
            objectType = "CROSS_4", center = Vector3.Zero, direction = Vector3.UnitX,
            length = 7f, width = 7f, zOrder = 2, markType = RoadMarkType.Double, lightingClass = "C1",
        });
        // Corner masts light the junction itself, aimed at its centre.
        foreach (var (x, z) in new[] { (-6f, -6f), (6f, -6f), (6f, 6f), (-6f, 6f) })
            s.lights.Add(pole(x, z, new Vector3(-x, 0, -z), 12f, CORNER_LIGHT, CORNER_NAME));
        // Each arm: two poles on its right-hand side.
        foreach (float d in new[] { 22f, 44f })
        {
            s.lights.Add(pole(d, -5f, Vector3.UnitZ, 10f, STREET_LIGHT, STREET_NAME));
            s.lights.Add(pole(-d, 5f, -Vector3.UnitZ, 10f, STREET_LIGHT, STREET_NAME));
            s.lights.Add(pole(5f, d, -Vector3.UnitX, 10f, STREET_LIGHT, STREET_NAME));
            s.lights.Add(pole(-5f, -d, Vector3.UnitX, 10f, STREET_LIGHT, STREET_NAME));
        }
        foreach (var (x, z) in new[] { (-25f, -25f), (25f, -25f), (25f, 25f), (-25f, 25f) })
        {
            s.decors.Add(decor(x * z > 0 ? "HOUSE_1" : "HOUSE_2", x, z, new Vector3(-x, 0, 0)));
            s.decors.Add(decor("TREE_PYR", x * 0.5f, z * 0.5f, Vector3.UnitX));
        }
        s.decors.Add(decor("SIGN_MAIN_ROAD", 8f, -9f, -Vector3.UnitX));
        s.decors.Add(decor("SIGN_MAIN_ROAD", -8f, 9f, Vector3.UnitX));
        s.decors.Add(decor("SIGN_GIVE_WAY", 9f, 8f, -Vector3.UnitZ));
        s.decors.Add(decor("SIGN_GIVE_WAY", -9f, -8f, Vector3.UnitZ));
        s.decors.Add(decor("CAR_3", -30f, -1.75f, Vector3.UnitX));
        s.decors.Add(decor("CAR_1", 1.75f, 30f, -Vector3.UnitZ));
        return s;
    }
}

/// <summary>A scene whose objects are the template's records.</summary>
sealed class TemplateScene : IProjectScene
{
    readonly SceneDTO objects;

    public TemplateScene(Catalog catalog, SceneDTO objects)
    {
        this.catalog = catalog;
        this.objects = objects;
    }

    public Catalog catalog { get; }
    public void loadCatalog() { }
    public void sendCatalog() { }
    public void setLastLoadedProject(string path) { }

    public void collectObjects(SceneDTO scene) => scene.addObjects(objects);

    public List<string> usedLightIds() => objects.lights.Select(l => l.id!).ToList();
    public void createProject() { }
    public System.Collections.IEnumerable buildObjects(SceneDTO scene) => Array.Empty<object>();
    public System.Collections.IEnumerable orderRoads() => Array.Empty<object>();
    public void onProjectLoaded() { }
    public void showLoadedProject() { }
    public void finishOperation() { }
}
