// LayerNames: the names one world gives its layers, so scene code can speak of "UI" or
// "Overlay" instead of numbers. Every world starts with the built-in names; a name given in one
// world is unknown in another, so scenes and tests side by side never see each other's.
//
// Thread safety: one lock; names are usually given while the scene is built.
namespace Engine.Scene;

public sealed class LayerNames
{
    readonly string?[] names = new string?[32];

    public LayerNames()
    {
        names[Layers.Default] = "Default";
        names[1] = "TransparentFX";
        names[Layers.IgnoreRaycast] = "Ignore Raycast";
        names[4] = "Water";
        names[Layers.UI] = "UI";
    }

    /// <summary>Names a layer (8..31 are free for the program's own use).</summary>
    public void SetName(int layer, string name)
    {
        if (layer is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(layer));
        lock (names) names[layer] = name;
    }

    /// <summary>The layer with this name, or -1.</summary>
    public int NameToLayer(string name)
    {
        lock (names) return Array.IndexOf(names, name);
    }
}
