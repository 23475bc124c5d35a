// ResultOverlay: base of the plan's annotations of the illumination result. It follows the
// calculator's published results through the application root (waiting a frame for a root
// that starts in the same frame), keeps the current one in `data` and calls refresh() for
// each; subclasses build their objects in Start before calling the base. Labels keep their
// size in screen pixels; labelScale enlarges them for a picture drawn at a higher pixel density
// than the screen's (the report's plan picture), so they print at the size they have on screen.
using Engine.Cameras;
using Engine.Components;

namespace Scene.Calc;

public abstract class ResultOverlay : Component
{
    protected LightingData? data;

    /// <summary>Picture pixels per screen pixel of a label: 1 on screen.</summary>
    public float labelScale { get; private set; } = 1f;

    /// <summary>Places the labels again at <paramref name="scale"/> times their screen size (1 gives them back).</summary>
    public void scaleLabels(float scale)
    {
        labelScale = float.IsFinite(scale) && scale > 0f ? scale : 1f;
        placeLabelsAgain();
    }

    /// <summary>The camera's pixels per metre in label pixels: the scale labels are laid out at.</summary>
    protected float labelPixelsPerMeter(Camera? camera) => camera == null ? 0f : camera.calculatePixelsPerMeter() / labelScale;

    protected abstract void placeLabelsAgain();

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
