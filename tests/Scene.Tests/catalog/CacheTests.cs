using Engine.Scene;
using Engine.Time;

public class CacheTests
{
    long now = 1_700_000_000_000;

    Cache<string, int> Make(int maxSize = 50, long keep = 60000) => new(maxSize, keep, () => now);

    [Fact]
    public void The_51st_add_drops_the_oldest_entry()
    {
        Cache<string, int> cache = Make();
        for (int i = 0; i < 50; i++)
        {
            cache.add("k" + i, i);
            now++;
        }
        Assert.Equal(50, cache.Count);

        cache.add("k50", 50);

        Assert.Equal(50, cache.Count);
        Assert.Equal(0, cache.get("k0"));
        Assert.Equal(1, cache.get("k1"));
        Assert.Equal(50, cache.get("k50"));
    }

    [Fact]
    public void Entries_of_the_same_millisecond_are_dropped_in_insertion_order()
    {
        Cache<string, int> cache = Make(maxSize: 3);

        foreach (string k in new[] { "a", "b", "c", "d", "e" }) cache.add(k, k[0]);

        Assert.Equal(new[] { "c", "d", "e" }, cache.cache.Keys.OrderBy(k => k));
        Assert.Equal(3, cache.order.Count);
    }

    [Fact]
    public void Adding_a_key_again_renews_its_time()
    {
        Cache<string, int> cache = Make(maxSize: 2);
        cache.add("a", 1);
        now++;
        cache.add("b", 2);
        now++;
        cache.add("a", 3);
        now++;

        cache.add("c", 4);

        Assert.Equal(3, cache.get("a"));
        Assert.False(cache.cache.ContainsKey("b"));
        Assert.Equal(2, cache.order.Count);
    }

    [Theory]
    [InlineData(59999, true)]
    [InlineData(60000, false)]
    [InlineData(600000, false)]
    public void An_add_drops_every_entry_that_has_reached_the_age(long age, bool kept)
    {
        Cache<string, int> cache = Make();
        cache.add("old", 1);
        now += age;

        cache.add("new", 2);

        Assert.Equal(kept, cache.cache.ContainsKey("old"));
        Assert.Equal(2, cache.get("new"));
    }

    [Fact]
    public void An_old_entry_stays_readable_until_the_next_add()
    {
        Cache<string, int> cache = Make();
        cache.add("old", 7);
        now += 3_600_000;

        Assert.Equal(7, cache.get("old"));
        Assert.Equal(7, cache.get("old"));
        Assert.Equal(1, cache.Count);
    }

    [Fact]
    public void An_absent_key_gives_nothing()
    {
        var cache = new Cache<string, string>(50, 60000, () => now);
        cache.add("a", "x");

        Assert.Null(cache.get("b"));
        Assert.Null(cache.get(null));
    }

    [Fact]
    public void The_default_clock_is_the_engine_clock()
    {
        World previous = World.Current;
        World world = World.ResetCurrent(new Clock(simulatedRealTime: true));
        try
        {
            var cache = new IESParseCache().cache;
            cache.add("old", IESParser.createEmpty());
            world.Step(59.0);
            cache.add("b", IESParser.createEmpty());
            Assert.Equal(2, cache.Count);

            world.Step(1.0);
            cache.add("c", IESParser.createEmpty());

            Assert.Null(cache.get("old"));
            Assert.Equal(2, cache.Count);
        }
        finally
        {
            World.Current = previous;
        }
    }
}
