// RoadMarkings: which marking lines a road of a given width and marking style has, as offsets
// across it from its middle line. Straight roads, arcs and ring roads build their marking meshes
// from it, and the plan drawing draws the same lines.
namespace Scene.Objects;

public static class RoadMarkings
{
    /// <summary>How far inside each edge the edge lines run, metres.</summary>
    public const float EDGE_INSET = 0.2f;

    /// <summary>Half the gap between the two lines of a double centre marking, metres.</summary>
    public const float DOUBLE_HALF_GAP = 0.2f;

    /// <summary>
    /// The lines of a road <paramref name="width"/> metres wide: their offsets from the middle line
    /// (metres; the set is symmetric, so either side may count as positive) and whether each is
    /// dashed. First the two edge lines, then the centre marking: two solid lines for Double, a
    /// dashed one for Strip, and a solid one for Single where the road kind draws it
    /// (<paramref name="singleCentreLine"/>, ring roads); None and the rest add nothing.
    /// </summary>
    public static IReadOnlyList<(float offset, bool dashed)> lines(float width, RoadMarkType markType, bool singleCentreLine)
    {
        float edge = width / 2f - EDGE_INSET;
        var lines = new List<(float, bool)> { (edge, false), (-edge, false) };
        switch (markType)
        {
            case RoadMarkType.Single when singleCentreLine:
                lines.Add((0f, false));
                break;
            case RoadMarkType.Double:
                lines.Add((DOUBLE_HALF_GAP, false));
                lines.Add((-DOUBLE_HALF_GAP, false));
                break;
            case RoadMarkType.Strip:
                lines.Add((0f, true));
                break;
        }
        return lines;
    }
}
