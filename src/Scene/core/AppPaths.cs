// AppPaths: where the program keeps its files.
//
// - dataPath: persistent data (catalogs, reports, preferences);
// - temporaryCachePath: scratch space (downloads being unpacked, a project's attached files);
// - assetsPath: the read-only application data shipped beside the program (default catalog,
//   fonts, urls.xml).
// The program sets them from its command line before the scene starts; tests point them at
// their own folders and call reset() afterwards. Paths derived from them (DB.LIGHTS_FOLDER
// and the like) are computed on each use, so a change takes effect at once.
//
// The folders are set before any world exists, so they belong to the flow of execution that
// sets them (an async-local value, seen by the work it starts: worker jobs, tasks), not to a
// world: tests running side by side each keep their own folders.
namespace Scene.Core;

public static class AppPaths
{
    sealed class Paths
    {
        public string data = defaultDataPath();
        public string cache = defaultCachePath();
        public string assets = defaultAssetsPath();

        public Paths copy() => (Paths)MemberwiseClone();
    }

    static readonly Paths defaults = new();
    static readonly AsyncLocal<Paths?> own = new();

    static Paths read => own.Value ?? defaults;

    static Paths write => own.Value ??= defaults.copy();

    public static string dataPath { get => read.data; set => write.data = value; }

    public static string temporaryCachePath { get => read.cache; set => write.cache = value; }

    public static string assetsPath { get => read.assets; set => write.assets = value; }

    /// <summary>Back to the defaults: the user's local data folder, the system temp folder, assets beside the program.</summary>
    public static void reset() => own.Value = null;

    static string defaultDataPath() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify), "RoadLight");

    static string defaultCachePath() => Path.Combine(Path.GetTempPath(), "RoadLight");

    static string defaultAssetsPath() => Path.Combine(AppContext.BaseDirectory, "assets");
}
