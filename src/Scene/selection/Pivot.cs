/// <summary>Names of the handles and of the named points the overlays read; the name is the identifier.</summary>
namespace Scene.Selection;

public enum Pivot
{
    BB_START = 0,
    BB_END = 1,
    ROTATION = 2,
    CENTER = 3,
    /// <summary>Size of the selection frame; y is its width.</summary>
    BB_SIZE = 4,
    /// <summary>Data, not a position: x a length (negative for none), y an angle, z a width (0 for none).</summary>
    TEXT_INFO = 5,
    CUSTOM_1 = 6,
    CUSTOM_2 = 7,
    START = 8,
    END = 9,
    ROTATION_POINT_TOWARD = 10,
}

/// <summary>What dragging a handle does.</summary>
public enum POIMoveType
{
    /// <summary>The kind's own movement rule.</summary>
    CUSTOM = 0,
    /// <summary>The whole object moves with the handle.</summary>
    TRANSLATE = 1,
    /// <summary>The object turns about its rotation centre.</summary>
    CENTER_ROTATE = 2,
    /// <summary>Only the handle moves; the overlays follow.</summary>
    MOVE = 3,
}
