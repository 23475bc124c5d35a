// LightRecords: luminaire supports (pole, mast, torchere) with their luminaire in the project
// file. The support's form is read from the record's object type; the written form type is for
// information only.
using Engine.Scene;
using static Scene.Projects.RecordChecks;

namespace Scene.Projects.Records;

public static class LightRecords
{
    public static readonly KindRecords<LightDTO> records = new()
    {
        list = "light",
        loadPrefix = "light:",
        of = dto => dto.lights,
        usable = l => finite(l.height, l.overhang, l.tilt, l.slope, l.turnAngle) && finite(l.startPosition) && finite(l.direction)
            && (!l.powerSpecified || LightingInputs.power(l.power) is not null),
        record = obj => obj.GetComponent<LightingPoleController>() is { } pole ? record(pole, obj) : null,
        make = make,
    };

    static LightDTO record(LightingPoleController pole, GameObject obj)
    {
        VardelLight light = pole.getLight();
        return new LightDTO
        {
            startPosition = pole.startPosition,
            direction = pole.direction,
            height = pole.height,
            overhang = pole.overhang,
            tilt = pole.tilt,
            id = light.id,
            lightType = pole.lightType,
            formType = pole.formType,
            objectType = ObjectType.fromString(obj.Tag).getTag(),
            slope = pole.slope,
            turnAngle = pole.turnAngle,
            topConstraint = light.topConstraint,
            power = light.power,
            powerSpecified = light.power > 0f,
        };
    }

    static string? make(LightDTO record, IRecordBuilder builder)
    {
        ObjectType kind = ObjectType.fromString(record.objectType);
        if (!ObjectKinds.LIGHT.has(kind)) return "the kind " + record.objectType + " is not a luminaire support";
        LightingPoleController? pole = builder.make(kind)?.GetComponent<LightingPoleController>();
        if (pole == null) return "no luminaire support of the kind " + kind + " could be made";
        pole.overhang = record.overhang;
        pole.height = record.height;
        pole.tilt = record.tilt;
        pole.direction = record.direction;
        pole.startPosition = record.startPosition;
        pole.lightType = record.lightType ?? "";
        pole.slope = record.slope;
        pole.turnAngle = record.turnAngle;
        pole.getLight().id = record.id;
        pole.getLight().topConstraint = record.topConstraint;
        pole.getLight().power = record.powerSpecified ? record.power : EnergyEvaluation.POWER_FROM_FILE;
        pole.updateSize();
        return null;
    }
}
