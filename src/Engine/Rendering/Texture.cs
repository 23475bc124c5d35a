// Texture: the base of CPU textures and render targets. Version changes when the pixels or
// settings change, so the backend knows when to upload again.
namespace Engine.Rendering;

public enum FilterMode { Point, Bilinear }
public enum WrapMode { Repeat, Clamp, Mirror }

public abstract class Texture
{
    static long versionCounter;

    public string Name { get; set; } = "";
    public abstract int Width { get; }
    public abstract int Height { get; }

    FilterMode filterMode = FilterMode.Bilinear;
    WrapMode wrapMode = WrapMode.Repeat;

    public FilterMode FilterMode { get => filterMode; set { filterMode = value; Touch(); } }
    public WrapMode WrapMode { get => wrapMode; set { wrapMode = value; Touch(); } }

    public long Version { get; private set; } = Interlocked.Increment(ref versionCounter);

    protected void Touch() => Version = Interlocked.Increment(ref versionCounter);

    /// <summary>Backend data (GPU handle) kept beside the texture; the engine never reads it.</summary>
    public object? BackendData { get; set; }

    public override string ToString() => GetType().Name + "(" + Name + ", " + Width + "x" + Height + ")";
}
