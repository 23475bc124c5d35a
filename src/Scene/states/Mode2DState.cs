// Mode2DState: the plan view. Entering shows the 2D view, takes its camera as the main camera,
// wakes the state processor named after the state's class (so every editor state, being a
// Mode2DState, finds its own) and switches the sun's shadows off. "reset_view" resets the plan
// camera; "education_mode" on zooms the plan in before the command itself switches the mode.

using Engine.Cameras;
using Engine.Logging;
using Engine.Rendering;
using Engine.Scene;

namespace Scene.States;

public class Mode2DState : ViewState
{
    public const float EDUCATION_ZOOM = 0.25f;

    public GameObject? camObject;
    public Camera? camera;
    public StateProcessor? stateProcessor;

    protected override GameObject view => gm.view2D;

    public override void onEnter()
    {
        base.onEnter();
        camObject = gm.getActiveCamera();
        camera = gm.getActiveCameraObj();
        stateProcessor = findStateProcessor(gm.view2D, ToString());
        stateProcessor?.onEnterState(this);
        setSunShadows(gm, LightShadows.None);
    }

    public override void onLeave()
    {
        base.onLeave();
        stateProcessor?.onLeaveState();
    }

    public override void pause()
    {
        base.pause();
        stateProcessor?.pause();
    }

    public override void resume()
    {
        base.resume();
        stateProcessor?.resume();
    }

    public override bool process(Command command)
    {
        switch (command)
        {
            case ResetViewCommand:
                camObject?.GetComponent<Camera2DController>()?.resetView();
                return true;
            case EducationModeCommand education:
                if (education.value) camObject?.GetComponentInChildren<Touch2D>(true)?.setZoomAnimated(EDUCATION_ZOOM);
                return false;
            default:
                return base.process(command);
        }
    }

    /// <summary>The state processor on the direct child of <paramref name="view"/> named <paramref name="stateName"/>.</summary>
    internal static StateProcessor? findStateProcessor(GameObject view, string stateName)
    {
        foreach (Transform child in view.Transform.Children)
        {
            if (child.Name != stateName) continue;
            var processor = child.GameObject.GetComponent<StateProcessor>();
            if (processor != null) return processor;
        }
        Log.Error("No state processor for " + stateName + " under " + view.Name);
        return null;
    }

    /// <summary>Sets the shadows of the sun light (the object tagged MAIN_LIGHT), when the scene has one.</summary>
    internal static void setSunShadows(GameManager gm, LightShadows shadows)
    {
        var light = gm.World.FindWithTag(Tags.MAIN_LIGHT)?.GetComponent<Light>();
        if (light != null) light.Shadows = shadows;
    }
}
