// Mode3DState: the 3D view with the orbit camera; the sun casts hard shadows here.
// "reset_view" puts the orbit camera back (its controller's own reset).

using Engine.Cameras;
using Engine.Rendering;
using Engine.Scene;

namespace Scene.States;

public class Mode3DState : BaseState
{
    public GameObject? camObject;
    public Camera? camera;

    public override void onEnter()
    {
        base.onEnter();
        gm.view3D.SetActive(true);
        camObject = gm.getActiveCamera();
        camera = gm.getActiveCameraObj();
        Mode2DState.setSunShadows(gm, LightShadows.Hard);
    }

    public override void onLeave()
    {
        base.onLeave();
        gm.view3D.SetActive(false);
    }

    public override void pause()
    {
        base.pause();
        gm.view3D.SetActive(false);
    }

    public override void resume()
    {
        base.resume();
        gm.view3D.SetActive(true);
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
