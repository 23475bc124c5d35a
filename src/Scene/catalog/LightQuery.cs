// LightQuery: the luminaires placed in the scene, summarised per light identifier for the
// report and for the event that lists the used luminaires. Made afresh for each use; it reads
// the scene as it is at that moment.
//
// A query made without arguments reads the supports under the application root's light root
// and the root's current catalog; sceneLights and currentCatalog can be pointed elsewhere
// (tests, tools without a scene).
using System.Globalization;
using Engine.Scene;

namespace Scene.Catalogs;

public class LightQuery
{
    /// <summary>Where the current world's queries read by default.</summary>
    public sealed class Sources
    {
        public Func<IEnumerable<LightingPoleController>> sceneLights = lightsUnderLightRoot;
        public Func<Catalog> currentCatalog = () => GameManager.gameManager?.catalog ?? new Catalog();
    }

    static Sources sources => WorldState.current<Sources>();

    /// <summary>The supports under the scene's light root, in child order.</summary>
    public static Func<IEnumerable<LightingPoleController>> sceneLights { get => sources.sceneLights; set => sources.sceneLights = value; }
    /// <summary>The application root's current luminaire catalog (an empty one before it has started).</summary>
    public static Func<Catalog> currentCatalog { get => sources.currentCatalog; set => sources.currentCatalog = value; }

    public readonly List<LightingPoleController> lights;
    public readonly Dictionary<string, LightDescription> lightTypeById = new();
    // Identifiers in the order of their first occurrence; keeps equal names stable when sorting.
    readonly List<string> firstSeen = new();
    readonly Catalog catalog;

    public LightQuery() : this(sceneLights(), currentCatalog()) { }

    public LightQuery(IEnumerable<LightingPoleController> lights, Catalog catalog)
    {
        this.catalog = catalog;
        this.lights = lights.ToList();
        foreach (LightingPoleController l in this.lights)
        {
            string? id = l.light.id;
            if (id == null || lightTypeById.ContainsKey(id)) continue;
            lightTypeById[id] = getLightDescription(id);
            firstSeen.Add(id);
        }
    }

    /// <summary>
    /// The support of each direct child of the light root (the application root's, else the
    /// object tagged LIGHT_ROOT), in child order.
    /// </summary>
    public static IEnumerable<LightingPoleController> lightsUnderLightRoot()
    {
        GameObject? root = GameManager.gameManager?.LIGHT_ROOT ?? World.Current.FindWithTag(Tags.LIGHT_ROOT);
        if (root == null) return Array.Empty<LightingPoleController>();
        return root.Transform.Children.Select(c => c.GameObject.GetComponent<LightingPoleController>()).OfType<LightingPoleController>().ToList();
    }

    /// <summary>One description per luminaire kind, by name in the current culture's order (no name first).</summary>
    public List<LightDescription> getSortedLightTypes()
    {
        StringComparer byCulture = StringComparer.Create(CultureInfo.CurrentCulture, false);
        return firstSeen.Select(id => lightTypeById[id]).OrderBy(d => d.lightName, byCulture).ToList();
    }

    public List<LightingPoleController> getLightByTypeId(string id) => lights.Where(l => l.light.id == id).ToList();

    public LightDescription getLightDescription(string id)
    {
        var d = new LightDescription { lightId = id };
        XML.LightGroup? group = catalog.getGroupByLight(id);
        if (group != null)
        {
            d.imageFileName = group.picture;
            d.description = group.description;
        }
        XML.LightDescription? light = catalog.getLight(id);
        if (light != null)
        {
            d.iesPath = catalog.getIesPath(id);
            d.lightName = light.name;
            XML.LightParamRefs? refs = light.lightParamRefs;
            int n = refs == null ? 0 : Math.Min(refs.code.Count, refs.value.Count);
            for (int i = 0; i < n; i++)
            {
                XML.ParameterDescr? p = catalog.getParameter(refs!.code[i]);
                if (p == null) continue;
                string unit = p.unit ?? "";
                string name = unit.Length > 0 ? p.name + ", " + unit : p.name ?? "";
                d.parameters.Add((name, refs.value[i], unit));
            }
        }
        return d;
    }
}
