// ObjectHost: the few shared facilities of the application root that the scene objects use:
// whether an illumination result is held, the stream of new results, the shared road and
// ground textures, the search of an object by name under the scene root's roots, and the
// photometric solid of a luminaire.
//
// By default each goes to the started application root (GameManager.gameManager) and to
// SharedResources; without a started root they answer as an empty scene would (no result,
// objects found under the object tagged SCENE_ROOT). Tests replace them one by one.
using System.Reactive.Disposables;
using Engine.Rendering;
using Engine.Scene;

namespace Scene.Objects;

public static class ObjectHost
{
    /// <summary>True while the root holds an illumination result.</summary>
    public static Func<bool> hasLightMap = rootHasLightMap;

    /// <summary>Subscribes an action to every new illumination result (also the current one, at once).</summary>
    public static Func<Action, IDisposable> subscribeLightUpdate = subscribeToRoot;

    /// <summary>The texture named by ROAD_TEXTURE, or null.</summary>
    public static Func<Texture?> roadTexture = () => SharedResources.roadTexture;

    /// <summary>The texture named by GROUND_TEXTURE, or null.</summary>
    public static Func<Texture?> groundTexture = () => SharedResources.groundTexture;

    /// <summary>A direct child, active or not, of one of the scene root's direct children.</summary>
    public static Func<string, GameObject?> findInactiveObject = name =>
        GameManager.gameManager is GameManager gm ? gm.findInactiveObject(name) : findUnderSceneRoot(name);

    /// <summary>Makes a luminaire's photometric solid follow its luminaire id (the photometry line sets this).</summary>
    public static Action<LightingPoleController> updateIesModel = _ => { };

    /// <summary>Back to the default answers (tests).</summary>
    public static void reset()
    {
        hasLightMap = rootHasLightMap;
        subscribeLightUpdate = subscribeToRoot;
        roadTexture = () => SharedResources.roadTexture;
        groundTexture = () => SharedResources.groundTexture;
        findInactiveObject = name => GameManager.gameManager is GameManager gm ? gm.findInactiveObject(name) : findUnderSceneRoot(name);
        updateIesModel = _ => { };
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
