// StateProcessor: the scene object of one state (named after the state's class, under the 2D
// view or on the photometry view). It is active exactly while its state is current and tells
// the IStateListener components on and below it when the state is entered and left; pausing
// and resuming only hide and show it.

using Engine.Components;

namespace Scene.States;

public class StateProcessor : Component
{
    public State? state;

    public virtual void onEnterState(State state)
    {
        this.state = state;
        GameObject.SetActive(true);
        foreach (var listener in GameObject.GetComponentsInChildren<IStateListener>(true)) listener.onEnterState();
    }

    public virtual void onLeaveState()
    {
        GameObject.SetActive(false);
        foreach (var listener in GameObject.GetComponentsInChildren<IStateListener>(true)) listener.onLeaveState();
    }

    public void pause() => GameObject.SetActive(false);

    public void resume() => GameObject.SetActive(true);

    public State? getState() => state;
}
