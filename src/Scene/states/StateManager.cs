// StateManager: holds the current and the previous state and routes every command through the
// current state first. activate() leaves the current state for good; pauseAndActivate() keeps
// it as the previous state so that restorePrevious() resumes the same object.
// Main thread only.

using Engine.Logging;
using Engine.Scene;

namespace Scene.States;

public class StateManager
{
    /// <summary>The current world's state manager, made on first use.</summary>
    public static StateManager manager => World.Current.Services.GetOrAdd(() => new StateManager());

    /// <summary>Drops the current world's manager so the next use starts with no state.</summary>
    public static void reset() => World.Current.Services.Set<StateManager>(null);

    public State? currentState { get; private set; }
    public State? prevState { get; private set; }

    /// <summary>The only entry for commands: the current state first, else the command itself.</summary>
    public void process(Command command)
    {
        if (currentState != null && currentState.process(command)) return;
        command.process();
    }

    /// <summary>
    /// Leaves the current state (no equality check) and enters <paramref name="state"/>. A state
    /// paused under the current one (an edit under the photometry view) is left too unless it is
    /// the one entered: nothing would resume it any more, and an edit left paused would keep its
    /// object hidden.
    /// </summary>
    public void activate(State state)
    {
        State? pausedBelow = prevState is { } p && p.isPaused() && !ReferenceEquals(p, state) && !ReferenceEquals(p, currentState) ? p : null;
        prevState = currentState;
        prevState?.onLeave();
        pausedBelow?.onLeave();
        enter(state);
    }

    /// <summary>Pauses the current state, keeping it as the previous one, and enters <paramref name="state"/>.</summary>
    public void pauseAndActivate(State state)
    {
        if (state.Equals(currentState))
        {
            Log.Info("State not changed:" + state);
            return;
        }
        Log.Info("State: cur=" + currentState + " -> " + state);
        prevState = currentState;
        prevState?.pause();
        enter(state);
    }

    public void restorePrevious()
    {
        if (prevState != null) activate(prevState);
    }

    void enter(State state)
    {
        if (state.isPaused()) state.resume();
        else state.onEnter();
        currentState = state;
    }
}
