// OrderableEditorState: the editor states of roads in the stacking order. The four order
// commands move the edited object (a new, unsaved object stays where it is); the command's own
// empty process still runs afterwards.

namespace Scene.States;

public abstract class OrderableEditorState : EditorState
{
    protected OrderableEditorState(EditTarget target) : base(target) { }

    public override bool process(Command command)
    {
        if (base.process(command)) return true;
        ChangeOrder.Type? order = command switch
        {
            BringToFrontCommand => ChangeOrder.Type.TOP,
            BringForwardCommand => ChangeOrder.Type.UPPER,
            SendToBackCommand => ChangeOrder.Type.BOTTOM,
            SendBackwardCommand => ChangeOrder.Type.LOWER,
            _ => null,
        };
        if (order is { } kind && editor?.source is { } source)
            OperationManager.instance.run(new ChangeOrder(source.Name, kind));
        return false;
    }
}
