public class IESParseCacheTests
{
    [Fact]
    public void Parses_once_and_again_after_the_entry_aged()
    {
        using var dir = new TempDir();
        using var log = new LogCapture();
        long now = 1_000_000;
        var cache = new IESParseCache(() => now);
        string path = dir.file("a.ies", "TILT=NONE\n1 1000 1 1 1 1\n1 1 10\n0\n0\n7\n");

        IESParser first = cache.getOrParse(path);
        File.WriteAllText(path, "TILT=NONE\n1 1000 1 1 1 1\n1 1 10\n0\n0\n9\n");
        Assert.Same(first, cache.getOrParse(path));

        now += IESParseCache.KEEP_MS;
        cache.getOrParse(dir.file("b.ies", "TILT=NONE\n1 1000 1 1 1 1\n1 1 10\n0\n0\n1\n"));
        IESParser again = cache.getOrParse(path);

        Assert.NotSame(first, again);
        Assert.Equal(9, again.maxValue);
    }
}
