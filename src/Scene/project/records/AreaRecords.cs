// AreaRecords: square crossroads and elliptical ring roads in the project file. Both lists share
// one record layout (an ellipse adds its ring width) and are in the road stacking order. Each
// list holds its own kind only: an ellipse record in the square list (or the reverse) would
// build an object its list's controller does not fit, so it is left out.
using Engine.Scene;
using static Scene.Projects.RecordChecks;

namespace Scene.Projects.Records;

public static class AreaRecords
{
    public static readonly KindRecords<SquareDTO> squares = new()
    {
        list = "square",
        loadPrefix = "Square:",
        of = dto => dto.squares,
        usable = s => finite(s.center) && finite(s.direction) && finite(s.length, s.width),
        record = obj => obj.GetComponent<BaseSquareController>() is { } square ? fill(new SquareDTO(), square, obj) : null,
        stacking = new(obj => obj.GetComponent<BaseSquareController>()!, (r, z) => r.zOrder = z),
        make = (record, builder) => make(record, ObjectKinds.SQUARE, builder, null),
    };

    public static readonly KindRecords<EllipseDTO> ellipses = new()
    {
        list = "ellipse",
        loadPrefix = "Ellipse:",
        of = dto => dto.ellipses,
        usable = e => finite(e.center) && finite(e.direction) && finite(e.length, e.width, e.roadWidth),
        record = obj => obj.GetComponent<EllipseController>() is { } ellipse ? ellipseRecord(ellipse, obj) : null,
        stacking = new(obj => obj.GetComponent<EllipseController>()!, (r, z) => r.zOrder = z),
        make = (record, builder) => make(record, ObjectKinds.ELLIPSE, builder,
            square => ((EllipseController)square).roadWidth = record.roadWidth),
    };

    static EllipseDTO ellipseRecord(EllipseController ellipse, GameObject obj)
    {
        EllipseDTO record = fill(new EllipseDTO(), ellipse, obj);
        record.roadWidth = ellipse.roadWidth;
        return record;
    }

    static T fill<T>(T record, BaseSquareController square, GameObject obj) where T : SquareDTO
    {
        record.center = square.center;
        record.direction = square.direction;
        record.length = square.length;
        record.width = square.width;
        record.markType = square.markType;
        record.objectType = ObjectType.fromString(obj.Tag).ToString();
        record.zOrder = square.getZOrder();
        record.lightingClass = classText(square.lightingClass);
        return record;
    }

    static string? make(SquareDTO record, ObjectKind listed, IRecordBuilder builder, Action<BaseSquareController>? beforeModel)
    {
        ObjectType kind = ObjectType.fromString(record.objectType);
        if (!listed.has(kind)) return "the kind " + record.objectType + " does not belong in the " + listed + " list";
        BaseSquareController? square = builder.make(kind, init: true)?.GetComponent<BaseSquareController>();
        if (square == null) return "no area of the kind " + kind + " could be made";
        square.direction = record.direction;
        square.updateDir();
        square.center = record.center;
        square.updatePos();
        square.setZOrder(record.zOrder);
        square.length = record.length;
        square.width = record.width;
        square.markType = record.markType;
        square.lightingClass = areaClass(record.lightingClass);
        beforeModel?.Invoke(square);
        square.updateModel();
        return null;
    }

    /// <summary>An area's class for its record: left out without one.</summary>
    internal static string? classText(string lightingClass) => lightingClass.Length > 0 ? lightingClass : null;

    /// <summary>An area's class from its record: a C or P class, or none (an unreadable one is logged).</summary>
    internal static string areaClass(string? text)
    {
        if (LightingInputs.lightingClass(text, areaOnly: true) is { } c) return c;
        Engine.Logging.Log.Error("Incorrect lighting class of an area in the project: " + text);
        return "";
    }
}
