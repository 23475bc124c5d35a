// PhotometrySources: where the photometry views (the diagrams and the solids) find a
// luminaire's photometric file, its parse and its type. A service of the world, registered by
// the scene assembler; the default (CatalogPhotometrySources) reads the application root's
// catalog and parse cache. Tests register their own, usually a CatalogPhotometrySources with
// one answer replaced.
using Engine.Scene;

namespace Scene.Photometry;

public interface IPhotometrySources
{
    /// <summary>Where the photometric file of a luminaire id is found; empty when it has none.</summary>
    string iesPathOf(string lightId);

    /// <summary>The cache of parsed files the views share.</summary>
    IESParseCache parseCache();

    /// <summary>The luminaire's type text in the catalog (the luminaire-type parameter's value), or null.</summary>
    string? lightTypeOf(string lightId);
}

/// <summary>The application root's catalog and parse cache (a private cache without a started root).</summary>
public class CatalogPhotometrySources : IPhotometrySources
{
    IESParseCache? fallbackCache;

    /// <summary>The sources of <paramref name="world"/> (the default ones when none are registered).</summary>
    public static IPhotometrySources of(World world) => world.Services.GetOrAdd<IPhotometrySources>(() => new CatalogPhotometrySources());

    public virtual string iesPathOf(string lightId) => GameManager.gameManager?.catalog?.getIesPath(lightId) ?? "";

    public virtual IESParseCache parseCache() => GameManager.gameManager?.iesParseCache ?? (fallbackCache ??= new IESParseCache());

    public virtual string? lightTypeOf(string lightId)
    {
        XML.LightDescription? d = GameManager.gameManager?.catalog?.getLight(lightId);
        XML.LightParamRefs? refs = d?.lightParamRefs;
        if (refs == null) return null;
        for (int k = 0; k < refs.count; k++)
            if (refs.code[k] == Catalog.PARAMETER_LIGHT_TYPE) return refs.value[k] ?? "";
        return null;
    }
}
