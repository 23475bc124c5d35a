// The data loading routine of the application root, run once after the database updater has
// finished: at the end of the frame a worker reads the catalog and builds its JSON text; back on
// the main thread the host is asked for the project to open. An existing project is loaded
// (on failure the catalog goes to the host, then the "project not found" error); without one
// the catalog text goes to the host.

using System.Collections;
using Engine.Logging;
using Engine.Routines;

public partial class GameManager
{
    public IEnumerator dataLoadingRoutine()
    {
        yield return new WaitForEndOfFrame();
        World.Workers.Run(
            () =>
            {
                loadCatalog();
                return seams.catalogJson?.Invoke(this);
            },
            openProjectOrSendCatalog,
            e => Log.Error("Could not read the catalog: " + e.Message));
    }

    void openProjectOrSendCatalog(string? catalogText)
    {
        string path = (messageManager ?? MessageManager.instance).getCurrentProjectPath();
        if (path.Length > 0 && File.Exists(path) && seams.loadProject != null)
        {
            seams.loadProject(path, () => { }, () =>
            {
                string? current = seams.catalogJson?.Invoke(this) ?? catalogText;
                if (current != null) ClientMessages.send(current);
                ClientMessages.send(ClientMessages.error(ClientMessages.ErrorType.PROJECT_NOT_FOUND));
            });
            return;
        }
        if (catalogText != null) ClientMessages.send(catalogText);
    }
}
