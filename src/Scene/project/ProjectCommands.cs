// Handlers of the project commands "create_project", "load" and "save". None is intercepted
// by a state. "load" reports a failure with "unblock_operation" followed by "qorra_error" for
// a project that could not be loaded; "save" with "qorra_error" "project_not_saved" after the
// unchanged project status (with the reason "program_folder" for a path in a folder the program
// empties or replaces by itself, refused before anything is written). All three wait while the
// start-up loading, a project load or a catalog swap is under way (StartUpGate), since they
// reload or read the catalog and the scene; a load holds them back until it is over. From the
// block to the unblock the world's input refuses presses (InputState.RefusePresses) and lets go
// of a finger held at the block, so no touch starts an operation on the scene being replaced.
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
        // As the host blocks its own input on the block, so does the scene, whatever the host:
        // a press during the build would start an operation on a half-built scene.
        Engine.Input.InputState input = Engine.Scene.World.Current.Input;
        input.RefusePresses = true;
        // Project commands that arrive until the scene is built wait and then run in order.
        StartUpGate.begin();
        void unblock()
        {
            input.RefusePresses = false;
            ClientMessages.send(ClientMessages.unblockOperation(block));
        }
        try
        {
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
                    unblock();
                    StartUpGate.end();
                },
                () =>
                {
                    unblock();
                    ClientMessages.send(ClientMessages.error(ClientMessages.ErrorType.PROJECT_NOT_FOUND));
                    StartUpGate.end();
                });
        }
        catch
        {
            input.RefusePresses = false;
            StartUpGate.end();
            throw;
        }
    }
}

public class SaveCommand : StringValueCommand
{
    /// <summary>The reason of a save refused for the folder it names (ProgramFolders).</summary>
    public const string PROGRAM_FOLDER = "program_folder";

    public override void process() => StartUpGate.run("save", run);

    void run()
    {
        IProjectScene? scene = ProjectCommands.sceneOrLog(this);
        if (scene == null) return;
        string path = value ?? "";
        // A folder the program empties or replaces by itself would lose the project later, unseen.
        if (ProgramFolders.ownerOf(path) is { } owner)
        {
            string message = "Refused to save the project into " + owner.folder + " (" + owner.what + "): " + path;
            Log.Error(message);
            ProjectManager.instance.sendProjectStatus();
            ClientMessages.send(ClientMessages.projectNotSaved(PROGRAM_FOLDER, path, message));
            return;
        }
        // Only a project that reached the disk counts as saved; after a failed save the host
        // hears the unchanged (modified) status and the error.
        if (new SceneLoader(scene).save(path)) ProjectManager.instance.onProjectSavedLoaded();
        else
        {
            ProjectManager.instance.sendProjectStatus();
            ClientMessages.send(ClientMessages.error(ClientMessages.ErrorType.PROJECT_NOT_SAVED));
        }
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
