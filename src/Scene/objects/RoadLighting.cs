// RoadLighting: what a straight road is judged by: its lighting class ("" for none), road surface,
// number of lanes and traffic. A plain value, compared by value, carried by the road, its edit
// operations and its project record.
namespace Scene.Objects;

public sealed record RoadLighting(string lightingClass, string surface, int lanes, string traffic)
{
    /// <summary>No class, surface R3, the lanes the width suggests, two-way traffic.</summary>
    public static RoadLighting defaults(float width) =>
        new("", LightingInputs.DEFAULT_SURFACE, StraightRoadInput.defaultLanes(width), LightingInputs.TWO_WAY);

    /// <summary>The values of the parameter store, each falling back to its default when the store holds none that is valid.</summary>
    public static RoadLighting fromStore(float width)
    {
        RoadLighting d = defaults(width);
        return new RoadLighting(
            LightingInputs.lightingClass(Parameter.ROAD_CLASS.getString()) ?? d.lightingClass,
            LightingInputs.surface(Parameter.ROAD_SURFACE.getString()) ?? d.surface,
            LightingInputs.lanes(Parameter.ROAD_LANES.get() is float f ? f : null) ?? d.lanes,
            LightingInputs.traffic(Parameter.ROAD_TRAFFIC.getString()) ?? d.traffic);
    }

    /// <summary>A copy with each valid text of a project record taken over (absent or invalid ones keep the defaults).</summary>
    public static RoadLighting fromRecord(float width, string? lightingClass, string? surface, int? lanes, string? traffic)
    {
        RoadLighting d = defaults(width);
        return new RoadLighting(LightingInputs.lightingClass(lightingClass) ?? d.lightingClass, LightingInputs.surface(surface) ?? d.surface,
            LightingInputs.lanes(lanes) ?? d.lanes, LightingInputs.traffic(traffic) ?? d.traffic);
    }

    public bool oneWay => traffic == LightingInputs.ONE_WAY;

    /// <summary>The local parameters of the road's edit.</summary>
    public void fill(Dictionary<Parameter, object> map)
    {
        map[Parameter.ROAD_CLASS] = lightingClass;
        map[Parameter.ROAD_SURFACE] = surface;
        map[Parameter.ROAD_LANES] = (float)lanes;
        map[Parameter.ROAD_TRAFFIC] = traffic;
    }
}
