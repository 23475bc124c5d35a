// LitArea: how the road evaluation and the report take one object of a kind of lit area (a
// square, a ring road, an arc): its controller, the axes its length and width lie along, and
// its name in the report's grid tables. Each such kind names its LitArea in ObjectKinds.
using System.Numerics;
using Engine.Scene;

namespace Scene.Calc.Evaluation;

public sealed class LitArea
{
    /// <summary>What one object of the kind is called in the report's grid tables.</summary>
    public required string title { get; init; }

    /// <summary>The area controller of one object; null for an object without it (left out).</summary>
    public required Func<GameObject, BaseSquareController?> controller { get; init; }

    /// <summary>The axes the area's length and width lie along; null for the object's own direction.</summary>
    public Vector3? axes { get; init; }
}
