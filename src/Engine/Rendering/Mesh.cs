// Mesh: triangle geometry kept on the CPU. Assigning any array bumps Version so the backend
// uploads again; after changing an array in place call MarkModified(). Assigning vertices
// recalculates the bounds and drops triangles that would index past the new vertices.
// Triangles index vertices in threes; the front face is the one whose (b - a) x (c - a) normal
// points towards the viewer, which RecalculateNormals follows.
using System.Numerics;
using Engine.Maths;

namespace Engine.Rendering;

public sealed class Mesh
{
    static long versionCounter;

    Vector3[] vertices = Array.Empty<Vector3>();
    Vector3[] normals = Array.Empty<Vector3>();
    Vector2[] uv = Array.Empty<Vector2>();
    Color[] colors = Array.Empty<Color>();
    int[] triangles = Array.Empty<int>();

    public string Name { get; set; } = "";
    public long Version { get; private set; } = Interlocked.Increment(ref versionCounter);
    public Bounds Bounds { get; set; }
    /// <summary>Backend data (GPU buffers) kept beside the mesh; the engine never reads it.</summary>
    public object? BackendData { get; set; }

    public Vector3[] Vertices
    {
        get => vertices;
        set
        {
            vertices = value ?? Array.Empty<Vector3>();
            // Fewer vertices than the triangles use: the old triangles no longer describe this
            // geometry and would index past its end, so they go (assign new ones next).
            foreach (int i in triangles)
                if ((uint)i >= (uint)vertices.Length) { triangles = Array.Empty<int>(); break; }
            RecalculateBounds();
            MarkModified();
        }
    }

    public Vector3[] Normals { get => normals; set { normals = value ?? Array.Empty<Vector3>(); MarkModified(); } }
    public Vector2[] Uv { get => uv; set { uv = value ?? Array.Empty<Vector2>(); MarkModified(); } }
    public Color[] Colors { get => colors; set { colors = value ?? Array.Empty<Color>(); MarkModified(); } }

    /// <summary>Vertex indices in threes; an index outside the vertices is refused (logged).</summary>
    public int[] Triangles
    {
        get => triangles;
        set
        {
            value ??= Array.Empty<int>();
            if (value.Length % 3 != 0 || value.Any(i => (uint)i >= (uint)vertices.Length))
            {
                Logging.Log.Error("Mesh: triangle list of " + Name + " does not fit its " + vertices.Length + " vertices");
                return;
            }
            triangles = value;
            MarkModified();
        }
    }

    public int VertexCount => vertices.Length;

    /// <summary>
    /// The whole geometry at once, from a builder that made it consistent (every index within the
    /// vertices, the box around them): none of the setters' checks, one new version.
    /// </summary>
    internal void SetGeometry(Vector3[] vertices, Vector3[] normals, Vector2[] uv, Color[] colors, int[] triangles, Bounds bounds)
    {
        this.vertices = vertices;
        this.normals = normals;
        this.uv = uv;
        this.colors = colors;
        this.triangles = triangles;
        Bounds = bounds;
        MarkModified();
    }

    public void MarkModified() => Version = Interlocked.Increment(ref versionCounter);

    public void Clear()
    {
        vertices = Array.Empty<Vector3>();
        normals = Array.Empty<Vector3>();
        uv = Array.Empty<Vector2>();
        colors = Array.Empty<Color>();
        triangles = Array.Empty<int>();
        Bounds = default;
        MarkModified();
    }

    public void RecalculateBounds()
    {
        if (vertices.Length == 0) { Bounds = default; return; }
        Vector3 min = vertices[0], max = vertices[0];
        foreach (Vector3 v in vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        Bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>Smooth normals: each vertex gets the normalised sum of its triangles' area-weighted normals.</summary>
    public void RecalculateNormals()
    {
        var result = new Vector3[vertices.Length];
        for (int i = 0; i + 2 < triangles.Length; i += 3)
        {
            int a = triangles[i], b = triangles[i + 1], c = triangles[i + 2];
            Vector3 n = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            result[a] += n;
            result[b] += n;
            result[c] += n;
        }
        for (int i = 0; i < result.Length; i++) result[i] = VectorMath.SafeNormalize(result[i]);
        Normals = result;
    }

    public Mesh Copy()
    {
        var m = new Mesh { Name = Name };
        m.vertices = (Vector3[])vertices.Clone();
        m.normals = (Vector3[])normals.Clone();
        m.uv = (Vector2[])uv.Clone();
        m.colors = (Color[])colors.Clone();
        m.triangles = (int[])triangles.Clone();
        m.Bounds = Bounds;
        return m;
    }
}
