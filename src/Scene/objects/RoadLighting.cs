// RoadLighting: what a straight road is judged by: its lighting class ("" for none), road surface,
// number of lanes and traffic. A plain value, compared by value, carried by the road, its edit
// operations and its project record. Lanes 0 means "as the width suggests" (width / 3.5 m,
// rounded, at least 1), so a road keeps a sensible count as its width changes until the lanes
// are set.
namespace Scene.Objects;

public sealed record RoadLighting(string lightingClass, string surface, int lanes, string traffic)
{
    /// <summary>Lanes that follow the width.</summary>
    public const int LANES_FROM_WIDTH = 0;

    /// <summary>No class, surface R3, lanes from the width, two-way traffic.</summary>
    public static readonly RoadLighting DEFAULT = new("", LightingInputs.DEFAULT_SURFACE, LANES_FROM_WIDTH, LightingInputs.TWO_WAY);

    /// <summary>
    /// A new road's inputs: class, surface and traffic as the parameter store holds them (each
    /// falling back to its default when the store holds none that is valid), lanes from the width.
    /// </summary>
    public static RoadLighting fromStore() => new(
        LightingInputs.lightingClass(Parameter.ROAD_CLASS.getString()) ?? DEFAULT.lightingClass,
        LightingInputs.surface(Parameter.ROAD_SURFACE.getString()) ?? DEFAULT.surface,
        LANES_FROM_WIDTH,
        LightingInputs.traffic(Parameter.ROAD_TRAFFIC.getString()) ?? DEFAULT.traffic);

    /// <summary>The inputs of a project record: each valid value taken over, absent or invalid ones at their defaults.</summary>
    public static RoadLighting fromRecord(string? lightingClass, string? surface, int? lanes, string? traffic) => new(
        LightingInputs.lightingClass(lightingClass) ?? DEFAULT.lightingClass, LightingInputs.surface(surface) ?? DEFAULT.surface,
        LightingInputs.lanes(lanes) ?? LANES_FROM_WIDTH, LightingInputs.traffic(traffic) ?? DEFAULT.traffic);

    public bool oneWay => traffic == LightingInputs.ONE_WAY;

    /// <summary>The lanes the road is judged with: as set, or as its width suggests.</summary>
    public int lanesFor(float width) => lanes != LANES_FROM_WIDTH ? lanes : StraightRoadInput.defaultLanes(width);

    /// <summary>The local parameters of the road's edit (the lanes as the road is judged with them).</summary>
    public void fill(Dictionary<Parameter, object> map, float width)
    {
        map[Parameter.ROAD_CLASS] = lightingClass;
        map[Parameter.ROAD_SURFACE] = surface;
        map[Parameter.ROAD_LANES] = (float)lanesFor(width);
        map[Parameter.ROAD_TRAFFIC] = traffic;
    }
}
