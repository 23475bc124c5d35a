// Names of the parameter store's settings. The hundreds of a value give its kind:
// 0-99 a number (32-bit float), 100-199 a text, 200-299 a switch, 300-399 a choice of an
// enumeration (RoadMarkType for 300-302, FormType for 303, none for 304).
namespace Scene.Core;

public enum Parameter
{
    ROAD_WIDTH = 0,
    LIGHT_OVERHANG = 1,
    MIN_OVERHANG = 2,
    MAX_OVERHANG = 3,
    RULE_STEP = 4,
    WORK_AREA_WIDTH = 5,
    WORK_AREA_HEIGHT = 6,
    LIGHT_TILT = 7,
    LIGHT_HEIGHT = 8,
    LIGHT_ANGLE = 9,
    LIGHT_SLOPE = 10,
    LIGHT_TURN_ANGLE = 11,
    OBJECT_ANGLE = 12,
    CALCULATION_STEP = 13,
    SQUARE_LENGTH = 14,
    SQUARE_ANGLE = 15,
    SQUARE_WIDTH = 16,
    ELLIPSE_LENGTH = 17,
    ELLIPSE_ANGLE = 18,
    ELLIPSE_WIDTH = 19,
    ROAD_LANES = 20,
    MAINTENANCE_FACTOR = 21,
    LIGHT_POWER = 22,
    OPERATING_HOURS = 23,
    ROAD_TEXTURE = 100,
    LIGHT_TYPE = 101,
    GROUND_TEXTURE = 102,
    CURRENT_LIGHT_ID = 103,
    PHOTOMETRY_LIGHT_ID = 104,
    ROAD_CLASS = 105,
    ROAD_SURFACE = 106,
    ROAD_TRAFFIC = 107,
    ISOLUX_VALUES = 108,
    OPERATING_PROFILE = 109,
    ENABLE_GRID = 200,
    LIGHT_TOP = 201,
    IES_SHOW_LINES = 202,
    IES_SHOW_SOLID = 203,
    IES_SHOW_AXIS = 204,
    IES_SHOW_LAMP = 205,
    IES_SHOW_IN_SCENE = 206,
    ENABLE_RULES = 207,
    SHOW_ISOLUX = 208,
    SHOW_VALUES = 209,
    ROAD_MARK_TYPE = 300,
    SQUARE_MARK_TYPE = 301,
    ELLIPSE_MARK_TYPE = 302,
    LIGHT_FORM_TYPE = 303,
    UNKNOWN = 304,
}

public enum ParameterKind { Number, Text, Switch, Choice }

public static class ParameterKinds
{
    public static ParameterKind kindOf(this Parameter p) => (int)p switch
    {
        < 100 => ParameterKind.Number,
        < 200 => ParameterKind.Text,
        < 300 => ParameterKind.Switch,
        _ => ParameterKind.Choice,
    };

    /// <summary>The enumeration a choice parameter takes its members from, or null.</summary>
    public static Type? choiceType(this Parameter p) => (int)p switch
    {
        >= 300 and <= 302 => typeof(RoadMarkType),
        303 => typeof(FormType),
        _ => null,
    };
}
