// EditDecorationState: adding or editing a decoration; entering an edit reports its kind and angle.
using System.Numerics;
using Engine.Scene;

namespace Scene.States;

public class EditDecorationState : EditorState
{
    public EditDecorationState(GameObject obj) : base(obj) { }

    public EditDecorationState(ObjectType type, Vector3 point) : base(type, point) { }

    protected override void onEnterEdit(GameObject obj)
    {
        if (obj.GetComponent<SolidObjectController>() is { } s && editor != null)
            ClientMessages.send(ClientMessages.editSolid(editor.type, Angles.getAngle(s.direction)));
    }
}
