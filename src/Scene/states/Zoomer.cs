// Zoomer: what the "zoom_in" and "zoom_out" commands reach on the main camera. The plan
// camera's touch controller and the orbit camera derive from it and zoom for real; this base
// only logs.

using Engine.Components;
using Engine.Logging;

namespace Scene.States;

public class Zoomer : Component
{
    public virtual void zoomIn() => Log.Info("Zoom in:" + GameObject);

    public virtual void zoomOut() => Log.Info("Zoom out:" + GameObject);
}
