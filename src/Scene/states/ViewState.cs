// ViewState: a state that shows one of the application root's views (the plan, the 3D view,
// the photometry view). Entering and resuming show the view, leaving and pausing hide it; the
// states add what their view needs (its camera, its state processor, the sun's shadows).
using Engine.Scene;

namespace Scene.States;

public abstract class ViewState : BaseState
{
    /// <summary>The view object this state shows.</summary>
    protected abstract GameObject view { get; }

    public override void onEnter()
    {
        base.onEnter();
        view.SetActive(true);
    }

    public override void onLeave()
    {
        base.onLeave();
        beforeHiding();
        view.SetActive(false);
    }

    public override void pause()
    {
        base.pause();
        view.SetActive(false);
    }

    public override void resume()
    {
        base.resume();
        view.SetActive(true);
    }

    /// <summary>Runs on leaving, while the view is still shown.</summary>
    protected virtual void beforeHiding() { }
}
