// RoadOrderManager: the stacking order of the road surfaces, bottom (index 0) to top. A road
// at index i draws with stacking number i × ORDER_STRIDE; the odd numbers between are its
// marking lines. Deleted roads stay in the list, inactive; the one-step moves skip them.
using Engine.Components;
using Engine.Logging;
using Engine.Scene;

namespace Scene.Operations;

public class RoadOrderManager : Component
{
    public static readonly int ORDER_STRIDE = 2;
    public static readonly int DEFAULT_QUEUE = 2001;

    /// <summary>The current world's started manager, or null before it has started.</summary>
    public static RoadOrderManager? instance => World.Current.Services.Get<RoadOrderManager>();

    /// <summary>Forgets the current world's started manager.</summary>
    public static void reset() => World.Current.Services.Set<RoadOrderManager>(null);

    public readonly List<ILayerable> roadControllers = new();

    protected override void Start() => World.Services.Set(this);

    public void addNewRoad(GameObject road)
    {
        ILayerable? layer = road.GetComponent<ILayerable>();
        if (layer == null) return;
        roadControllers.Add(layer);
        layer.setZOrder((roadControllers.Count - 1) * ORDER_STRIDE);
    }

    public int removeRoad(GameObject road)
    {
        ILayerable? layer = road.GetComponent<ILayerable>();
        if (layer == null) return -1;
        int index = roadControllers.IndexOf(layer);
        if (index < 0) return -1;
        roadControllers.RemoveAt(index);
        renumber(index, roadControllers.Count - 1);
        return index;
    }

    public void insert(int positionIndex, GameObject road)
    {
        ILayerable? layer = road.GetComponent<ILayerable>();
        if (layer == null) return;
        if (positionIndex > roadControllers.Count)
        {
            Log.Error("Insert road into an incorrect position: " + positionIndex + ", roadCount: " + roadControllers.Count);
            positionIndex = roadControllers.Count;
        }
        // A negative index cannot name a place in the list either; the bottom is the nearest one.
        if (positionIndex < 0) positionIndex = 0;
        roadControllers.Insert(positionIndex, layer);
        renumber(positionIndex, roadControllers.Count - 1);
    }

    public void bringForward(GameObject road, out int from, out int to) => stepPastNext(road, +1, out from, out to);

    public void sendBackward(GameObject road, out int from, out int to) => stepPastNext(road, -1, out from, out to);

    /// <summary>
    /// Swaps the road with the next active road above (+1) or below (-1) it. from is the road's
    /// index (none for the bottom road moving down), to the index it moved to (none when no
    /// active road lies that way).
    /// </summary>
    void stepPastNext(GameObject road, int direction, out int from, out int to)
    {
        from = -1;
        to = -1;
        int i = IndexOfRoadController(road);
        if (i < 0 || (direction < 0 && i == 0)) return;
        from = i;
        for (int j = i + direction; j >= 0 && j < roadControllers.Count; j += direction)
        {
            if (!isActive(roadControllers[j])) continue;
            swap(i, j);
            to = j;
            return;
        }
    }

    public void bringToFront(GameObject road, out int from, out int to)
    {
        from = -1;
        to = -1;
        int i = IndexOfRoadController(road);
        if (i < 0 || i == roadControllers.Count - 1) return;
        ILayerable layer = roadControllers[i];
        roadControllers.RemoveAt(i);
        roadControllers.Add(layer);
        renumber(i, roadControllers.Count - 1);
        from = i;
        to = roadControllers.Count - 1;
    }

    public void sendToBack(GameObject road, out int from, out int to)
    {
        from = -1;
        to = -1;
        int i = IndexOfRoadController(road);
        if (i <= 0) return;
        ILayerable layer = roadControllers[i];
        roadControllers.RemoveAt(i);
        roadControllers.Insert(0, layer);
        renumber(0, i);
        from = i;
        to = 0;
    }

    /// <summary>Moves the road at index from to index to; the roads between shift one place toward from.</summary>
    public void send(int from, int to)
    {
        int count = roadControllers.Count;
        if (from < 0 || from >= count || to < 0 || to >= count)
        {
            Log.Error("Send road from an incorrect position: " + from + " to " + to + ", roadCount: " + count);
            return;
        }
        ILayerable layer = roadControllers[from];
        roadControllers.RemoveAt(from);
        roadControllers.Insert(to, layer);
        renumber(Math.Min(from, to), Math.Max(from, to));
    }

    /// <summary>The stacking number just above the top road.</summary>
    public int getNextZOrder() => roadControllers.Count * ORDER_STRIDE;

    public void clear() => roadControllers.Clear();

    public int IndexOfRoadController(GameObject road)
    {
        ILayerable? layer = road.GetComponent<ILayerable>();
        return layer == null ? -1 : roadControllers.IndexOf(layer);
    }

    void swap(int i, int j)
    {
        (roadControllers[i], roadControllers[j]) = (roadControllers[j], roadControllers[i]);
        roadControllers[i].setZOrder(i * ORDER_STRIDE);
        roadControllers[j].setZOrder(j * ORDER_STRIDE);
    }

    void renumber(int first, int last)
    {
        for (int k = first; k <= last && k < roadControllers.Count; k++) roadControllers[k].setZOrder(k * ORDER_STRIDE);
    }

    static bool isActive(ILayerable layer) =>
        layer is Component c && !c.IsDestroyed && c.GameObject.ActiveInHierarchy;
}
