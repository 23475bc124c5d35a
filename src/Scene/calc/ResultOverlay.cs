// ResultOverlay: base of the plan's annotations of the illumination result. It follows the
// calculator's published results through the application root (waiting a frame for a root
// that starts in the same frame), keeps the current one in `data` and calls refresh() for
// each; subclasses build their objects in Start before calling the base.
using Engine.Components;

namespace Scene.Calc;

public abstract class ResultOverlay : Component
{
    protected LightingData? data;

    protected override void Start()
    {
        if (!subscribe()) World.Dispatcher.Post(() => subscribe());
    }

    bool subscribe()
    {
        GameManager? gm = GameManager.gameManager;
        if (gm == null || IsDestroyed) return false;
        gm.subscribeLightUpdate(result => show(result as LightingData)).AddTo(this);
        return true;
    }

    public void show(LightingData? result)
    {
        data = result;
        refresh();
    }

    /// <summary>Builds the overlay for the current result (none: removes it).</summary>
    protected abstract void refresh();
}
