// LightQuery: the luminaires placed in the scene, summarised per light identifier for the
// report and for the event that lists the used luminaires. Made afresh for each use; it reads
// the scene as it is at that moment.
//
// A query made without arguments reads its sources from the world's services
// (ILightQuerySources, registered by the scene assembler): by default the supports under the
// application root's light root and the root's current catalog; tests and tools without a
// scene register others.
using System.Globalization;
using Engine.Scene;

namespace Scene.Catalogs;

/// <summary>What a query made without arguments reads.</summary>
public interface ILightQuerySources
{
    /// <summary>The supports in the scene, in child order.</summary>
    IEnumerable<LightingPoleController> sceneLights();

    /// <summary>The luminaire catalog the descriptions come from.</summary>
    Catalog currentCatalog();
}

/// <summary>The supports under the scene's light root and the application root's current catalog (an empty one before it has started).</summary>
public sealed class SceneLightSources : ILightQuerySources
{
    /// <summary>The sources of <paramref name="world"/> (the default ones when none are registered).</summary>
    public static ILightQuerySources of(World world) => world.Services.GetOrAdd<ILightQuerySources>(() => new SceneLightSources());

    public IEnumerable<LightingPoleController> sceneLights() => LightQuery.lightsUnderLightRoot();

    public Catalog currentCatalog() => GameManager.gameManager?.catalog ?? new Catalog();
}

public class LightQuery
{
    public readonly List<LightingPoleController> lights;
    public readonly Dictionary<string, LightDescription> lightTypeById = new();
    // Identifiers in the order of their first occurrence; keeps equal names stable when sorting.
    readonly List<string> firstSeen = new();
    readonly Catalog catalog;

    public LightQuery() : this(SceneLightSources.of(World.Current)) { }

    LightQuery(ILightQuerySources sources) : this(sources.sceneLights(), sources.currentCatalog()) { }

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
