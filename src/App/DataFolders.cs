// Where the program keeps its files, resolved once from the command line:
// - Data: persistent data (lights/, projects/, reports/, preferences); default: the user's local
//   application data folder joined with "RoadLight"; --data overrides.
// - Cache: temporary files (tempLights/, tempProjects/, VardelMobile/); default: a "RoadLight"
//   folder in the system's temp folder; --cache overrides.
// - Assets: the read-only application data beside the program (fonts, shaders, textures, urls.xml).
// - Out: pictures and screenshots; default: the cache folder's "pictures".
namespace App;

public sealed class DataFolders
{
    public const string ProgramName = "RoadLight";

    public string Data { get; }
    public string Cache { get; }
    public string Assets { get; }
    public string Out { get; }

    public DataFolders(string data, string cache, string assets, string output)
    {
        Data = data;
        Cache = cache;
        Assets = assets;
        Out = output;
    }

    public static DataFolders Resolve(AppOptions options)
    {
        string data = options.Data is { } d ? Path.GetFullPath(d) : DefaultData();
        string cache = options.Cache is { } c ? Path.GetFullPath(c) : DefaultCache();
        string output = options.Out is { } o ? Path.GetFullPath(o) : Path.Combine(cache, "pictures");
        return new DataFolders(data, cache, DefaultAssets(), output);
    }

    public static string DefaultData() => Path.Combine(
        Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify),
        ProgramName);

    public static string DefaultCache() => Path.Combine(Path.GetTempPath(), ProgramName);

    public static string DefaultAssets() => Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>Creates the folders the program writes to; false with a message when one cannot be made or written.</summary>
    public bool Prepare(out string? error)
    {
        foreach (var (what, path) in new[] { ("data", Data), ("cache", Cache), ("output", Out) })
        {
            if (!EnsureWritableFolder(path, out string? why))
            {
                error = $"the {what} folder '{path}' cannot be written: {why}";
                return false;
            }
        }
        error = null;
        return true;
    }

    /// <summary>Creates the folder when missing and proves it writable with a short-lived file.</summary>
    public static bool EnsureWritableFolder(string path, out string? why)
    {
        try
        {
            Directory.CreateDirectory(path);
            string probe = Path.Combine(path, $".write-test-{Environment.ProcessId}-{Guid.NewGuid():N}");
            using (File.Create(probe, 1, FileOptions.DeleteOnClose)) { }
            why = null;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            why = Engine.Storage.PathProblem.Describe(path, e, folder: true);
            return false;
        }
    }
}
