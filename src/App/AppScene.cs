// AppScene: builds the program's scene into a fresh world before the first frame: the scene
// assembler's application root, roots, views, cameras and ground, with the start-up pieces the
// program provides (the catalog database from the data folder, an emptied report folder) and the
// scene components that are built elsewhere (the road stacking order, the ground's sizing and
// texture, the plan camera's pan, zoom and reset).
using Engine.Logging;
using Engine.Scene;

namespace App;

public static class AppScene
{
    public static SceneAssembly Build(World world, DataFolders folders)
    {
        var seams = new GameManagerSeams
        {
            createDatabase = DB.startUp,
            clearReportFolder = () => ClearFolder(Path.Combine(folders.Data, "reports")),
            clearRoadOrder = () => RoadOrderManager.instance?.clear(),
            setTouchOverride = point => TouchWrapper.overridePosition = point,
        };
        return SceneAssembler.build(world, new SceneAssemblerOptions
        {
            seams = seams,
            furnish = Furnish,
        });
    }

    static void Furnish(SceneAssembly scene)
    {
        scene.application.AddComponent<RoadOrderManager>();
        scene.ground.AddComponent<GroundController>();
        GameObject plan = scene.planCamera.GameObject;
        var touch = plan.AddComponent<Touch2D>();
        touch.cameraZoomed = scene.gameManager.cameraZoomed;
        touch.movementEnabled = () => scene.gameManager.enableMovement2D;
        plan.AddComponent<Camera2DController>();
    }

    /// <summary>Deletes the folder with its contents and makes it again, empty; a failure is logged.</summary>
    public static void ClearFolder(string folder)
    {
        try
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not empty the report folder '{folder}': {e.Message}");
        }
    }
}
