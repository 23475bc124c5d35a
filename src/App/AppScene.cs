// AppScene: builds the program's scene into a fresh world before the first frame.
namespace App;

public static class AppScene
{
    /// <summary>True when the scene's application root installs the time-stamping log handler at its start-up.</summary>
    public const bool RootStampsLog = false;

    public static void Build(Engine.Scene.World world) =>
        PlanScene.Build(world, Parameter.WORK_AREA_WIDTH.getFloat(), Parameter.WORK_AREA_HEIGHT.getFloat());
}
