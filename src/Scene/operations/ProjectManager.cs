// ProjectManager: tells the host whether the project has unsaved changes and whether undo and
// redo are possible. The project counts as modified when the history cursor differs from its
// position at the last save, load or new project, or when one of the project parameters
// changed since then. It sends the status after every operation added, undone or redone.

using System.Reactive.Disposables;
using Engine.Scene;

namespace Scene.Operations;

public class ProjectManager
{
    /// <summary>The current world's status keeper, made on first use.</summary>
    public static ProjectManager instance => World.Current.Services.GetOrAdd(() => new ProjectManager());

    /// <summary>Drops the current world's keeper and its subscriptions.</summary>
    public static void reset()
    {
        WorldServices services = World.Current.Services;
        services.Get<ProjectManager>()?.subscriptions.Dispose();
        services.Set<ProjectManager>(null);
    }

    public static readonly Parameter[] PROJECT_PARAMETERS =
    {
        Parameter.WORK_AREA_HEIGHT, Parameter.WORK_AREA_WIDTH, Parameter.IES_SHOW_AXIS, Parameter.IES_SHOW_IN_SCENE,
        Parameter.IES_SHOW_LAMP, Parameter.IES_SHOW_LINES, Parameter.IES_SHOW_SOLID, Parameter.ENABLE_RULES,
        Parameter.GROUND_TEXTURE, Parameter.ROAD_TEXTURE, Parameter.RULE_STEP, Parameter.MAINTENANCE_FACTOR,
        Parameter.OPERATING_HOURS, Parameter.OPERATING_PROFILE,
    };

    /// <summary>The history cursor at the last save, load or new project.</summary>
    public int savedUndoStackSize;

    readonly CompositeDisposable subscriptions = new();

    ProjectManager()
    {
        var history = OperationManager.instance;
        subscriptions.Add(history.addEvent.Subscribe(_ => sendProjectStatus()));
        subscriptions.Add(history.undoRedoEvent.Subscribe(_ => sendProjectStatus()));
    }

    public bool isModified() =>
        OperationManager.instance.getUndoStackSize() != savedUndoStackSize || isParametersChanged();

    public bool isParametersChanged()
    {
        var store = ParameterManager.instance;
        foreach (var p in PROJECT_PARAMETERS)
            if (store.isChanged(p)) return true;
        return false;
    }

    /// <summary>After a save, a load or a new project: this is the saved position now.</summary>
    public void onProjectSavedLoaded()
    {
        ParameterManager.instance.clearChanged();
        savedUndoStackSize = OperationManager.instance.getUndoStackSize();
        sendProjectStatus();
        ClientMessages.sendProjectLoaded();
    }

    public void clear() => savedUndoStackSize = 0;

    public void sendProjectStatus()
    {
        var history = OperationManager.instance;
        ClientMessages.send(ClientMessages.projectStatus(isModified(), history.canUndo(), history.canRedo()));
    }
}
