// EditSOOperation: applies the operation's values to an existing solid object, keeping the
// object's previous values for undo. A run that changes nothing returns false.
using Engine.Scene;

namespace Scene.Operations;

public class EditSOOperation : BaseSOOperation
{
    /// <summary>The object's values from before the last run; empty until the first run.</summary>
    public SolidObjectController? prevController;

    public EditSOOperation(string objectName, GameObject src, GameObject root) : base(objectName, src, root)
    {
        prevController = DetachedControllers.create(original);
    }

    public override bool run()
    {
        if (original == null || prevController == null) return false;
        if (find(objectName)?.GetComponent<SolidObjectController>() is not { } controller) return false;
        prevController.copyFrom(controller);
        bool result = controller.copyFrom(original);
        controller.updateModel();
        if (result) announce(controller.GameObject);
        return result;
    }

    public override void undo()
    {
        if (prevController == null) return;
        if (find(objectName)?.GetComponent<SolidObjectController>() is not { } controller) return;
        controller.copyFrom(prevController);
        controller.updateModel();
        announce(controller.GameObject);
    }
}

/// <summary>Edits of the area kinds: any solid object edit, announced as CROSS_CIRC like their adds.</summary>
public class EditBaseSquareOperation : EditSOOperation
{
    public EditBaseSquareOperation(string objectName, GameObject src, GameObject root) : base(objectName, src, root) { }

    protected override ObjectType changedKind(GameObject obj) => ObjectType.CROSS_CIRC;
}

public class EditSquareOperation : EditBaseSquareOperation
{
    public EditSquareOperation(string objectName, GameObject src, GameObject root) : base(objectName, src, root) { }
}

public class EditEllipseOperation : EditBaseSquareOperation
{
    public EditEllipseOperation(string objectName, GameObject src, GameObject root) : base(objectName, src, root) { }
}

public class EditArcOperation : EditBaseSquareOperation
{
    public EditArcOperation(string objectName, GameObject src, GameObject root) : base(objectName, src, root) { }
}
