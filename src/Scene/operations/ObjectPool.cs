using System.Numerics;
using Engine.Scene;

namespace Scene.Operations;

/// <summary>
/// Reusable scene objects: getNext hands them out in turn (making more when needed), clear
/// parks every object handed out far outside every view and starts over.
/// </summary>
public class ObjectPool
{
    public static readonly Vector3 INF = new(5000, 0, 0);

    public readonly List<GameObject> pool = new();
    public readonly Func<GameObject> initializator;
    public int idx;

    public ObjectPool(Func<GameObject> initializator) => this.initializator = initializator;

    public GameObject getNext()
    {
        if (idx >= pool.Count) pool.Add(initializator());
        GameObject next = pool[idx++];
        next.SetActive(true);
        return next;
    }

    public void clear()
    {
        for (int i = 0; i < idx && i < pool.Count; i++) pool[i].Transform.Position = INF;
        idx = 0;
    }
}
