// EditorState: a plan state in which one object is edited (or created) through the selection
// editor on the state's processor object. Opening an existing object sends its kind's edit
// event (ObjectKind.editEvent) to the host. "finish_operation" saves the edit and returns to the
// plan; "delete" deletes the edited object and returns to the select mode of its kind;
// "get_parameter" for one of the state's local parameters answers with the placeholder's own
// value. Leaving an edit that changed the scene writes the local parameters back into the store.
using Engine.Logging;
using Engine.Scene;

namespace Scene.States;

public abstract class EditorState : Mode2DState
{
    /// <summary>The object this state edits, or the new object it places.</summary>
    public readonly EditTarget target;
    public SelectionEditor? editor;

    protected EditorState(EditTarget target) => this.target = target;

    public override void onEnter()
    {
        base.onEnter();
        editor = stateProcessor?.GetComponent<SelectionEditor>();
        if (editor == null)
        {
            Log.Error("No selection editor for " + this);
            return;
        }
        if (target.type is { } kind) editor.init(kind, target.point);
        else if (target.obj != null) editor.init(target.obj);
        if (target.obj is not { } obj)
        {
            onEnterNew();
            return;
        }
        if (ObjectKinds.ofTag(editor.type.getTag())?.editEvent(obj, editor.type) is { } text) ClientMessages.send(text);
        onEnterEdit(obj);
    }

    /// <summary>After the kind's edit event: what else the state tells the host about the edited object.</summary>
    protected virtual void onEnterEdit(GameObject obj) { }

    /// <summary>After a new object is placed: what the state tells the host about it, so its inputs can be set while it is drawn.</summary>
    protected virtual void onEnterNew() { }

    /// <summary>Sends each of an object's own values to the host as a parameter event.</summary>
    protected static void publish(Dictionary<Parameter, object> map)
    {
        foreach (var (parameter, value) in map) ClientMessages.sendParameter(parameter.ToString().ToLowerInvariant(), value);
    }

    /// <summary>The state's local parameters, read from the editor's placeholder.</summary>
    protected virtual void fillLocalParameters(Dictionary<Parameter, object> map) { }

    public override bool process(Command command)
    {
        if (base.process(command)) return true;
        switch (command)
        {
            case EndDrag:
                editor?.onEndDrag();
                return true;
            case FinishOperation:
                saveChanges();
                StateManager.manager.activate(new Mode2DState());
                return true;
            case DeleteCommand:
                ObjectType kind = editor?.type ?? ObjectType.UNKNOWN;
                editor?.delete();
                StateManager.manager.activate(new SelectModeState(kind));
                return true;
            case GetParameter query:
                return answerLocal(query.value ?? "");
            default:
                return false;
        }
    }

    public void saveChanges() => editor?.save();

    bool answerLocal(string name)
    {
        try
        {
            if (!ParameterCommand.tryParameter(name, out Parameter parameter)) return false;
            var map = new Dictionary<Parameter, object>();
            fillLocalParameters(map);
            if (!map.TryGetValue(parameter, out object? value)) return false;
            Log.Info("Send local object parameter");
            ClientMessages.sendParameter(name, value);
            return true;
        }
        catch (Exception e)
        {
            Log.Exception(e);
            return false;
        }
    }

    public override void onLeave()
    {
        if (editor?.hasChanged == true)
        {
            try
            {
                Log.Info("Apply parameter on exit object");
                var map = new Dictionary<Parameter, object>();
                fillLocalParameters(map);
                foreach (var (parameter, value) in map)
                    parameter.set(value is MinMaxParameter range ? range.value : value, true, true);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
        base.onLeave();
    }
}
