// POI: one touch handle of an edit. Handles of a kind's table have no object (they only
// describe what to create); live handles carry an empty scene object with a tall pick box.
using System.Numerics;
using Engine.Scene;

namespace Scene.Selection;

public class POI
{
    public readonly string id;
    public readonly POIMoveType moveType;
    public readonly GameObject? obj;

    /// <summary>Offset from the finger's ground point to the handle, fixed when a drag starts.</summary>
    public Vector3 deltaTouchDistance;

    /// <summary>The handle's position before the last drag step.</summary>
    public Vector3 prevPos;

    public POI(GameObject obj, string id, POIMoveType moveType)
    {
        this.obj = obj;
        this.id = id;
        this.moveType = moveType;
        prevPos = obj.Transform.Position;
    }

    public POI(Pivot id, POIMoveType moveType) : this(id.ToString(), moveType) { }

    public POI(string id, POIMoveType moveType)
    {
        this.id = id;
        this.moveType = moveType;
    }

    /// <summary>
    /// The handle's world position. A programmatic move shifts the drag offset by the same
    /// amount, so the next drag step continues from where the editor put the handle.
    /// </summary>
    public Vector3 position
    {
        get => obj?.Transform.Position ?? Vector3.Zero;
        set
        {
            if (obj == null) return;
            deltaTouchDistance += value - position;
            obj.Transform.Position = value;
        }
    }

    public void startTouch(Vector3 touchPos) => deltaTouchDistance = position - touchPos;

    public void setTouchPos(Vector3 touchPos)
    {
        prevPos = position;
        if (obj != null) obj.Transform.Position = touchPos + deltaTouchDistance;
    }

    /// <summary>The motion of the last drag step.</summary>
    public Vector3 getShift() => position - prevPos;

    public bool isId(Pivot pivot) => id == pivot.ToString();

    public override string ToString() => "POI(" + id + ", " + moveType + ")";
}
