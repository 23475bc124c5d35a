// Commands that answer the host with one event, and the history commands.

using Engine.Logging;

namespace Scene.Host;

/// <summary>Reports one parameter; "can_undo", "can_redo" and "undo_stack_size" are answered from the history.</summary>
public class GetParameter : StringValueCommand
{
    public override void process()
    {
        string text = value ?? "";
        switch (text)
        {
            case "can_undo":
                CanUndoCommand.answer();
                return;
            case "can_redo":
                CanRedoCommand.answer();
                return;
            case "undo_stack_size":
                ClientMessages.sendParameter("undo_stack_size", OperationManager.instance.getUndoStackSize());
                return;
        }
        if (ParameterCommand.tryParameter(text, out var parameter))
        {
            ClientMessages.sendParameter(text, parameter.get() ?? "");
            return;
        }
        Log.Error("Unknown parameter: " + text + " Requested value '" + text + "' was not found.");
    }
}

public class CanUndoCommand : Command
{
    public override void process() => answer();

    internal static void answer() => ClientMessages.sendParameter("can_undo", OperationManager.instance.canUndo() ? 1 : 0);
}

public class CanRedoCommand : Command
{
    public override void process() => answer();

    internal static void answer() => ClientMessages.sendParameter("can_redo", OperationManager.instance.canRedo() ? 1 : 0);
}

public class GetProjectStatusCommand : Command
{
    public override void process() => ProjectManager.instance.sendProjectStatus();
}

public class UndoCommand : Command
{
    public override void process() => OperationManager.instance.undo();
}

public class RedoCommand : Command
{
    public override void process() => OperationManager.instance.redo();
}
