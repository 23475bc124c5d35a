// ProjectSeams: plugs the project line into the application root's start-up seams: the data
// loading routine (catalog and its JSON on a worker thread, then the host's project or the
// catalog event) and the catalog event after a new project reloaded the catalog.
public static class ProjectSeams
{
    public static GameManagerSeams install(GameManagerSeams seams)
    {
        seams.dataLoading = gm => DataLoading.routine(() => loadCatalogJson(gm), projectScene(gm));
        ProjectCatalog.projectFilesReader = path => ProjectFile.read(path) is { } project ? project.files ?? new XML.Files() : null;
        return seams;
    }

    /// <summary>Worker thread: a fresh catalog and the text the host receives for it.</summary>
    static string loadCatalogJson(GameManager gm)
    {
        DB db = gm.db ?? throw new InvalidOperationException("The catalog database is not created");
        db.loadCatalog();
        return db.toJSON();
    }

    static IProjectScene projectScene(GameManager gm) => ProjectScene.current ?? new GameManagerProjectScene(gm);
}
