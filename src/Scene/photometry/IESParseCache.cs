// IESParseCache: the application root's cache of parsed IES files, keyed by path: at most 50
// files, each dropped by a later insertion once it is 60 000 ms old. Time comes from the
// engine clock by default, or from the clock given at construction.
namespace Scene.Photometry;

public class IESParseCache
{
    public const int MAX_SIZE = 50;
    public const long KEEP_MS = 60000;

    public readonly Cache<string, IESParser> cache;

    public IESParseCache() : this(Cache<string, IESParser>.engineClock) { }

    public IESParseCache(Func<long> clock) => cache = new Cache<string, IESParser>(MAX_SIZE, KEEP_MS, clock);

    /// <summary>The parsed file at <paramref name="path"/>, read and added on a miss.</summary>
    public IESParser getOrParse(string path)
    {
        IESParser? parser = cache.get(path);
        if (parser != null) return parser;
        parser = IESParser.parseIES(path);
        cache.add(path, parser);
        return parser;
    }
}
