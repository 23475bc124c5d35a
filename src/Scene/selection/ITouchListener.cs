using System.Numerics;

namespace Scene.Selection;

/// <summary>Told by the handle controller what the touch of an edit did; points are ground points.</summary>
public interface ITouchListener
{
    void onNewTouch(Vector3 point);
    void onPointChanged(POI poi);
    void onEndDrag(POI? poi);
    void onPointTouched(POI poi);
    void onLongTouch(Vector3 point);
}
