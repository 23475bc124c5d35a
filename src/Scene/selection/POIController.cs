// POIController: the per-frame touch handler of one edit. A touch that begins on a handle's
// pick box captures that handle; its moves drag the handle and its end releases it, each
// reported to the listener and marked as used so the plan camera leaves the touch alone. A
// touch that begins anywhere else is only reported as a new touch (and as a long touch if held).
// Only the first touch is read.
using System.Numerics;
using Engine.Cameras;
using Engine.Components;
using Engine.Input;
using Engine.Logging;
using Engine.Physics;

namespace Scene.Selection;

public class POIController : Component
{
    public TouchWrapper touch = TouchSource.getTouchWrapper();
    public Camera? camera;
    public ITouchListener? listener;
    public readonly List<POI> pois = new();
    public POI? capturedObject;

    public void init(Camera? camera, ITouchListener listener)
    {
        this.camera = camera;
        this.listener = listener;
        touch = TouchSource.getTouchWrapper();
    }

    public int poiCount => pois.Count;

    public POI getPoi(int index) => pois[index];

    public POI? getPoi(string id) => pois.FirstOrDefault(p => p.id == id);

    public POI? getPoi(Pivot id) => getPoi(id.ToString());

    public POI addPOI(POI poi)
    {
        pois.Add(poi);
        return poi;
    }

    protected override void Update() => processTouch();

    public void processTouch()
    {
        touch.update();
        if (touch.touchCount == 0 || camera == null) return;
        Touch t = touch.touches[0];
        switch (t.Phase)
        {
            case TouchPhase.Began:
                beginDrag(t);
                break;
            case TouchPhase.Ended or TouchPhase.Canceled when capturedObject != null:
                endDrag();
                TouchSource.markTouchUsed();
                break;
            case TouchPhase.Moved when capturedObject != null:
                capturedObject.setTouchPos(Picking.getGroundPoint(camera, t.Position));
                listener?.onPointChanged(capturedObject);
                TouchSource.markTouchUsed();
                break;
        }
        if (touch.isLongTouch(0)) listener?.onLongTouch(Picking.getGroundPoint(camera, t.Position));
    }

    void beginDrag(Touch t)
    {
        Vector3 p = Picking.getGroundPoint(camera!, t.Position);
        capturedObject = null;
        Camera? active = World.MainCamera ?? camera;
        if (active != null && World.Physics.Raycast(active.ScreenPointToRay(t.Position), out RaycastHit hit))
        {
            Log.Info("Hit to: " + hit.GameObject.Name);
            POI? poi = pois.FirstOrDefault(h => h.obj == hit.GameObject);
            if (poi != null)
            {
                capturedObject = poi;
                poi.startTouch(p);
                listener?.onPointTouched(poi);
                touch.touchProcessed(0);
                TouchSource.markTouchUsed();
                return;
            }
        }
        listener?.onNewTouch(p);
    }

    /// <summary>Releases the dragged handle (also when the host reports the end of a drag).</summary>
    public void endDrag()
    {
        listener?.onEndDrag(capturedObject);
        capturedObject = null;
    }
}
