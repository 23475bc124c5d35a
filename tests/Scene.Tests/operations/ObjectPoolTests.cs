using System.Numerics;
using Engine.Scene;

public class ObjectPoolTests
{
    [Fact]
    public void Objects_are_reused_after_clear_and_parked_far_away()
    {
        World.ResetCurrent();
        int made = 0;
        var pool = new ObjectPool(() => new GameObject("label " + made++));

        GameObject a = pool.getNext(), b = pool.getNext();
        a.Transform.Position = new Vector3(1, 2, 3);
        a.SetActive(false);
        pool.clear();

        Assert.Equal(ObjectPool.INF, a.Transform.Position);
        Assert.Equal(ObjectPool.INF, b.Transform.Position);
        Assert.Same(a, pool.getNext());
        Assert.True(a.ActiveSelf);
        Assert.Same(b, pool.getNext());
        pool.getNext();
        Assert.Equal(3, made);
        World.ResetCurrent();
    }
}
