// ArcRecords: arc roads around a centre in the project file; in the road stacking order.
using static Scene.Projects.RecordChecks;

namespace Scene.Projects.Records;

public static class ArcRecords
{
    public static readonly KindRecords<ArcDto> records = new()
    {
        list = "arc",
        loadPrefix = "Arc:",
        of = dto => dto.arcs,
        usable = a => finite(a.center) && finite(a.radius, a.startAngle, a.angle, a.roadWidth),
        record = obj => obj.GetComponent<ArcController>() is { } arc ? record(arc) : null,
        stacking = new(obj => obj.GetComponent<ArcController>()!, (r, z) => r.zOrder = z),
        make = make,
    };

    static ArcDto record(ArcController arc) => new()
    {
        center = arc.arcCenter,
        markType = arc.markType,
        radius = arc.centerRadius,
        startAngle = arc.startAngle,
        angle = arc.angle,
        roadWidth = arc.roadWidth,
        zOrder = arc.getZOrder(),
        lightingClass = AreaRecords.classText(arc.lightingClass),
    };

    static string? make(ArcDto record, IRecordBuilder builder)
    {
        ArcController? arc = builder.make(ObjectType.ARC, init: true)?.GetComponent<ArcController>();
        if (arc == null) return "no arc could be made";
        arc.arcCenter = record.center;
        arc.markType = record.markType;
        // The width first: the radius is kept clear of the centre by half the arc's own width
        // (with the template's width a saved radius would not read back as it was).
        arc.roadWidth = record.roadWidth;
        arc.setCenterRadius(record.radius);
        arc.setStartAngle(record.startAngle);
        arc.setAngle(record.angle);
        arc.lightingClass = AreaRecords.areaClass(record.lightingClass);
        arc.setZOrder(record.zOrder);
        arc.updateModel();
        return null;
    }
}
