public class StateManagerTests : IDisposable
{
    // Records the calls a state receives; the handled word makes it claim one command.
    class RecordingState : BaseState
    {
        public readonly List<string> calls = new();
        public string? handles;

        public override void onEnter() { base.onEnter(); calls.Add("enter"); }
        public override void onLeave() { base.onLeave(); calls.Add("leave"); }
        public override void pause() { base.pause(); calls.Add("pause"); }
        public override void resume() { base.resume(); calls.Add("resume"); }
        public override bool process(Command command) { base.process(command); return command.name == handles; }
    }

    class PlanState : RecordingState { }
    class OtherState : RecordingState { }

    class CountingCommand : Command
    {
        public int runs;
        public override void process() => runs++;
    }

    public StateManagerTests() => StateManager.reset();
    public void Dispose() => StateManager.reset();

    [Fact]
    public void Command_runs_itself_unless_the_current_state_handles_it()
    {
        var command = new CountingCommand { name = "finish_operation" };
        StateManager.manager.process(command);
        Assert.Equal(1, command.runs);

        var state = new PlanState { handles = "finish_operation" };
        StateManager.manager.activate(state);
        StateManager.manager.process(command);
        Assert.Equal(1, command.runs);

        var other = new CountingCommand { name = "other" };
        StateManager.manager.process(other);
        Assert.Equal(1, other.runs);
    }

    [Fact]
    public void Activate_leaves_even_an_equal_state()
    {
        using var log = new LogCapture();
        var first = new PlanState();
        var second = new PlanState();
        StateManager.manager.activate(first);
        StateManager.manager.activate(second);

        Assert.Equal(new[] { "enter", "leave" }, first.calls);
        Assert.Equal(new[] { "enter" }, second.calls);
        Assert.Same(second, StateManager.manager.currentState);
        Assert.Same(first, StateManager.manager.prevState);
        Assert.Equal(new[] { "State PlanState ENTERED", "State PlanState LEFT", "State PlanState ENTERED" }, log.Lines);
    }

    [Fact]
    public void Pause_and_restore_resumes_the_same_object()
    {
        var plan = new PlanState();
        var photometry = new OtherState();
        StateManager.manager.activate(plan);
        StateManager.manager.pauseAndActivate(photometry);
        Assert.True(plan.isPaused());

        StateManager.manager.restorePrevious();

        Assert.Same(plan, StateManager.manager.currentState);
        Assert.Same(photometry, StateManager.manager.prevState);
        Assert.Equal(new[] { "enter", "pause", "resume" }, plan.calls);
        Assert.Equal(new[] { "enter", "leave" }, photometry.calls);
        Assert.False(plan.isPaused());
    }

    [Fact]
    public void Activating_another_state_from_the_pausing_one_leaves_the_paused_one_too()
    {
        var edit = new PlanState();
        var photometry = new OtherState();
        StateManager.manager.activate(edit);
        StateManager.manager.pauseAndActivate(photometry);
        var view3D = new PlanState();
        StateManager.manager.activate(view3D);

        Assert.Equal(new[] { "enter", "pause", "leave" }, edit.calls);
        Assert.Equal(new[] { "enter", "leave" }, photometry.calls);
        Assert.Same(view3D, StateManager.manager.currentState);
        // Later switches leave the paused state alone: it was left once.
        StateManager.manager.activate(new OtherState());
        Assert.Equal(new[] { "enter", "pause", "leave" }, edit.calls);
    }

    [Fact]
    public void Pausing_into_the_same_class_is_refused()
    {
        using var log = new LogCapture();
        var plan = new PlanState();
        StateManager.manager.activate(plan);
        StateManager.manager.pauseAndActivate(new PlanState());

        Assert.Same(plan, StateManager.manager.currentState);
        Assert.Equal(new[] { "enter" }, plan.calls);
        Assert.Equal("State not changed:PlanState", log.Lines[^1]);

        StateManager.manager.pauseAndActivate(new OtherState());
        Assert.Equal("State: cur=PlanState -> OtherState", log.Lines[^3]);
    }

    [Fact]
    public void States_are_equal_by_class_only()
    {
        Assert.Equal(new PlanState(), new PlanState());
        Assert.NotEqual<State>(new PlanState(), new OtherState());
        Assert.Equal(0, new OtherState().GetHashCode());
        Assert.Equal("OtherState", new OtherState().ToString());
    }

    [Fact]
    public void Restore_without_previous_does_nothing()
    {
        StateManager.manager.restorePrevious();
        Assert.Null(StateManager.manager.currentState);
    }
}
