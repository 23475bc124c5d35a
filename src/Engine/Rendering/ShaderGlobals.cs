// ShaderGlobals: shader inputs shared by every material (a material's own property of the same
// name wins in the backend). Version changes with every change.
using System.Numerics;

namespace Engine.Rendering;

public sealed class ShaderGlobals
{
    readonly Dictionary<string, Vector4> vectors = new(StringComparer.Ordinal);
    readonly Dictionary<string, Texture?> textures = new(StringComparer.Ordinal);
    readonly HashSet<string> keywords = new(StringComparer.Ordinal);

    public long Version { get; private set; }

    public void SetGlobalVector(string name, Vector4 value) { vectors[name] = value; Version++; }
    /// <summary>Null clears the texture (the backend binds nothing or a blank texture).</summary>
    public void SetGlobalTexture(string name, Texture? value) { textures[name] = value; Version++; }
    public void EnableKeyword(string keyword) { if (keywords.Add(keyword)) Version++; }

    public Vector4 GetGlobalVector(string name) => vectors.TryGetValue(name, out Vector4 v) ? v : Vector4.Zero;
    public Texture? GetGlobalTexture(string name) => textures.TryGetValue(name, out Texture? t) ? t : null;
    public bool IsKeywordEnabled(string keyword) => keywords.Contains(keyword);

    public IReadOnlyDictionary<string, Vector4> Vectors => vectors;
    public IReadOnlyDictionary<string, Texture?> Textures => textures;
    public IReadOnlyCollection<string> Keywords => keywords;
}
