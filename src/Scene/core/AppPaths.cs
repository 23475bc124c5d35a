// AppPaths: where the program keeps its files.
//
// - dataPath: persistent data (catalogs, reports, preferences);
// - temporaryCachePath: scratch space (downloads being unpacked, a project's attached files);
// - assetsPath: the read-only application data shipped beside the program (default catalog,
//   fonts, urls.xml).
// The program sets them from its command line before the scene starts; tests point them at
// their own folders and call reset() afterwards. Folders derived from them (DB.LIGHTS_FOLDER
// and the like) are computed on each use, so a change takes effect at once.
namespace Scene.Core;

public static class AppPaths
{
    public static string dataPath = defaultDataPath();
    public static string temporaryCachePath = defaultCachePath();
    public static string assetsPath = defaultAssetsPath();

    /// <summary>Back to the defaults: the user's local data folder, the system temp folder, assets beside the program.</summary>
    public static void reset()
    {
        dataPath = defaultDataPath();
        temporaryCachePath = defaultCachePath();
        assetsPath = defaultAssetsPath();
    }

    static string defaultDataPath() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify), "RoadLight");

    static string defaultCachePath() => Path.Combine(Path.GetTempPath(), "RoadLight");

    static string defaultAssetsPath() => Path.Combine(AppContext.BaseDirectory, "assets");
}
