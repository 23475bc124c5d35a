/// <summary>The marking style of a road. Host texts name members in any letter case.</summary>
namespace Scene.Core;

public enum RoadMarkType
{
    Default = 0,
    None = 1,
    Strip = 2,
    Double = 3,
    Single = 4,
}
