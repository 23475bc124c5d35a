// Mode3DState: the 3D view with the orbit camera; the sun casts hard shadows here.
// "reset_view" puts the orbit camera back (its controller's own reset).

using Engine.Cameras;
using Engine.Rendering;
using Engine.Scene;

namespace Scene.States;

public class Mode3DState : ViewState
{
    public GameObject? camObject;
    public Camera? camera;

    protected override GameObject view => gm.view3D;

    public override void onEnter()
    {
        base.onEnter();
        camObject = gm.getActiveCamera();
        camera = gm.getActiveCameraObj();
        Mode2DState.setSunShadows(gm, LightShadows.Hard);
    }

    public override bool process(Command command)
    {
        if (command is ResetViewCommand)
        {
            camObject?.GetComponent<BaseCameraController>()?.resetView();
            return true;
        }
        return base.process(command);
    }
}
