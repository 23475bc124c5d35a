// DecorationRecords: decorations (trees, bushes, ...) in the project file: position, direction
// and the kind in its text form; their length and width are written as 0.
using Engine.Scene;
using static Scene.Projects.RecordChecks;

namespace Scene.Projects.Records;

public static class DecorationRecords
{
    public static readonly KindRecords<DecorationDTO> records = new()
    {
        list = "decoration",
        loadPrefix = "Decor:",
        of = dto => dto.decors,
        usable = d => finite(d.center) && finite(d.direction),
        record = obj => obj.GetComponent<SolidObjectController>() is { } decoration
            ? new DecorationDTO
            {
                center = decoration.center,
                direction = decoration.direction,
                objectType = ObjectType.fromString(obj.Tag).ToString(),
            }
            : null,
        make = make,
    };

    static string? make(DecorationDTO record, IRecordBuilder builder)
    {
        ObjectType kind = ObjectType.fromString(record.objectType);
        if (!ObjectKinds.DECORATION.has(kind)) return "the kind " + record.objectType + " is not a decoration";
        SolidObjectController? decoration = builder.make(kind)?.GetComponent<SolidObjectController>();
        if (decoration == null) return "no decoration of the kind " + kind + " could be made";
        decoration.direction = record.direction;
        decoration.updateDir();
        decoration.center = record.center;
        decoration.updatePos();
        return null;
    }
}
