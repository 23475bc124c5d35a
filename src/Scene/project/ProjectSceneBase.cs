// ProjectSceneBase: the parts of the project seam that need only the catalog database, the
// preferences and the state manager. The application root derives from it (or wraps it) and
// adds the scene-object side: collecting records from the roots, building objects from them,
// the stacking order, createProject, onProjectLoaded and the view reset after a load.
using Engine.Scene;

namespace Scene.Projects;

public abstract class ProjectSceneBase : IProjectScene
{
    /// <summary>Preference key of the last saved project's path.</summary>
    public const string LAST_PROJECT_PATH = "LAST_PROJECT_PATH";

    /// <summary>The catalog database of the scene.</summary>
    protected abstract DB db { get; }

    public Catalog catalog => db.catalog;

    public void loadCatalog() => db.loadCatalog();

    /// <summary>Logs the catalog's size, then sends the catalog text as the host's catalog event.</summary>
    public void sendCatalog()
    {
        db.catalog.printState();
        ClientMessages.send(db.toJSON());
    }

    public void setLastLoadedProject(string path)
    {
        var preferences = World.Current.Preferences;
        preferences.SetString(LAST_PROJECT_PATH, path);
        preferences.Save();
    }

    public void finishOperation() => StateManager.manager.process(new FinishOperation());

    public abstract void collectObjects(SceneDTO scene);
    public abstract List<string> usedLightIds();
    public virtual System.Collections.IEnumerable clearObjects() => Array.Empty<object>();
    public abstract void createProject();
    public abstract System.Collections.IEnumerable buildObjects(SceneDTO scene);
    public abstract System.Collections.IEnumerable orderRoads();
    public abstract void onProjectLoaded();
    public abstract void showLoadedProject();
}
