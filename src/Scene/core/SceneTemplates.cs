// SceneTemplates: the one place where the scene's object templates are registered: the
// templates built in code by ObjectTemplates (roads, areas, luminaires with their controllers,
// the decoration models, the ground), one per object kind, named after the kind's tag and
// listed in the kinds' declaration order (the first is the fallback). A replacement factory
// for a kind can be given (tests, variants) and wins over the built-in one.

using Engine.Logging;
using Engine.Scene;

namespace Scene.Core;

public static class SceneTemplates
{
    /// <summary>Every object type that has a template: the types of every kind, in their declaration order.</summary>
    public static readonly ObjectType[] KINDS = ObjectType.predefined.Where(t => ObjectKinds.of(t) != null).ToArray();

    /// <summary>The ground plane's template.</summary>
    public const string GROUND = ObjectTemplates.GROUND;

    /// <summary>Registers the templates in the world and lists the object kinds' names in <paramref name="names"/>.</summary>
    public static void registerObjectTemplates(World world, List<string> names, Func<ObjectType, Func<GameObject>?>? replacement)
    {
        ObjectTemplates.register(world.Templates);
        foreach (ObjectType kind in KINDS)
        {
            string name = kind.getTag();
            Func<GameObject>? replaced = replacement?.Invoke(kind);
            if (replaced != null) world.Templates.Register(name, replaced);
            if (!world.Templates.Contains(name))
            {
                Log.Error("No template for " + name);
                continue;
            }
            names.Add(name);
        }
    }
}
