// Layers: layer numbers 0..31 and masks (bit n set = layer n included). Names can be given to
// layers so scene code can speak of "UI" or "Overlay" instead of numbers.
namespace Engine.Scene;

public static class Layers
{
    public const int Default = 0;
    public const int IgnoreRaycast = 2;
    public const int UI = 5;

    public const int Everything = -1;
    public const int Nothing = 0;
    /// <summary>Ray casts look at every layer except IgnoreRaycast unless told otherwise.</summary>
    public const int DefaultRaycastLayers = ~(1 << IgnoreRaycast);

    static readonly string[] names = CreateNames();

    static string[] CreateNames()
    {
        var n = new string[32];
        n[Default] = "Default";
        n[1] = "TransparentFX";
        n[IgnoreRaycast] = "Ignore Raycast";
        n[4] = "Water";
        n[UI] = "UI";
        return n;
    }

    public static int MaskOf(int layer) => 1 << layer;

    /// <summary>Names a layer (8..31 are free for the program's own use).</summary>
    public static void SetName(int layer, string name)
    {
        if (layer is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(layer));
        lock (names) names[layer] = name;
    }

    public static string LayerToName(int layer) => layer is < 0 or > 31 ? "" : names[layer] ?? "";

    /// <summary>The layer with this name, or -1.</summary>
    public static int NameToLayer(string name)
    {
        lock (names) return Array.IndexOf(names, name);
    }

    /// <summary>Mask of the named layers; unknown names are ignored.</summary>
    public static int GetMask(params string[] layerNames)
    {
        int mask = 0;
        foreach (string n in layerNames)
        {
            int layer = NameToLayer(n);
            if (layer >= 0) mask |= 1 << layer;
        }
        return mask;
    }
}
