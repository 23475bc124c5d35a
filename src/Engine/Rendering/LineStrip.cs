// LineStrip: a polyline drawn as a camera-facing ribbon, its width and colour interpolated from
// start to end. Positions are world coordinates (UseWorldSpace, the default) or local to the
// object's transform. Loop closes the strip.
using System.Numerics;
using Engine.Maths;

namespace Engine.Rendering;

public sealed class LineStrip : Renderer
{
    Vector3[] positions = Array.Empty<Vector3>();

    public bool UseWorldSpace { get; set; } = true;
    public bool Loop { get; set; }
    public float StartWidth { get; set; } = 0.1f;
    public float EndWidth { get; set; } = 0.1f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White;
    /// <summary>Changes whenever positions change.</summary>
    public long Version { get; private set; }

    protected override int DefaultRenderQueue => RenderQueue.Transparent;

    /// <summary>Sets both widths.</summary>
    public float Width { get => StartWidth; set { StartWidth = value; EndWidth = value; } }
    /// <summary>Sets both colours.</summary>
    public Color Color { get => StartColor; set { StartColor = value; EndColor = value; } }

    public int PositionCount
    {
        get => positions.Length;
        set
        {
            int n = Math.Max(0, value);
            if (n == positions.Length) return;
            Array.Resize(ref positions, n);
            Version++;
        }
    }

    public Vector3 GetPosition(int index) => positions[index];

    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index >= (uint)positions.Length)
        {
            Logging.Log.Error("LineStrip: position index " + index + " out of 0.." + (positions.Length - 1));
            return;
        }
        positions[index] = position;
        Version++;
    }

    public void SetPositions(IReadOnlyList<Vector3> points)
    {
        positions = points.ToArray();
        Version++;
    }

    public IReadOnlyList<Vector3> Positions => positions;

    /// <summary>Positions in world coordinates.</summary>
    public Vector3[] GetWorldPositions()
    {
        if (UseWorldSpace) return (Vector3[])positions.Clone();
        var m = Transform.LocalToWorldMatrix;
        return positions.Select(p => Vector3.Transform(p, m)).ToArray();
    }

    public Color ColorAt(float t) => Color.Lerp(StartColor, EndColor, t);

    public override Bounds Bounds
    {
        get
        {
            Vector3[] world = GetWorldPositions();
            if (world.Length == 0) return new Bounds(Transform.Position, default);
            var b = new Bounds(world[0], default);
            foreach (Vector3 p in world) b.Encapsulate(p);
            b.Expand(MathF.Max(StartWidth, EndWidth));
            return b;
        }
    }
}
