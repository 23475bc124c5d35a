// The fixed scene tags by which the system finds its roots, the sun light and the ground.
namespace Scene.Core;

public static class Tags
{
    public static readonly string MAIN_LIGHT = "MAIN_LIGHT";
    public static readonly string LIGHT = ObjectType.LIGHT.tag;
    public static readonly string LIGHT_MAST = ObjectType.LIGHT_MAST.tag;
    public static readonly string LIGHT_TORCHERE = ObjectType.LIGHT_TORCHERE.tag;
    public static readonly string ROAD_ROOT = "ROAD_ROOT";
    public static readonly string LINE_ROAD = ObjectType.LINE_ROAD.tag;
    public static readonly string GROUND = "GROUND";
    public static readonly string LIGHT_ROOT = "LIGHT_ROOT";
    public static readonly string SELECTED_TAG = "Selected";
    public static readonly string HIGHLIGHTED = "HIGHLIGHTED";
    public static readonly string DELETED_ROOT = "DELETED_ROOT";
    public static readonly string DECORATION_ROOT = "DECORATION_ROOT";
    public static readonly string SQUARE_ROOT = "SQUARE_ROOT";
    public static readonly string SCENE_ROOT = "SCENE_ROOT";
    public static readonly string ELLIPSE_ROOT = "ELLIPSE_ROOT";
    public static readonly string ARC_ROOT = "ARC_ROOT";
    public static readonly string ARC = ObjectType.ARC.tag;
}
