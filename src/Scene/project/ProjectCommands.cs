// Handlers of the project commands "create_project", "load" and "save". None is intercepted
// by a state. "load" is the only one that reports a failure to the host: "unblock_operation"
// followed by "qorra_error" for a project that could not be loaded. All three wait while the
// start-up loading of the catalog is under way (StartUpGate), since they reload or read it.
using Engine.Logging;

namespace Scene.Projects;

public class CreateProjectCommand : StringValueCommand
{
    public override void process() => StartUpGate.run("create_project", run);

    void run()
    {
        IProjectScene? scene = ProjectCommands.sceneOrLog(this);
        if (scene == null) return;
        scene.finishOperation();
        bool reloaded = scene.catalog.reloadIfNecessary();
        scene.setLastLoadedProject("");
        Log.Info("CreateProject: set path to empty");
        scene.createProject();
        if (reloaded) scene.sendCatalog();
    }
}

public class LoadCommand : StringValueCommand
{
    public override void process() => StartUpGate.run("load", run);

    void run()
    {
        IProjectScene? scene = ProjectCommands.sceneOrLog(this);
        if (scene == null) return;
        var block = ClientMessages.BlockType.PROJECT_LOADING;
        ClientMessages.send(ClientMessages.blockOperation(block));
        new SceneLoader(scene).loadAsync(value ?? "",
            () =>
            {
                // The host waits for the unblock whatever happens to the view.
                try
                {
                    scene.showLoadedProject();
                }
                catch (Exception e)
                {
                    Log.Exception(e);
                }
                ClientMessages.send(ClientMessages.unblockOperation(block));
            },
            () =>
            {
                ClientMessages.send(ClientMessages.unblockOperation(block));
                ClientMessages.send(ClientMessages.error(ClientMessages.ErrorType.PROJECT_NOT_FOUND));
            });
    }
}

public class SaveCommand : StringValueCommand
{
    public override void process() => StartUpGate.run("save", run);

    void run()
    {
        IProjectScene? scene = ProjectCommands.sceneOrLog(this);
        if (scene == null) return;
        // Only a project that reached the disk counts as saved; after a failed save the host
        // hears the unchanged (modified) status instead.
        if (new SceneLoader(scene).save(value ?? "")) ProjectManager.instance.onProjectSavedLoaded();
        else ProjectManager.instance.sendProjectStatus();
    }
}

static class ProjectCommands
{
    internal static IProjectScene? sceneOrLog(Command command)
    {
        IProjectScene? scene = ProjectScene.current;
        if (scene == null) Log.Error("No scene to run " + command + " on");
        return scene;
    }
}
