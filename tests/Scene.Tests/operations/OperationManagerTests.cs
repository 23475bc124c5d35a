public class OperationManagerTests
{
    /// <summary>An operation that records its calls in a shared journal and can be told to fail.</summary>
    sealed class Op : VardelOperation
    {
        readonly string name;
        readonly List<string> journal;
        public bool changes = true;
        public bool failUndo, failRun;

        public Op(string name, List<string> journal) { this.name = name; this.journal = journal; }

        public bool run()
        {
            journal.Add("run " + name);
            if (failRun) throw new InvalidOperationException("run " + name + " failed");
            return changes;
        }

        public void undo()
        {
            journal.Add("undo " + name);
            if (failUndo) throw new InvalidOperationException("undo " + name + " failed");
        }

        public override string ToString() => name;
    }

    [Fact]
    public void Adding_after_undo_forgets_the_future()
    {
        using var host = new HostRecorder();
        var journal = new List<string>();
        var history = OperationManager.instance;
        Op a = new("A", journal), b = new("B", journal), c = new("C", journal), d = new("D", journal);
        history.run(a); history.run(b); history.run(c);
        history.undo(); history.undo();
        Assert.Equal(1, history.getUndoStackSize());

        Assert.True(history.run(d));

        Assert.Equal(new VardelOperation[] { a, d }, history.getOperations());
        Assert.Equal(2, history.getUndoStackSize());
        Assert.False(history.canRedo());
        Assert.Equal(new[] { "Remove future operations: Current pos 1, size 3", "New size 1" }, host.Lines);
        Assert.Equal(new[] { "run A", "run B", "run C", "undo C", "undo B", "run D" }, journal);
    }

    [Fact]
    public void An_operation_that_changes_nothing_is_not_kept()
    {
        using var host = new HostRecorder();
        var added = new List<VardelOperation>();
        using var sub = OperationManager.instance.addEvent.Subscribe(added.Add);

        Assert.False(OperationManager.instance.run(new Op("A", new()) { changes = false }));
        Assert.False(OperationManager.instance.run(null));

        Assert.Empty(OperationManager.instance.getOperations());
        Assert.Equal(0, OperationManager.instance.getUndoStackSize());
        Assert.Empty(added);
        Assert.Empty(host.take());
    }

    [Fact]
    public void A_failing_first_run_is_not_caught_and_not_kept()
    {
        using var host = new HostRecorder();
        Assert.Throws<InvalidOperationException>(() => OperationManager.instance.run(new Op("A", new()) { failRun = true }));
        Assert.Empty(OperationManager.instance.getOperations());
    }

    [Fact]
    public void A_failing_undo_still_moves_the_cursor_so_redo_runs_it_again()
    {
        using var host = new HostRecorder();
        var journal = new List<string>();
        var history = OperationManager.instance;
        var undone = new List<VardelOperation>();
        using var sub = history.undoRedoEvent.Subscribe(undone.Add);
        var a = new Op("A", journal) { failUndo = true };
        history.run(a);

        history.undo();
        Assert.Equal(0, history.getUndoStackSize());
        Assert.StartsWith("Exception in undo operation:undo A failed ", host.Lines.Single());

        a.failRun = true;
        history.redo();
        Assert.Equal(1, history.getUndoStackSize());
        Assert.StartsWith("Exception in run operation:run A failed ", host.Lines[^1]);
        Assert.Equal(new VardelOperation[] { a, a }, undone);
        Assert.Equal(new[] { "run A", "undo A", "run A" }, journal);
    }

    [Fact]
    public void Undo_and_redo_at_the_ends_do_nothing()
    {
        using var host = new HostRecorder();
        var history = OperationManager.instance;
        int events = 0;
        using var sub = history.undoRedoEvent.Subscribe(_ => events++);
        history.undo();
        history.redo();
        history.run(new Op("A", new()));
        history.redo();
        Assert.Equal(0, events);
        Assert.True(history.canUndo());
        Assert.False(history.canRedo());
    }

    [Fact]
    public void Clear_empties_the_history_without_an_event()
    {
        using var host = new HostRecorder();
        OperationManager.instance.run(new Op("A", new()));
        host.take();
        OperationManager.instance.clear();
        Assert.False(OperationManager.instance.canUndo());
        Assert.False(OperationManager.instance.canRedo());
        Assert.Empty(host.take());
    }
}

public class ProjectManagerTests
{
    sealed class Noop : VardelOperation
    {
        public bool run() => true;
        public void undo() { }
    }

    static string status(bool modified, bool canUndo, bool canRedo) => ClientMessages.projectStatus(modified, canUndo, canRedo);

    [Fact]
    public void Status_follows_the_saved_position()
    {
        using var host = new HostRecorder();
        var project = ProjectManager.instance;
        var history = OperationManager.instance;
        history.run(new Noop()); history.run(new Noop()); history.run(new Noop());
        Assert.Equal(new[] { status(true, true, false), status(true, true, false), status(true, true, false) }, host.take());

        project.onProjectSavedLoaded();
        Assert.Equal(new[] { status(false, true, false), "{ \"name\":\"project_loaded\"}" }, host.take());

        history.undo();
        Assert.True(project.isModified());
        history.redo();
        Assert.False(project.isModified());
        Assert.Equal(new[] { status(true, true, true), status(false, true, false) }, host.take());
    }

    [Fact]
    public void Only_project_parameters_make_the_project_modified()
    {
        using var host = new HostRecorder();
        var project = ProjectManager.instance;
        project.onProjectSavedLoaded();

        Parameter.ROAD_WIDTH.set(12f, true, true);
        Parameter.LIGHT_TILT.set(5f, true, true);
        Assert.False(project.isModified());

        Parameter.RULE_STEP.set(5f, true, true);
        Assert.True(project.isParametersChanged());
        Assert.True(project.isModified());

        project.onProjectSavedLoaded();
        Assert.False(project.isModified());
    }

    [Fact]
    public void Clear_makes_the_empty_history_the_saved_position()
    {
        using var host = new HostRecorder();
        OperationManager.instance.run(new Noop());
        ProjectManager.instance.onProjectSavedLoaded();
        OperationManager.instance.clear();
        Assert.True(ProjectManager.instance.isModified());
        ProjectManager.instance.clear();
        Assert.False(ProjectManager.instance.isModified());
    }
}
