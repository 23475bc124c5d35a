// Material: a shader name with keywords and named properties (floats, vectors, colours,
// textures), the main texture with its tiling and offset, and a render queue. Version changes
// with every change so the backend can refresh its uniforms lazily. Each table is made on its
// first entry: a scene holds a material per part of every object (thousands), most of them
// with a colour and a texture only, and empty tables would be objects the collector walks.
using System.Collections.ObjectModel;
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

    HashSet<string>? keywords;
    Dictionary<string, float>? floats;
    Dictionary<string, Vector4>? vectors;
    Dictionary<string, Texture?>? textures;
    Dictionary<string, (Vector2 Scale, Vector2 Offset)>? tiling;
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
        if (source.keywords is { Count: > 0 }) keywords = new HashSet<string>(source.keywords, StringComparer.Ordinal);
        floats = Copy(source.floats);
        vectors = Copy(source.vectors);
        textures = Copy(source.textures);
        tiling = Copy(source.tiling);
    }

    static Dictionary<string, T>? Copy<T>(Dictionary<string, T>? source) =>
        source is { Count: > 0 } ? new Dictionary<string, T>(source, StringComparer.Ordinal) : null;

    static Dictionary<string, T> Made<T>(ref Dictionary<string, T>? table) => table ??= new Dictionary<string, T>(StringComparer.Ordinal);

    public string Name { get; set; }
    public long Version { get; private set; } = Interlocked.Increment(ref versionCounter);

    public string ShaderName { get => shaderName; set { shaderName = value; Touch(); } }
    public int RenderQueue { get => renderQueue; set { renderQueue = value; Touch(); } }

    void Touch() => Version = Interlocked.Increment(ref versionCounter);

    // ---- keywords ----

    public IReadOnlyCollection<string> Keywords => keywords ?? (IReadOnlyCollection<string>)Array.Empty<string>();
    public void EnableKeyword(string keyword) { if ((keywords ??= new HashSet<string>(StringComparer.Ordinal)).Add(keyword)) Touch(); }
    public void DisableKeyword(string keyword) { if (keywords != null && keywords.Remove(keyword)) Touch(); }
    public bool IsKeywordEnabled(string keyword) => keywords != null && keywords.Contains(keyword);
    public void SetKeyword(string keyword, bool on) { if (on) EnableKeyword(keyword); else DisableKeyword(keyword); }

    // ---- properties ----

    public bool HasProperty(string name) =>
        (floats?.ContainsKey(name) ?? false) || (vectors?.ContainsKey(name) ?? false) || (textures?.ContainsKey(name) ?? false);

    public void SetFloat(string name, float value) { Made(ref floats)[name] = value; Touch(); }
    public float GetFloat(string name) => floats != null && floats.TryGetValue(name, out float v) ? v : 0f;

    public void SetVector(string name, Vector4 value) { Made(ref vectors)[name] = value; Touch(); }
    public Vector4 GetVector(string name) => vectors != null && vectors.TryGetValue(name, out Vector4 v) ? v : Vector4.Zero;
    public void SetColor(string name, Color value) => SetVector(name, value);
    public Color GetColor(string name) => vectors != null && vectors.TryGetValue(name, out Vector4 v) ? v : Color.White;

    public void SetTexture(string name, Texture? value) { Made(ref textures)[name] = value; Touch(); }
    public Texture? GetTexture(string name) => textures != null && textures.TryGetValue(name, out Texture? t) ? t : null;

    public IReadOnlyDictionary<string, float> Floats => floats ?? (IReadOnlyDictionary<string, float>)ReadOnlyDictionary<string, float>.Empty;
    public IReadOnlyDictionary<string, Vector4> Vectors => vectors ?? (IReadOnlyDictionary<string, Vector4>)ReadOnlyDictionary<string, Vector4>.Empty;
    public IReadOnlyDictionary<string, Texture?> Textures => textures ?? (IReadOnlyDictionary<string, Texture?>)ReadOnlyDictionary<string, Texture?>.Empty;

    public void SetTextureScale(string name, Vector2 scale) { Made(ref tiling)[name] = (scale, GetTextureOffset(name)); Touch(); }
    public Vector2 GetTextureScale(string name) => tiling != null && tiling.TryGetValue(name, out var t) ? t.Scale : Vector2.One;
    public void SetTextureOffset(string name, Vector2 offset) { Made(ref tiling)[name] = (GetTextureScale(name), offset); Touch(); }
    public Vector2 GetTextureOffset(string name) => tiling != null && tiling.TryGetValue(name, out var t) ? t.Offset : Vector2.Zero;

    // ---- shorthands ----

    public Texture? MainTexture { get => GetTexture(MainTexProperty); set => SetTexture(MainTexProperty, value); }
    public Vector2 MainTextureScale { get => GetTextureScale(MainTexProperty); set => SetTextureScale(MainTexProperty, value); }
    public Vector2 MainTextureOffset { get => GetTextureOffset(MainTexProperty); set => SetTextureOffset(MainTexProperty, value); }
    /// <summary>The "_Color" property; white when unset.</summary>
    public Color Color { get => GetColor(ColorProperty); set => SetColor(ColorProperty, value); }

    public override string ToString() => "Material(" + Name + ", " + shaderName + ")";
}
