// GameManagerSeams: the pieces of the application root's start-up and project creation that
// other parts of the program provide. Each is optional; a missing one is left out of the
// sequence. The program fills them before the scene's first frame (see SceneAssembler).

using System.Collections;

namespace Scene.Core;

public sealed class GameManagerSeams
{
    /// <summary>
    /// Makes the catalog database (start-up step 2): a data folder without catalogs first gets
    /// the default catalog shipped with the program; the catalogs are read later, by the data
    /// loading routine on a worker.
    /// </summary>
    public Func<DB>? createDatabase = DB.withDefaultCatalog;

    /// <summary>Deletes the report folder with its contents and creates it again empty (step 3).</summary>
    public Action? clearReportFolder;

    /// <summary>Makes the illumination calculator (step 7); the root calls its init with its own object.</summary>
    public Func<ILightCalculator>? createCalculator;

    /// <summary>Starts the database updater (step 12); it calls the given action once it has finished.</summary>
    public Action<Action>? startUpdater = WWWloader.startUp;

    /// <summary>The data loading routine, started when the updater has finished: reads the catalog, then opens the host's project or sends the catalog.</summary>
    public Func<GameManager, IEnumerator>? dataLoading = gm => DataLoading.routine(() =>
    {
        DB db = gm.db ?? throw new InvalidOperationException("The catalog database is not created");
        db.loadCatalog();
        return db.toJSON();
    }, ProjectScene.current!);
}
