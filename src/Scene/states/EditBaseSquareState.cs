// The editor states of the areas, arcs and decorations; each reports the edited object to the
// host on entering its edit.
using System.Numerics;
using Engine.Scene;

public abstract class EditBaseSquareState : OrderableEditorState
{
    protected EditBaseSquareState(GameObject obj) : base(obj) { }

    protected EditBaseSquareState(ObjectType type, Vector3 point) : base(type, point) { }
}

public class EditSquareState : EditBaseSquareState
{
    public EditSquareState(GameObject obj) : base(obj) { }

    public EditSquareState(ObjectType type, Vector3 point) : base(type, point) { }

    protected override void onEnterEdit(GameObject obj)
    {
        if (obj.GetComponent<BaseSquareController>() is { } sq && editor != null)
            ClientMessages.send(ClientMessages.editSquare(editor.type, Utils.getAngle(sq.direction), sq.width, sq.length, sq.markType));
    }
}

public class EditEllipseState : OrderableEditorState
{
    public EditEllipseState(GameObject obj) : base(obj) { }

    public EditEllipseState(ObjectType type, Vector3 point) : base(type, point) { }

    protected override void onEnterEdit(GameObject obj)
    {
        if (obj.GetComponent<EllipseController>() is { } e && editor != null)
            ClientMessages.send(ClientMessages.editEllipse(editor.type, Utils.getAngle(e.direction), e.width, e.length, e.roadWidth, e.markType));
    }

    protected override void fillLocalParameters(Dictionary<Parameter, object> map)
    {
        if (editor?.getPlaceholderController() is not EllipseController e) return;
        map[Parameter.ROAD_WIDTH] = e.roadWidth;
        map[Parameter.ELLIPSE_WIDTH] = e.width;
        map[Parameter.ELLIPSE_LENGTH] = e.length;
        map[Parameter.ROAD_MARK_TYPE] = e.markType;
        map[Parameter.ELLIPSE_ANGLE] = Utils.getAngle(e.direction);
    }
}

public class EditArcState : OrderableEditorState
{
    public EditArcState(GameObject obj) : base(obj) { }

    public EditArcState(ObjectType type, Vector3 point) : base(type, point) { }

    protected override void onEnterEdit(GameObject obj)
    {
        if (obj.GetComponent<ArcController>() is { } a && editor != null)
            ClientMessages.send(ClientMessages.editArc(editor.type, a.roadWidth, a.markType));
    }

    protected override void fillLocalParameters(Dictionary<Parameter, object> map)
    {
        if (editor?.getPlaceholderController() is ArcController a) map[Parameter.ROAD_WIDTH] = a.roadWidth;
    }
}

public class EditDecorationState : EditorState
{
    public EditDecorationState(GameObject obj) : base(obj) { }

    public EditDecorationState(ObjectType type, Vector3 point) : base(type, point) { }

    protected override void onEnterEdit(GameObject obj)
    {
        if (obj.GetComponent<SolidObjectController>() is { } s && editor != null)
            ClientMessages.send(ClientMessages.editSolid(editor.type, Utils.getAngle(s.direction)));
    }
}
