// "photometry_mode": enters photometry mode (keeping the current state to come back to) or
// leaves it for the state that was current before.
namespace Scene.Host;

public partial class PhotometryMode
{
    public override void process()
    {
        StateManager manager = StateManager.manager;
        bool inMode = manager.currentState is PhotometryModeState;
        if (inMode == value) return;
        if (value) manager.pauseAndActivate(new PhotometryModeState());
        else manager.restorePrevious();
    }
}
