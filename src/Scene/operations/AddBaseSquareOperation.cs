// Adding a square, an ellipse or an arc: an added solid object that also enters the road
// stacking order on top (again on every redo) and leaves it on undo; all three announce CROSS_CIRC.
using Engine.Scene;

namespace Scene.Operations;

public abstract class AddBaseSquareOperation : AddSOOperation
{
    protected AddBaseSquareOperation(string namePrefix, GameObject src, GameObject root)
        : base(namePrefix + ObjectNames.uniqueName(), src, root) { }

    public override bool run()
    {
        bool result = base.run();
        if (find(objectName) is { } obj) RoadOrderManager.instance?.addNewRoad(obj);
        return result;
    }

    public override void undo()
    {
        if (find(objectName) is { } obj) RoadOrderManager.instance?.removeRoad(obj);
        base.undo();
    }

    protected override ObjectType changedKind(GameObject obj) => ObjectType.CROSS_CIRC;
}

public class AddSquareOperation : AddBaseSquareOperation
{
    public AddSquareOperation(GameObject src, GameObject root) : base(ObjectNames.SQUARE, src, root) { }
}

public class AddEllipseOperation : AddBaseSquareOperation
{
    public AddEllipseOperation(GameObject src, GameObject root) : base(ObjectNames.ELLIPSE, src, root) { }
}

public class AddArcOperation : AddBaseSquareOperation
{
    public AddArcOperation(GameObject src, GameObject root) : base(ObjectNames.ARC, src, root) { }
}
