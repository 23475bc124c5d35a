// Material: a shader name with keywords and named properties (floats, vectors, colours,
// textures), the main texture with its tiling and offset, and a render queue. Version changes
// with every change so the backend can refresh its uniforms lazily.
using System.Numerics;
using Engine.Maths;

namespace Engine.Rendering;

public static class RenderQueue
{
    public const int Background = 1000;
    public const int Geometry = 2000;
    public const int Transparent = 3000;
    public const int Overlay = 4000;
}

public sealed class Material
{
    public const string MainTexProperty = "_MainTex";
    public const string ColorProperty = "_Color";

    static long versionCounter;

    readonly HashSet<string> keywords = new(StringComparer.Ordinal);
    readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    readonly Dictionary<string, Vector4> vectors = new(StringComparer.Ordinal);
    readonly Dictionary<string, Texture?> textures = new(StringComparer.Ordinal);
    readonly Dictionary<string, (Vector2 Scale, Vector2 Offset)> tiling = new(StringComparer.Ordinal);
    string shaderName;
    int renderQueue = Engine.Rendering.RenderQueue.Geometry;

    public Material(string shaderName)
    {
        this.shaderName = shaderName;
        Name = shaderName;
    }

    /// <summary>A copy of source: same shader, keywords, properties and render queue.</summary>
    public Material(Material source)
    {
        shaderName = source.shaderName;
        Name = source.Name;
        renderQueue = source.renderQueue;
        keywords.UnionWith(source.keywords);
        foreach (var p in source.floats) floats[p.Key] = p.Value;
        foreach (var p in source.vectors) vectors[p.Key] = p.Value;
        foreach (var p in source.textures) textures[p.Key] = p.Value;
        foreach (var p in source.tiling) tiling[p.Key] = p.Value;
    }

    public string Name { get; set; }
    public long Version { get; private set; } = Interlocked.Increment(ref versionCounter);

    public string ShaderName { get => shaderName; set { shaderName = value; Touch(); } }
    public int RenderQueue { get => renderQueue; set { renderQueue = value; Touch(); } }

    void Touch() => Version = Interlocked.Increment(ref versionCounter);

    // ---- keywords ----

    public IReadOnlyCollection<string> Keywords => keywords;
    public void EnableKeyword(string keyword) { if (keywords.Add(keyword)) Touch(); }
    public void DisableKeyword(string keyword) { if (keywords.Remove(keyword)) Touch(); }
    public bool IsKeywordEnabled(string keyword) => keywords.Contains(keyword);
    public void SetKeyword(string keyword, bool on) { if (on) EnableKeyword(keyword); else DisableKeyword(keyword); }

    // ---- properties ----

    public bool HasProperty(string name) =>
        floats.ContainsKey(name) || vectors.ContainsKey(name) || textures.ContainsKey(name);

    public void SetFloat(string name, float value) { floats[name] = value; Touch(); }
    public float GetFloat(string name) => floats.TryGetValue(name, out float v) ? v : 0f;

    public void SetVector(string name, Vector4 value) { vectors[name] = value; Touch(); }
    public Vector4 GetVector(string name) => vectors.TryGetValue(name, out Vector4 v) ? v : Vector4.Zero;
    public void SetColor(string name, Color value) => SetVector(name, value);
    public Color GetColor(string name) => vectors.TryGetValue(name, out Vector4 v) ? v : Color.White;

    public void SetTexture(string name, Texture? value) { textures[name] = value; Touch(); }
    public Texture? GetTexture(string name) => textures.TryGetValue(name, out Texture? t) ? t : null;

    public IReadOnlyDictionary<string, float> Floats => floats;
    public IReadOnlyDictionary<string, Vector4> Vectors => vectors;
    public IReadOnlyDictionary<string, Texture?> Textures => textures;

    public void SetTextureScale(string name, Vector2 scale) { tiling[name] = (scale, GetTextureOffset(name)); Touch(); }
    public Vector2 GetTextureScale(string name) => tiling.TryGetValue(name, out var t) ? t.Scale : Vector2.One;
    public void SetTextureOffset(string name, Vector2 offset) { tiling[name] = (GetTextureScale(name), offset); Touch(); }
    public Vector2 GetTextureOffset(string name) => tiling.TryGetValue(name, out var t) ? t.Offset : Vector2.Zero;

    // ---- shorthands ----

    public Texture? MainTexture { get => GetTexture(MainTexProperty); set => SetTexture(MainTexProperty, value); }
    public Vector2 MainTextureScale { get => GetTextureScale(MainTexProperty); set => SetTextureScale(MainTexProperty, value); }
    public Vector2 MainTextureOffset { get => GetTextureOffset(MainTexProperty); set => SetTextureOffset(MainTexProperty, value); }
    /// <summary>The "_Color" property; white when unset.</summary>
    public Color Color { get => GetColor(ColorProperty); set => SetColor(ColorProperty, value); }

    public override string ToString() => "Material(" + Name + ", " + shaderName + ")";
}
