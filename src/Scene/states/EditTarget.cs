// EditTarget: what an editor state opens, either an object of the scene to edit or a new object
// of a type to place at a ground point. Every editor state takes one, so the two ways into an
// edit share one constructor path.
using System.Numerics;
using Engine.Scene;

namespace Scene.States;

public readonly record struct EditTarget
{
    /// <summary>The object to edit; null for a new object.</summary>
    public GameObject? obj { get; private init; }

    /// <summary>The type of the new object; null when an existing object is edited.</summary>
    public ObjectType? type { get; private init; }

    /// <summary>Where the new object is placed on the ground.</summary>
    public Vector3 point { get; private init; }

    public static EditTarget existing(GameObject obj) => new() { obj = obj };

    public static EditTarget placed(ObjectType type, Vector3 point) => new() { type = type, point = point };
}
