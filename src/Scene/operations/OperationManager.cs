// OperationManager: the one operation history. Operations below the cursor nextOp are applied,
// those from nextOp on are undone and can be redone; adding an operation first forgets that
// future. addEvent and undoRedoEvent carry the operations added and those undone or redone;
// their subscribers run synchronously, after the cursor has moved. Main thread only.

using System.Reactive.Subjects;
using Engine.Logging;
using Engine.Scene;

namespace Scene.Operations;

public class OperationManager
{
    /// <summary>The current world's history, made on first use.</summary>
    public static OperationManager instance => World.Current.Services.GetOrAdd(() => new OperationManager());

    /// <summary>Drops the history and its streams (tests); the project status keeper must be reset with it.</summary>
    public static void reset() => World.Current.Services.Set<OperationManager>(null);

    readonly List<VardelOperation> operations = new();
    int nextOp;

    public readonly Subject<VardelOperation> addEvent = new();
    public readonly Subject<VardelOperation> undoRedoEvent = new();

    /// <summary>Runs <paramref name="op"/> and keeps it when it changed the scene. A failure of run is not caught.</summary>
    public bool run(VardelOperation? op)
    {
        if (op == null || !op.run()) return false;
        add(op);
        return true;
    }

    public void add(VardelOperation op)
    {
        if (canRedo()) forgetFuture();
        operations.Add(op);
        nextOp++;
        addEvent.OnNext(op);
    }

    public void undo()
    {
        if (nextOp <= 0) return;
        var op = operations[nextOp - 1];
        try
        {
            op.undo();
        }
        catch (Exception e)
        {
            Log.Error("Exception in undo operation:" + e.Message + " " + e.StackTrace);
        }
        nextOp--;
        undoRedoEvent.OnNext(op);
    }

    public void redo()
    {
        if (!canRedo()) return;
        var op = operations[nextOp];
        try
        {
            op.run();
        }
        catch (Exception e)
        {
            Log.Error("Exception in run operation:" + e.Message + " " + e.StackTrace);
        }
        nextOp++;
        undoRedoEvent.OnNext(op);
    }

    public bool canUndo() => nextOp > 0;

    public bool canRedo() => nextOp != operations.Count;

    public int getUndoStackSize() => nextOp;

    /// <summary>The operations in order, oldest first.</summary>
    public IReadOnlyList<VardelOperation> getOperations() => operations;

    /// <summary>Empties the history without an event (new or loaded project).</summary>
    public void clear()
    {
        operations.Clear();
        nextOp = 0;
    }

    void forgetFuture()
    {
        Log.Format(LogType.Log, null, "Remove future operations: Current pos {0}, size {1}", nextOp, operations.Count);
        operations.RemoveRange(nextOp, operations.Count - nextOp);
        Log.Format(LogType.Log, null, "New size {0}", operations.Count);
    }
}
