// ObjectHost: the few shared facilities of the application root that the scene objects use:
// whether an illumination result is held, the stream of new results, the shared road and
// ground textures and the search of an object by name under the scene root's roots.
//
// They are a service of the world (IObjectHost), registered by the scene assembler; the static
// accessors read the current world's. The default (SceneObjectHost) goes to the started
// application root (GameManager.gameManager) and to SharedResources; without a started root it
// answers as an empty scene would (no result, objects found under the object tagged
// SCENE_ROOT). Tests register their own, usually a SceneObjectHost with a few answers replaced.
using System.Reactive.Disposables;
using Engine.Rendering;
using Engine.Scene;

namespace Scene.Objects;

public interface IObjectHost
{
    /// <summary>True while the root holds an illumination result.</summary>
    bool hasLightMap();

    /// <summary>Subscribes an action to every new illumination result (also the current one, at once).</summary>
    IDisposable subscribeLightUpdate(Action action);

    /// <summary>The texture named by ROAD_TEXTURE, or null.</summary>
    Texture? roadTexture();

    /// <summary>The texture named by GROUND_TEXTURE, or null.</summary>
    Texture? groundTexture();

    /// <summary>A direct child, active or not, of one of the scene root's direct children.</summary>
    GameObject? findInactiveObject(string name);
}

/// <summary>The application root's answers (an empty scene's without a started root).</summary>
public class SceneObjectHost : IObjectHost
{
    public virtual bool hasLightMap() => GameManager.gameManager is GameManager gm && gm.getLightMap() != null;

    public virtual IDisposable subscribeLightUpdate(Action action) =>
        GameManager.gameManager is GameManager gm ? gm.subscribeLightUpdate(_ => action()) : Disposable.Empty;

    public virtual Texture? roadTexture() => SharedResources.roadTexture;

    public virtual Texture? groundTexture() => SharedResources.groundTexture;

    public virtual GameObject? findInactiveObject(string name) =>
        GameManager.gameManager is GameManager gm ? gm.findInactiveObject(name) : findUnderSceneRoot(name);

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

/// <summary>The current world's object host.</summary>
public static class ObjectHost
{
    /// <summary>The object host of <paramref name="world"/> (the default one when none is registered).</summary>
    public static IObjectHost of(World world) => world.Services.GetOrAdd<IObjectHost>(() => new SceneObjectHost());

    static IObjectHost current => of(World.Current);

    public static bool hasLightMap() => current.hasLightMap();

    public static IDisposable subscribeLightUpdate(Action action) => current.subscribeLightUpdate(action);

    public static Texture? roadTexture() => current.roadTexture();

    public static Texture? groundTexture() => current.groundTexture();

    public static GameObject? findInactiveObject(string name) => current.findInactiveObject(name);

    /// <summary>Back to the default answers and freshly loaded textures in the current world.</summary>
    public static void reset()
    {
        World.Current.Services.Set<IObjectHost>(new SceneObjectHost());
        SharedResources.reset();
    }
}
