using Engine.Scene;

namespace Scene.Operations;

/// <summary>One stacking change of a road (a step up or down, to the top or the bottom).</summary>
public class ChangeOrder : SceneObjectOperation
{
    public enum Type
    {
        UPPER = 0,
        LOWER = 1,
        TOP = 2,
        BOTTOM = 3,
    }

    public readonly Type type;
    public int fromPosition = -1;
    public int toPosition = -1;

    public ChangeOrder(string objectName, Type type) : base(objectName) => this.type = type;

    public override bool run()
    {
        fromPosition = -1;
        toPosition = -1;
        RoadOrderManager? manager = RoadOrderManager.instance;
        GameObject? road = ObjectHost.findInactiveObject(objectName);
        if (manager == null || road == null || road.GetComponent<ILayerable>() == null) return false;
        switch (type)
        {
            case Type.UPPER: manager.bringForward(road, out fromPosition, out toPosition); break;
            case Type.LOWER: manager.sendBackward(road, out fromPosition, out toPosition); break;
            case Type.TOP: manager.bringToFront(road, out fromPosition, out toPosition); break;
            case Type.BOTTOM: manager.sendToBack(road, out fromPosition, out toPosition); break;
        }
        return fromPosition >= 0 && toPosition >= 0;
    }

    public override void undo()
    {
        if (fromPosition >= 0 && toPosition >= 0) RoadOrderManager.instance?.send(toPosition, fromPosition);
    }
}
