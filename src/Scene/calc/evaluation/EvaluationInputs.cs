// What the evaluation needs of each object with a lighting class, taken from the scene (or
// built by tests): the geometry, the class and, for straight roads, the surface, lanes and
// traffic.
using System.Numerics;

namespace Scene.Calc.Evaluation;

public sealed record StraightRoadInput(string name, Vector3 start, Vector3 end, float width, LightingClass lightingClass,
    string surface, int lanes, bool oneWay)
{
    public const int MIN_LANES = 1, MAX_LANES = 8;

    /// <summary>The default number of lanes: the width over 3.5 m, rounded, at least 1.</summary>
    public static int defaultLanes(float width) =>
        Math.Clamp((int)Math.Round(width / 3.5, MidpointRounding.AwayFromZero), MIN_LANES, MAX_LANES);
}

/// <summary>A square, ellipse or arc: its outline and its own axes (centre, unit direction, length along it, width across).</summary>
public sealed record AreaInput(string name, string kind, Primitive outline, Vector3 center, Vector3 direction, float length,
    float width, LightingClass lightingClass);
