// DB: the catalog database. Holds the luminaire catalog (replaced by a fresh one at every
// loadCatalog, so merges never pile up across projects) and the template catalog (loaded once
// and kept), and knows their folders.
//
// Folders follow AppPaths and are computed on each use; each ends with a directory separator.
// Start-up order for the application root: installDefaultCatalog() (a fresh install gets the
// catalog shipped in the assets), then the database updater, then loadCatalog().
using Engine.Logging;

public class DB
{
    public const string PROJECT_DB_VERSION = "project_db_version";
    public const string LIGHT_DB_VERSION = "light_db_version";

    static readonly string SEP = Path.DirectorySeparatorChar.ToString();

    public static string LIGHTS_FOLDER => Path.Combine(AppPaths.dataPath, "lights") + SEP;
    public static string PROJECT_FOLDER => Path.Combine(AppPaths.dataPath, "projects") + SEP;
    public static string PROJECT_FILES_TEMP_PATH => Path.Combine(AppPaths.temporaryCachePath, "VardelMobile") + SEP;

    /// <summary>The default catalogs shipped with the program: assets/catalog/lights and assets/catalog/projects.</summary>
    public static string DEFAULT_LIGHTS_FOLDER => Path.Combine(AppPaths.assetsPath, "catalog", "lights") + SEP;
    public static string DEFAULT_PROJECT_FOLDER => Path.Combine(AppPaths.assetsPath, "catalog", "projects") + SEP;

    public Catalog catalog = new();
    public ProjectCatalog? projectCatalog;

    /// <summary>Reads a fresh luminaire catalog and, the first time only, the template catalog. Never throws.</summary>
    public void loadCatalog()
    {
        try
        {
            var fresh = new Catalog();
            catalog = fresh;
            fresh.load(LIGHTS_FOLDER, "");
            Log.Info("DB:Light catalog loaded into memory");
            if (projectCatalog == null)
            {
                projectCatalog = new ProjectCatalog();
                projectCatalog.load(PROJECT_FOLDER);
                Log.Info("DB:Templates catalog loaded into memory");
            }
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    /// <summary>
    /// The start-up entry point: installs the shipped catalogs where the data folder has none,
    /// then loads. Synchronous; the database updater, when there is one, runs between the two.
    /// </summary>
    public void startUp()
    {
        installDefaultCatalog();
        loadCatalog();
    }

    /// <summary>Copies the shipped luminaire and template catalogs into the data folder where it has none yet.</summary>
    public static void installDefaultCatalog()
    {
        DefaultCatalog.installIfMissing(DEFAULT_LIGHTS_FOLDER, LIGHTS_FOLDER, "luminaires.xml");
        DefaultCatalog.installIfMissing(DEFAULT_PROJECT_FOLDER, PROJECT_FOLDER, "projects.xml");
    }
}
