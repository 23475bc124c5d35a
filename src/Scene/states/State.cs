/// <summary>What commands and touches mean right now: the plan, a select mode, an editor, ...</summary>
namespace Scene.States;

public interface State
{
    void onEnter();
    void onLeave();
    void resume();
    void pause();
    bool isPaused();

    /// <summary>True when the state has handled the command; false lets the command run itself.</summary>
    bool process(Command command);
}

/// <summary>Scene components under a state processor, told when their state is entered and left.</summary>
public interface IStateListener
{
    void onEnterState();
    void onLeaveState();
}
