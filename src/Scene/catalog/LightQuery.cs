// LightQuery: the luminaires placed in the scene, summarised per light identifier for the
// report and for the event that lists the used luminaires.
//
// The scene's support controllers are reached through IUsedLight (each yields the light
// identifier of its luminaire). A query made without arguments reads the supports under the
// scene's light root and the catalog given by currentCatalog, which the application root
// points at its database's catalog when it starts.
using System.Globalization;
using Engine.Scene;

/// <summary>A luminaire placed in the scene, as far as the catalog queries need it.</summary>
public interface IUsedLight
{
    /// <summary>The modification identifier of the luminaire (may be null when none is set).</summary>
    string? lightId { get; }
}

public class LightQuery
{
    /// <summary>The supports under the scene's light root, in child order.</summary>
    public static Func<IEnumerable<IUsedLight>> sceneLights = lightsUnderLightRoot;
    /// <summary>The application root's current luminaire catalog.</summary>
    public static Func<Catalog> currentCatalog = () => new Catalog();

    public readonly List<IUsedLight> lights;
    public readonly Dictionary<string, LightDescription> lightTypeById = new();
    // Identifiers in the order of their first occurrence; keeps equal names stable when sorting.
    readonly List<string> firstSeen = new();
    readonly Catalog catalog;

    public LightQuery() : this(sceneLights(), currentCatalog()) { }

    /// <summary>The support component of each direct child of the object tagged LIGHT_ROOT, in child order.</summary>
    public static IEnumerable<IUsedLight> lightsUnderLightRoot()
    {
        GameObject? root = World.Current.FindWithTag(Tags.LIGHT_ROOT);
        if (root == null) return Array.Empty<IUsedLight>();
        return root.Transform.Children.Select(c => c.GameObject.GetComponent<IUsedLight>()).OfType<IUsedLight>().ToList();
    }

    public LightQuery(IEnumerable<IUsedLight> lights, Catalog catalog)
    {
        this.catalog = catalog;
        this.lights = lights.ToList();
        foreach (IUsedLight l in this.lights)
        {
            string? id = l.lightId;
            if (id == null || lightTypeById.ContainsKey(id)) continue;
            lightTypeById[id] = getLightDescription(id);
            firstSeen.Add(id);
        }
    }

    /// <summary>One description per luminaire kind, by name in the current culture's order (no name first).</summary>
    public List<LightDescription> getSortedLightTypes()
    {
        StringComparer byCulture = StringComparer.Create(CultureInfo.CurrentCulture, false);
        return firstSeen.Select(id => lightTypeById[id]).OrderBy(d => d.lightName, byCulture).ToList();
    }

    public List<IUsedLight> getLightByTypeId(string id) => lights.Where(l => l.lightId == id).ToList();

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
