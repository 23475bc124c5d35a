// ObjectHost: the few shared facilities of the application root that the scene objects use:
// whether an illumination result is held, the stream of new results, the shared road and
// ground textures, the search of an object by name under the scene root's roots, and the
// photometric solid of a luminaire.
//
// By default each goes to the started application root (GameManager.gameManager) and to
// SharedResources; without a started root they answer as an empty scene would (no result,
// objects found under the object tagged SCENE_ROOT). Each world has its own set; tests replace
// them one by one.
using System.Reactive.Disposables;
using Engine.Rendering;
using Engine.Scene;

namespace Scene.Objects;

public static class ObjectHost
{
    /// <summary>The current world's answers.</summary>
    public sealed class Hooks
    {
        public Func<bool> hasLightMap = rootHasLightMap;
        public Func<Action, IDisposable> subscribeLightUpdate = subscribeToRoot;
        public Func<Texture?> roadTexture = () => SharedResources.roadTexture;
        public Func<Texture?> groundTexture = () => SharedResources.groundTexture;
        public Func<string, GameObject?> findInactiveObject = name =>
            GameManager.gameManager is GameManager gm ? gm.findInactiveObject(name) : findUnderSceneRoot(name);
        public Action<LightingPoleController> updateIesModel = _ => { };
    }

    static Hooks hooks => WorldState.current<Hooks>();

    /// <summary>True while the root holds an illumination result.</summary>
    public static Func<bool> hasLightMap { get => hooks.hasLightMap; set => hooks.hasLightMap = value; }

    /// <summary>Subscribes an action to every new illumination result (also the current one, at once).</summary>
    public static Func<Action, IDisposable> subscribeLightUpdate { get => hooks.subscribeLightUpdate; set => hooks.subscribeLightUpdate = value; }

    /// <summary>The texture named by ROAD_TEXTURE, or null.</summary>
    public static Func<Texture?> roadTexture { get => hooks.roadTexture; set => hooks.roadTexture = value; }

    /// <summary>The texture named by GROUND_TEXTURE, or null.</summary>
    public static Func<Texture?> groundTexture { get => hooks.groundTexture; set => hooks.groundTexture = value; }

    /// <summary>A direct child, active or not, of one of the scene root's direct children.</summary>
    public static Func<string, GameObject?> findInactiveObject { get => hooks.findInactiveObject; set => hooks.findInactiveObject = value; }

    /// <summary>Makes a luminaire's photometric solid follow its luminaire id (the photometry line sets this).</summary>
    public static Action<LightingPoleController> updateIesModel { get => hooks.updateIesModel; set => hooks.updateIesModel = value; }

    /// <summary>Back to the default answers in the current world.</summary>
    public static void reset()
    {
        World.Current.Services.Set(new Hooks());
        SharedResources.reset();
    }

    static bool rootHasLightMap() => GameManager.gameManager is GameManager gm && gm.getLightMap() != null;

    static IDisposable subscribeToRoot(Action action) =>
        GameManager.gameManager is GameManager gm ? gm.subscribeLightUpdate(_ => action()) : Disposable.Empty;

    static GameObject? findUnderSceneRoot(string name)
    {
        GameObject? sceneRoot = World.Current.FindWithTag(Tags.SCENE_ROOT);
        if (sceneRoot == null) return null;
        foreach (Transform root in sceneRoot.Transform.Children)
            foreach (Transform child in root.Children)
                if (child.Name == name) return child.GameObject;
        return null;
    }
}
