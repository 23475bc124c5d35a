// DB: the catalog database. Holds the luminaire catalog (replaced by a fresh one at every
// loadCatalog, so merges never pile up across projects) and the template catalog (loaded once
// and kept), and knows their folders.
//
// Folders follow AppPaths and are computed on each use; each ends with a directory separator.
// The application root makes it with DB.withDefaultCatalog(), so that a fresh install first
// gets the catalog shipped in the assets (ensureDefaultCatalog); loadCatalog reads it later (on
// the start-up worker), or DB.startUp() does both at once.
using Engine.Logging;
using Engine.Scene;
using Engine.Storage;

namespace Scene.Catalogs;

public class DB
{
    public const string PROJECT_DB_VERSION = "project_db_version";
    public const string LIGHT_DB_VERSION = "light_db_version";

    /// <summary>Versions of the shipped catalogs installed into the data folder (see DefaultCatalog).</summary>
    public const string PROJECT_DEFAULT_VERSION = "project_default_version";
    public const string LIGHT_DEFAULT_VERSION = "light_default_version";

    static readonly string SEP = Path.DirectorySeparatorChar.ToString();

    public static string LIGHTS_FOLDER => Path.Combine(AppPaths.dataPath, "lights") + SEP;
    public static string PROJECT_FOLDER => Path.Combine(AppPaths.dataPath, "projects") + SEP;
    /// <summary>
    /// Where an opened project's attached files go: a folder of this program's own in the cache
    /// (named by its process id), so two programs that share a cache folder never empty each
    /// other's, and a save finds the files of its own project there (see AttachedFiles).
    /// </summary>
    public static string PROJECT_FILES_TEMP_PATH => Folders.ownFolder(Path.Combine(AppPaths.temporaryCachePath, "VardelMobile"));

    /// <summary>The default catalogs shipped with the program: assets/catalog/lights and assets/catalog/projects.</summary>
    public static string DEFAULT_LIGHTS_FOLDER => Path.Combine(AppPaths.assetsPath, "catalog", "lights") + SEP;
    public static string DEFAULT_PROJECT_FOLDER => Path.Combine(AppPaths.assetsPath, "catalog", "projects") + SEP;
    public static string DEFAULT_CATALOG_VERSION_FILE => Path.Combine(AppPaths.assetsPath, "catalog", "version.xml");

    // Replaced whole, never changed in place by loadCatalog: readers on other threads see one or the other.
    public volatile Catalog catalog = new();
    public volatile ProjectCatalog? projectCatalog;

    /// <summary>
    /// Reads a fresh luminaire catalog and, the first time only, the template catalog. Each is
    /// filled before it is made current, so a reader on the main thread sees the previous
    /// catalog or the complete new one while this runs on a worker. Never throws.
    /// </summary>
    public void loadCatalog()
    {
        try
        {
            var fresh = new Catalog();
            fresh.load(LIGHTS_FOLDER, "");
            catalog = fresh;
            Log.Info("DB:Light catalog loaded into memory");
            if (projectCatalog == null)
            {
                var templates = new ProjectCatalog();
                templates.load(PROJECT_FOLDER);
                projectCatalog = templates;
                Log.Info("DB:Templates catalog loaded into memory");
            }
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    /// <summary>
    /// The catalog database for the application root's start-up: a data folder without a
    /// luminaire or template catalog first receives a copy of the default catalog shipped with
    /// the program; the new DB is empty until loadCatalog. Never throws.
    /// </summary>
    public static DB withDefaultCatalog()
    {
        ensureDefaultCatalog();
        return new DB();
    }

    /// <summary>withDefaultCatalog, then both catalogs loaded at once (synchronous start-up).</summary>
    public static DB startUp()
    {
        DB db = withDefaultCatalog();
        db.loadCatalog();
        return db;
    }

    /// <summary>
    /// Copies the shipped luminaire and template catalogs into the data folder where it has none
    /// yet (no "preload/luminaires.xml", no "preload/projects.xml") or where its catalog came
    /// from an older shipped catalog; a catalog the updater installed from a server with a
    /// version at least as new is never touched. Versions are read from and recorded in
    /// <paramref name="preferences"/> (the current world's unless given). True when anything
    /// was copied. Never throws.
    /// </summary>
    public static bool ensureDefaultCatalog(Preferences? preferences = null)
    {
        try
        {
            preferences ??= World.Current.Preferences;
            long shipped = DefaultCatalog.shippedVersion(DEFAULT_CATALOG_VERSION_FILE);
            bool lights = DefaultCatalog.installOrRefresh(DEFAULT_LIGHTS_FOLDER, LIGHTS_FOLDER, "luminaires.xml", shipped,
                preferences, LIGHT_DB_VERSION, LIGHT_DEFAULT_VERSION);
            bool projects = DefaultCatalog.installOrRefresh(DEFAULT_PROJECT_FOLDER, PROJECT_FOLDER, "projects.xml", shipped,
                preferences, PROJECT_DB_VERSION, PROJECT_DEFAULT_VERSION);
            return lights || projects;
        }
        catch (Exception e)
        {
            Log.Exception(e);
            return false;
        }
    }
}
