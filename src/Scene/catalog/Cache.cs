// Cache: a small cache bounded by size and by age, used for parsed photometry files.
//
// Entries are ordered by the time they were added. Eviction happens only inside add: first the
// oldest entries beyond maxSize, then every entry whose age has reached evictionTime. Reading
// never renews an entry, and an old entry stays readable until the next add.
//
// Time comes from a clock delegate in whole milliseconds. The program's default is the engine
// clock's real time (which follows simulated time in scripted runs), never the wall clock, so a
// changed system time cannot flush or pin entries and tests drive it exactly. Only differences
// of times matter. Two entries added within the same millisecond keep their insertion order
// through a sequence number, so neither is lost from the ordering.
using Engine.Scene;

namespace Scene.Catalogs;

public class Cache<TKey, TValue> where TKey : notnull
{
    public readonly int maxSize;
    public readonly long evictionTime;

    readonly Func<long> clock;
    long sequence;

    public readonly Dictionary<TKey, (TValue value, long time, long seq)> cache = new();
    public readonly SortedDictionary<(long time, long seq), TKey> order = new();

    public Cache(int maxSize, long msToKeep) : this(maxSize, msToKeep, engineClock) { }

    public Cache(int maxSize, long msToKeep, Func<long> clock)
    {
        this.maxSize = maxSize;
        evictionTime = msToKeep;
        this.clock = clock ?? engineClock;
    }

    /// <summary>Real time of the current world's clock, in whole milliseconds; the program's default.</summary>
    public static long engineClock() => (long)Math.Floor(World.Current.Clock.RealtimeAsDouble * 1000);

    public int Count => cache.Count;

    public void add(TKey key, TValue value)
    {
        long now = clock();
        if (cache.TryGetValue(key, out var old)) order.Remove((old.time, old.seq));
        long seq = sequence++;
        cache[key] = (value, now, seq);
        order[(now, seq)] = key;
        cleanUp();
    }

    public TValue? get(TKey? key)
    {
        if (key == null) return default;
        return cache.TryGetValue(key, out var entry) ? entry.value : default;
    }

    void cleanUp()
    {
        while (order.Count > maxSize) removeOldest();
        long now = clock();
        while (order.Count > 0 && now - order.First().Key.time >= evictionTime) removeOldest();
    }

    void removeOldest()
    {
        var oldest = order.First();
        order.Remove(oldest.Key);
        cache.Remove(oldest.Value);
    }
}
