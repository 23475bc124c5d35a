// Layers: layer numbers 0..31 and masks (bit n set = layer n included). The names a world gives
// its layers live in that world's LayerNames.
namespace Engine.Scene;

public static class Layers
{
    public const int Default = 0;
    public const int IgnoreRaycast = 2;
    public const int UI = 5;

    public const int Everything = -1;
    /// <summary>Ray casts look at every layer except IgnoreRaycast unless told otherwise.</summary>
    public const int DefaultRaycastLayers = ~(1 << IgnoreRaycast);

    public static int MaskOf(int layer) => 1 << layer;
}
