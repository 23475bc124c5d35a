// Zoomer: the common base of the camera controllers that the host's zoom commands reach (the
// plan camera's Touch2D and the orbit camera). The base only logs; the cameras override both.
using Engine.Components;
using Engine.Logging;

public class Zoomer : Component
{
    public virtual void zoomIn() => Log.Info("Zoom in:" + GameObject);

    public virtual void zoomOut() => Log.Info("Zoom out:" + GameObject);
}
