// ShaderLibrary: our GLSL shaders by name and keyword set.
//
// Configuration: a folder of NAME.vert / NAME.frag pairs (assets/shaders). Each distinct keyword
// set of a name is one variant: "#version 330", then "#define KEYWORD" per keyword, then the
// source. Variants are compiled on first use and cached; a variant that fails to compile is
// logged once and replaced by the fallback (raylib's default shader) so drawing goes on.
// Dependencies: a live OpenGL context (create after the window).
// Limitations: uniform locations are cached per variant; unknown uniforms (-1) are skipped.
using Engine.Logging;
using Raylib_cs;

namespace Engine.RaylibBackend;

public sealed class ShaderVariant
{
    readonly Dictionary<string, int> locations = new(StringComparer.Ordinal);

    public ShaderVariant(string key, Shader shader, bool isFallback)
    {
        Key = key;
        Shader = shader;
        IsFallback = isFallback;
    }

    public string Key { get; }
    public Shader Shader { get; }
    public bool IsFallback { get; }

    /// <summary>The uniform location of a name, -1 when the variant has no such uniform.</summary>
    public int Location(string name)
    {
        if (!locations.TryGetValue(name, out int loc))
        {
            loc = Raylib.GetShaderLocation(Shader, name);
            locations[name] = loc;
        }
        return loc;
    }
}

public sealed class ShaderLibrary : IDisposable
{
    readonly string folder;
    readonly Dictionary<string, ShaderVariant> variants = new(StringComparer.Ordinal);
    readonly Dictionary<string, (string vs, string fs)?> sources = new(StringComparer.Ordinal);
    ShaderVariant? fallback;

    public ShaderLibrary(string folder) => this.folder = folder;

    /// <summary>The cache key of a name and keyword set: keywords sorted, duplicates dropped.</summary>
    public static string Key(string name, IEnumerable<string>? keywords, out List<string> defines)
    {
        defines = new List<string>();
        if (keywords is not null)
        {
            foreach (string k in keywords)
            {
                if (IsKeyword(k) && !defines.Contains(k)) defines.Add(k);
            }
        }
        defines.Sort(StringComparer.Ordinal);
        return defines.Count == 0 ? name : name + "|" + string.Join("|", defines);
    }

    /// <summary>An identifier usable after #define: letters, digits, underscores, not starting with a digit.</summary>
    public static bool IsKeyword(string k)
    {
        if (string.IsNullOrEmpty(k) || char.IsAsciiDigit(k[0])) return false;
        foreach (char c in k)
        {
            if (!(char.IsAsciiLetterOrDigit(c) || c == '_')) return false;
        }
        return true;
    }

    /// <summary>The full source of one stage with the version line and the defines in front.</summary>
    public static string Compose(string source, IReadOnlyList<string> defines)
    {
        var sb = new System.Text.StringBuilder("#version 330\n");
        foreach (string d in defines) sb.Append("#define ").Append(d).Append('\n');
        sb.Append("#line 1\n").Append(source);
        return sb.ToString();
    }

    public ShaderVariant Get(string name, IEnumerable<string>? keywords = null)
    {
        string key = Key(name, keywords, out var defines);
        if (variants.TryGetValue(key, out var found)) return found;

        ShaderVariant variant;
        var src = Source(name);
        if (src is null)
        {
            variant = Fallback();
        }
        else
        {
            Shader shader = Raylib.LoadShaderFromMemory(Compose(src.Value.vs, defines), Compose(src.Value.fs, defines));
            if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
            {
                Log.Error($"Shader: variant '{key}' failed to compile; drawing with the default shader");
                variant = Fallback();
            }
            else
            {
                variant = new ShaderVariant(key, shader, false);
            }
        }
        variants[key] = variant;
        return variant;
    }

    (string vs, string fs)? Source(string name)
    {
        if (sources.TryGetValue(name, out var s)) return s;
        (string, string)? result = null;
        if (IsKeyword(name))
        {
            string vs = Path.Combine(folder, name + ".vert");
            string fs = Path.Combine(folder, name + ".frag");
            if (File.Exists(vs) && File.Exists(fs)) result = (File.ReadAllText(vs), File.ReadAllText(fs));
            else Log.Error($"Shader: no shader '{name}' in '{folder}'");
        }
        else
        {
            Log.Error($"Shader: bad shader name '{name}'");
        }
        sources[name] = result;
        return result;
    }

    ShaderVariant Fallback()
    {
        unsafe
        {
            fallback ??= new ShaderVariant("default", new Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() }, true);
        }
        return fallback;
    }

    public void Dispose()
    {
        foreach (var v in variants.Values.Distinct())
        {
            if (!v.IsFallback) Raylib.UnloadShader(v.Shader);
        }
        variants.Clear();
    }
}
