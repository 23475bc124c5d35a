// BaseState: the default behaviour of every state. Subclasses call these from their overrides
// so the log shows each switch. Two states are equal when they are of the same class (the
// manager uses that to refuse pausing into the state already shown); the text form of a state
// is its class name, which is also the name of its state processor object in the plan view.

using Engine.Logging;

namespace Scene.States;

public abstract class BaseState : State
{
    protected bool paused;

    public GameManager gm => GameManager.gameManager;

    public virtual void onEnter() => Log.Info("State " + this + " ENTERED");

    public virtual void onLeave() => Log.Info("State " + this + " LEFT");

    public virtual void pause()
    {
        Log.Info("State " + this + " PAUSED");
        paused = true;
    }

    public virtual void resume()
    {
        Log.Info("State " + this + " RESUMED");
        paused = false;
    }

    public virtual bool isPaused() => paused;

    public virtual bool process(Command command)
    {
        Log.Info("State " + this + " PROCESSING command: " + command);
        return false;
    }

    public override bool Equals(object? obj) => obj is not null && obj.GetType() == GetType();

    public override int GetHashCode() => 0;

    public override string ToString() => GetType().Name;
}
