// DataLoading: the start-up loading of the catalogs, run as a routine once the database
// updater has finished. After the current frame, a worker job loads the catalog and builds its
// JSON text for the host; back on the main thread the host is asked for the project to open.
// An existing project is loaded (the loader sends the catalog itself); when it cannot be
// loaded, the host hears the catalog and then "qorra_error"; so it does when the host names a
// project that does not exist. Without a project the catalog text goes to the host. The project commands wait while all this is under way (StartUpGate).
using System.Collections;
using Engine.Routines;
using Engine.Scene;

namespace Scene.Projects;

public static class DataLoading
{
    /// <param name="loadCatalogJson">Worker-thread work: loads the catalog database and returns its JSON text.</param>
    public static IEnumerator routine(Func<string> loadCatalogJson, IProjectScene scene)
    {
        StartUpGate.begin();
        yield return WaitForEndOfFrame.Instance;
        World.Current.Workers.Run(loadCatalogJson, json => openProjectOrSend(json, scene), e =>
        {
            // Still open the host's project; there is no catalog text to send without one.
            Engine.Logging.Log.Exception(e);
            openProjectOrSend(null, scene);
        });
    }

    /// <summary>Main thread, with the catalog loaded.</summary>
    internal static void openProjectOrSend(string? json, IProjectScene scene)
    {
        string path;
        try
        {
            path = MessageManager.instance.getCurrentProjectPath();
        }
        catch
        {
            StartUpGate.end();
            throw;
        }
        if (path.Length > 0 && File.Exists(path))
        {
            new SceneLoader(scene).loadAsync(path, StartUpGate.end, () =>
            {
                try
                {
                    scene.sendCatalog();
                    ClientMessages.send(ClientMessages.error(ClientMessages.ErrorType.PROJECT_NOT_FOUND));
                }
                finally
                {
                    StartUpGate.end();
                }
            });
            return;
        }
        if (json != null) ClientMessages.send(json);
        // A project the host named that is not there is a failure the host must hear of, as
        // for one that cannot be read.
        if (path.Length > 0)
        {
            Engine.Logging.Log.Error(ProjectFile.describeMissing(path));
            ClientMessages.send(ClientMessages.error(ClientMessages.ErrorType.PROJECT_NOT_FOUND));
        }
        StartUpGate.end();
    }
}
