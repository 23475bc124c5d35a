// PhotometryModeState: the photometry view in place of the scene. Entering shows the photometry
// root and tells its state processor (the solid then resets the photometry camera); leaving
// hides it again. "render_kss" renders both intensity diagrams for the host; "show_ies" puts the
// photometry camera back to its start view.
using Engine.Scene;

namespace Scene.States;

public class PhotometryModeState : ViewState
{
    StateProcessor? processor => gm.photometry?.GetComponent<StateProcessor>();

    protected override GameObject view => gm.photometry;

    public override void onEnter()
    {
        base.onEnter();
        processor?.onEnterState(this);
    }

    protected override void beforeHiding() => processor?.onLeaveState();

    public override bool process(Command command)
    {
        switch (command)
        {
            case RenderKSS render:
                KssRendering.render(render.width, render.rawData);
                return true;
            case ShowIESCommand:
                gm.photometry.Transform.Find("PhotometryCamera")?.GameObject.GetComponent<BaseCameraController>()?.resetView();
                return true;
            default:
                return base.process(command);
        }
    }
}
