// AppScene: builds the program's scene into a fresh world before the first frame: the scene
// assembler's application root, roots, views, cameras, ground and controllers, with the start-up
// piece only the program provides (an emptied report folder in the data folder), and the
// frame-rate display, on when the window is shown.
using Engine.Scene;

namespace App;

public static class AppScene
{
    public static SceneAssembly Build(World world, DataFolders folders, bool windowShown = false)
    {
        var seams = new GameManagerSeams
        {
            // A report another running program is writing there stays.
            clearReportFolder = () => Folders.emptyDirectoryButLockedFiles(Path.Combine(folders.Data, "reports")),
        };
        return SceneAssembler.build(world, new SceneAssemblerOptions
        {
            seams = IlluminationScene.withCalculator(seams),
            furnish = scene =>
            {
                IlluminationScene.furnish(scene);
                PhotometryScene.furnish(scene);
                RulerSetup.furnish(scene);
                FpsDisplay.build(world, windowShown);
            },
        });
    }
}
