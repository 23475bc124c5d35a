// Names of new scene objects. An object's name is its identity across undo and redo, so each
// new object gets a name no other object has had: the frame number, ":", and a new GUID.
using Engine.Scene;

namespace Scene.Operations;

/// <summary>The names that the operations and editors give new objects: a prefix per kind and a unique part.</summary>
public static class ObjectNames
{
    /// <summary>The current frame number, ":", and a new random GUID (36 lower-case characters with hyphens).</summary>
    public static string uniqueName() => World.Current.Clock.FrameCount + ":" + Guid.NewGuid().ToString("D");

    public const string ROAD = "road:";
    public const string LIGHT = "Light:";
    public const string DECORATION = "Decoration:";
    // The area kinds carry a second colon before the unique part.
    public const string SQUARE = "Square:" + ":";
    public const string ELLIPSE = "Ellipse:" + ":";
    public const string ARC = "Arc:" + ":";
}
