// ResourceStore: read-only assets by name from an assets folder. A name is a path relative to
// the folder without its extension ("textures/road1" or just "road1": a bare name is looked up
// anywhere below the folder). Textures are PNG files, cached by name. A missing resource gives
// null quietly (callers that need it say so in their own words; Exists asks first); one that
// exists but cannot be read gives null and a log line. Names that would leave the folder, or
// that hold a NUL, are refused.
using Engine.Rendering;

namespace Engine.Storage;

public sealed class ResourceStore
{
    readonly Dictionary<string, Texture2D?> textures = new(StringComparer.OrdinalIgnoreCase);
    readonly object gate = new();
    Dictionary<string, string>? index;

    /// <summary>No folder: every lookup misses.</summary>
    public ResourceStore() { }

    public ResourceStore(string assetsFolder) => AssetsFolder = Path.GetFullPath(assetsFolder);

    public string? AssetsFolder { get; }

    /// <summary>The file for a resource name with one of the extensions, or null.</summary>
    public string? FindFile(string name, params string[] extensions)
    {
        // A NUL can name no file, and the path functions throw on it.
        if (AssetsFolder == null || string.IsNullOrWhiteSpace(name) || name.Contains('\0')) return null;
        string clean = name.Replace('\\', '/').Trim('/');
        if (clean.Split('/').Any(p => p == ".." || p == ".") || Path.IsPathRooted(name)) return null;
        foreach (string ext in extensions)
        {
            string direct = Path.GetFullPath(Path.Combine(AssetsFolder, clean + ext));
            if (direct.StartsWith(AssetsFolder, StringComparison.Ordinal) && File.Exists(direct)) return direct;
        }
        if (clean.Contains('/')) return null;
        Dictionary<string, string> byName = Index();
        foreach (string ext in extensions)
            if (byName.TryGetValue(clean + ext, out string? path)) return path;
        return null;
    }

    Dictionary<string, string> Index()
    {
        lock (gate)
        {
            if (index != null) return index;
            index = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            if (Directory.Exists(AssetsFolder))
                foreach (string file in Directory.EnumerateFiles(AssetsFolder!, "*", SearchOption.AllDirectories).OrderBy(f => f, StringComparer.Ordinal))
                    index.TryAdd(Path.GetFileName(file), file);
            return index;
        }
    }

    /// <summary>A text file (.txt, .xml, .json, .csv or no extension), or null.</summary>
    public string? LoadText(string name)
    {
        string? path = FindFile(name, ".txt", ".xml", ".json", ".csv", "");
        if (path == null) return null;
        try
        {
            return File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logging.Log.Error("Resources: cannot read " + name + ": " + e.Message);
            return null;
        }
    }

    public byte[]? LoadBytes(string name, params string[] extensions)
    {
        string? path = FindFile(name, extensions.Length == 0 ? new[] { "" } : extensions);
        if (path == null) return null;
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logging.Log.Error("Resources: cannot read " + name + ": " + e.Message);
            return null;
        }
    }

    /// <summary>A PNG texture by name (cached: the same object each time), or null.</summary>
    public Texture2D? LoadTexture(string name)
    {
        lock (gate)
            if (textures.TryGetValue(name, out Texture2D? cached)) return cached;
        byte[]? bytes = LoadBytes(name, ".png");
        Texture2D? texture = bytes == null ? null : Texture2D.FromPng(bytes, name);
        lock (gate) textures[name] = texture;
        return texture;
    }

    public bool Exists(string name) => FindFile(name, ".png", ".txt", ".xml", ".json", ".csv", "") != null;
}
