// SelectModeController: the long-touch handler of the select mode. A long touch on an object
// of the state's kind (or of any kind in general select mode) opens it in its editor state; a
// long touch anywhere else starts a new object of the state's kind there. While the state is
// current, every object of its kind is outlined; an undo or redo re-enters the select mode so
// that the outlines follow the change.
using Engine.Components;
using Engine.Logging;
using Engine.Scene;

namespace Scene.States;

public class SelectModeController : Component, IStateListener
{
    public TouchWrapper touch = TouchSource.getTouchWrapper();
    public Highlighter? hl;

    StateProcessor? processor => GetComponentInParent<StateProcessor>(true);

    SelectModeState? currentState => processor?.getState() as SelectModeState;

    protected override void Start()
    {
        touch = TouchSource.getTouchWrapper();
        OperationManager.instance.undoRedoEvent.Subscribe(_ =>
        {
            if (IsActiveAndEnabled && currentState is { } state) StateManager.manager.activate(new SelectModeState(state.type));
        }).AddTo(this);
    }

    public void onEnterState() => hl = new Highlighter(currentState?.type ?? ObjectType.UNKNOWN, GameObject);

    public void onLeaveState()
    {
        hl?.onLeaveState();
        hl = null;
    }

    protected override void Update()
    {
        touch.update();
        if (touch.touchCount == 1 && touch.isLongTouch(0)) onLongTouch();
    }

    void onLongTouch()
    {
        var screen = touch.touches[0].Position;
        var (hitType, hit) = Picking.testHitting(screen);
        SelectModeState? state = currentState;
        if (state == null)
        {
            Log.Error("Null state found");
            return;
        }
        TouchSource.touchProcessed();
        State? next = null;
        var camera = World.MainCamera;
        if (hit != null && hitType != ObjectType.UNKNOWN && (state.type == ObjectType.UNKNOWN || hitType == state.type))
            next = StateFactory.instance.createEditor(hit);
        else if (state.type != ObjectType.UNKNOWN && camera != null)
            next = StateFactory.instance.create(state.type, Picking.getGroundPoint(camera, screen));
        if (next != null) StateManager.manager.activate(next);
        else Log.Info(string.Format("Could not find new state: hitType {0} state.type {1} ", hitType, state.type));
    }
}
