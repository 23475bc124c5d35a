// RoadRecords: straight roads in the project file. Only active objects tagged as straight roads
// are saved, found anywhere under the road root; their stacking numbers must each be their own.
// The lighting-class elements are written only for a road with a class.
using Engine.Scene;
using static Scene.Projects.RecordChecks;

namespace Scene.Projects.Records;

public static class RoadRecords
{
    public static readonly KindRecords<LineRoadDTO> records = new()
    {
        list = "road",
        loadPrefix = "road:",
        of = dto => dto.roads,
        usable = r => r.points != null && r.points.Length >= 2 && finite(r.width) && finite(r.points[0]) && finite(r.points[1]),
        saved = root => root.GetComponentsInChildren<LineRoadController>()
            .Where(road => road.GameObject.ActiveInHierarchy && road.GameObject.Tag == ObjectType.LINE_ROAD.getTag())
            .Select(road => road.GameObject),
        record = obj => obj.GetComponent<LineRoadController>() is { } road ? record(road) : null,
        stacking = new(obj => obj.GetComponent<LineRoadController>()!, (r, z) => r.zOrder = z),
        // Two roads on one stacking number are a fault of the live order; both are still written.
        distinctOrder = r => r.zOrder,
        make = make,
    };

    static LineRoadDTO record(LineRoadController road)
    {
        var record = new LineRoadDTO
        {
            points = road.points.ToArray(),
            width = road.width,
            markType = road.markType,
            zOrder = road.getZOrder(),
        };
        if (road.lighting.lightingClass.Length > 0)
        {
            record.lightingClass = road.lighting.lightingClass;
            record.surface = road.lighting.surface;
            record.lanes = road.lighting.lanes;
            record.lanesSpecified = road.lighting.lanes != RoadLighting.LANES_FROM_WIDTH;
            record.traffic = road.lighting.traffic;
        }
        return record;
    }

    static string? make(LineRoadDTO record, IRecordBuilder builder)
    {
        LineRoadController? controller = builder.make(ObjectType.LINE_ROAD)?.GetComponent<LineRoadController>();
        if (controller == null) return "no straight road could be made";
        controller.lighting = RoadLighting.fromRecord(record.lightingClass, record.surface,
            record.lanesSpecified ? record.lanes : null, record.traffic);
        controller.setPoints(new[] { record.points[0], record.points[1] }, record.width, record.markType);
        controller.setZOrder(record.zOrder);
        return null;
    }
}
