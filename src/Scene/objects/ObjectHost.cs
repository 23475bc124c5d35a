// ObjectHost: the few shared facilities of the application root that the scene objects use:
// whether an illumination result is held, the stream of new results, the shared road and
// ground textures, and the search of an object by name under the scene root's roots.
//
// The root wires these to its calculator and resources when it starts (see ObjectTemplates
// for the templates). Until then they answer as an empty scene would: no result, textures
// loaded by the names the parameter store holds, objects found under the scene root by tag.
using System.Reactive.Disposables;
using Engine.Rendering;
using Engine.Scene;

public static class ObjectHost
{
    static readonly NamedTexture road = new(), ground = new();

    /// <summary>True while the root holds an illumination result.</summary>
    public static Func<bool> hasLightMap = () => false;

    /// <summary>Subscribes an action to every new illumination result (also the current one, at once).</summary>
    public static Func<Action, IDisposable> subscribeLightUpdate = _ => Disposable.Empty;

    /// <summary>The texture named by ROAD_TEXTURE, or null.</summary>
    public static Func<Texture?> roadTexture = () => road.get(Parameter.ROAD_TEXTURE);

    /// <summary>The texture named by GROUND_TEXTURE, or null.</summary>
    public static Func<Texture?> groundTexture = () => ground.get(Parameter.GROUND_TEXTURE);

    /// <summary>A direct child, active or not, of one of the scene root's direct children.</summary>
    public static Func<string, GameObject?> findInactiveObject = findUnderSceneRoot;

    /// <summary>Makes a luminaire's photometric solid follow its luminaire id (the photometry line sets this).</summary>
    public static Action<LightingPoleController> updateIesModel = _ => { };

    /// <summary>Back to the stand-alone answers (tests).</summary>
    public static void reset()
    {
        hasLightMap = () => false;
        subscribeLightUpdate = _ => Disposable.Empty;
        roadTexture = () => road.get(Parameter.ROAD_TEXTURE);
        groundTexture = () => ground.get(Parameter.GROUND_TEXTURE);
        findInactiveObject = findUnderSceneRoot;
        updateIesModel = _ => { };
        road.clear();
        ground.clear();
    }

    static GameObject? findUnderSceneRoot(string name)
    {
        GameObject? sceneRoot = World.Current.FindWithTag(Tags.SCENE_ROOT);
        if (sceneRoot == null) return null;
        foreach (Transform root in sceneRoot.Transform.Children)
            foreach (Transform child in root.Children)
                if (child.Name == name) return child.GameObject;
        return null;
    }

    /// <summary>Keeps the last texture while the parameter still names it.</summary>
    sealed class NamedTexture
    {
        string? name;
        Texture? texture;

        public Texture? get(Parameter parameter)
        {
            string wanted = parameter.getString();
            if (wanted == name) return texture;
            name = wanted;
            texture = World.Current.Resources.LoadTexture(wanted);
            return texture;
        }

        public void clear()
        {
            name = null;
            texture = null;
        }
    }
}
