// TemplateRegistry: named factories that build a fresh object of a kind (our equivalent of
// cloning a prepared object). Names keep their registration order; lookups are exact.
namespace Engine.Scene;

public sealed class TemplateRegistry
{
    readonly World world;
    readonly List<string> names = new();
    readonly Dictionary<string, Func<GameObject>> factories = new(StringComparer.Ordinal);

    internal TemplateRegistry(World world) => this.world = world;

    /// <summary>Names in registration order.</summary>
    public IReadOnlyList<string> Names => names;

    public bool Contains(string name) => factories.ContainsKey(name);

    /// <summary>Adds or replaces the factory of a name (a replaced name keeps its place).</summary>
    public void Register(string name, Func<GameObject> factory)
    {
        if (!factories.ContainsKey(name)) names.Add(name);
        factories[name] = factory;
    }

    /// <summary>Builds a fresh object from the named factory, optionally under parent; null (logged) if unknown.</summary>
    public GameObject? Instantiate(string name, Transform? parent = null)
    {
        if (!factories.TryGetValue(name, out var factory))
        {
            Logging.Log.Error("Templates: no template named " + name);
            return null;
        }
        GameObject result;
        using (world.Use()) result = factory();
        if (parent != null) result.Transform.SetParent(parent, false);
        return result;
    }
}
