// IProjectScene: what the project loader and the project commands need from the live scene.
//
// The loader itself deals in records (SceneDTO), files, the parameter store and the catalog;
// this seam is the rest: the application root's catalog and project calls, and the
// conversion between scene objects and their records. The application root provides the one
// implementation for the running program (ProjectScene.current); tests provide their own.
namespace Scene.Projects;

public interface IProjectScene
{
    /// <summary>The current luminaire catalog.</summary>
    Catalog catalog { get; }

    /// <summary>Reloads the luminaire catalog from disk, synchronously (a new catalog becomes current).</summary>
    void loadCatalog();

    /// <summary>Sends the current catalog to the host as its catalog event.</summary>
    void sendCatalog();

    /// <summary>Stores the path of the last saved project in the preferences ("" for a new project).</summary>
    void setLastLoadedProject(string path);

    /// <summary>
    /// Appends one record per saved object of each kind (ObjectKinds.all; each kind's records
    /// say which objects under its root are saved, in child order) to the scene's lists.
    /// </summary>
    void collectObjects(SceneDTO scene);

    /// <summary>The light identifier of every child of the light root, in child order, with repeats.</summary>
    List<string> usedLightIds();

    /// <summary>
    /// Removes the scene objects ahead of createProject, one item per object, so that the caller
    /// may let frames pass between them; createProject removes whatever is left.
    /// </summary>
    System.Collections.IEnumerable clearObjects() => Array.Empty<object>();

    /// <summary>Empties the scene, resets parameters, stacking order, history and result, enters the plan view.</summary>
    void createProject();

    /// <summary>
    /// Builds one scene object per record, kind by kind in the order of ObjectKinds.all.
    /// Enumerating builds them, one item per object, so the caller may let frames pass
    /// between objects.
    /// </summary>
    System.Collections.IEnumerable buildObjects(SceneDTO scene);

    /// <summary>
    /// Hands every active stackable road to the road order, by stacking order ascending
    /// (stable); enumerating does it, one item per road.
    /// </summary>
    System.Collections.IEnumerable orderRoads();

    /// <summary>Reports the loaded project: calculation availability, saved status.</summary>
    void onProjectLoaded();

    /// <summary>After a load: plan view state and both cameras reset.</summary>
    void showLoadedProject();

    /// <summary>Closes an open edit, recording its pending change (a finish-operation command through the state manager).</summary>
    void finishOperation();
}

/// <summary>The scene the project loader and commands work on.</summary>
public static class ProjectScene
{
    /// <summary>The current world's scene: set by the application root when it starts; null before (commands then log and do nothing).</summary>
    public static IProjectScene? current
    {
        get => Engine.Scene.World.Current.Services.Get<IProjectScene>();
        set => Engine.Scene.World.Current.Services.Set(value);
    }
}
