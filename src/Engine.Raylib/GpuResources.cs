// GpuResources: the GPU side of engine meshes, textures and render targets, kept in their
// BackendData and refreshed when their Version changes.
//
// Meshes of at most 65535 vertices are uploaded with 16-bit indices (each vertex shaded once);
// larger ones unindexed (each triangle corner its own vertex), so that any size draws; missing normals, uvs or colours get defaults (up, zero,
// white). Textures upload their CPU pixels (rows bottom first, as OpenGL stores them). Render
// targets are raylib render textures with a depth buffer.
// Dependencies: a live OpenGL context. Limitations: resources are freed when replaced or when
// the library is disposed, not when the engine object is collected.
using System.Numerics;
using System.Runtime.CompilerServices;
using Engine.Rendering;
using Raylib_cs;
using EngineMesh = Engine.Rendering.Mesh;
using EngineTexture2D = Engine.Rendering.Texture2D;
using EngineRenderTexture = Engine.Rendering.RenderTexture;

namespace Engine.RaylibBackend;

internal sealed class GpuMesh
{
    public uint Vao;
    public uint[] Vbos = Array.Empty<uint>();
    /// <summary>Corners drawn: triangle corners (indexed or not).</summary>
    public int VertexCount;
    /// <summary>True when drawn through 16-bit indices (the mesh has at most 65535 vertices).</summary>
    public bool Indexed;
    public long Version = -1;

    /// <summary>Draws the triangles with the shader and uniforms in use.</summary>
    public unsafe void Draw()
    {
        if (!Rlgl.EnableVertexArray(Vao)) return;
        if (Indexed) Rlgl.DrawVertexArrayElements(0, VertexCount, null);
        else Rlgl.DrawVertexArray(0, VertexCount);
        Rlgl.DisableVertexArray();
    }
}

internal sealed class GpuTexture
{
    public uint Id;
    public int Width, Height;
    public long Version = -1;
}

internal sealed class GpuTarget
{
    public RenderTexture2D Target;
    public long Version = -1;
}

internal sealed unsafe class GpuResources : IDisposable
{
    readonly List<GpuMesh> meshes = new();
    readonly List<GpuTexture> textures = new();
    readonly List<GpuTarget> targets = new();
    float[] stagePositions = Array.Empty<float>(), stageNormals = Array.Empty<float>(), stageUv = Array.Empty<float>();
    byte[] stageColours = Array.Empty<byte>();
    ushort[] stageIndices = Array.Empty<ushort>();

    /// <summary>A staging array of at least <paramref name="length"/> items (its rest holds older data).</summary>
    static T[] Staging<T>(ref T[] array, int length) => array.Length >= length ? array : array = new T[Math.Max(length, array.Length * 2)];

    public GpuMesh? Mesh(EngineMesh mesh)
    {
        var gpu = mesh.BackendData as GpuMesh;
        if (gpu is not null && gpu.Version == mesh.Version) return gpu.VertexCount > 0 ? gpu : null;
        if (gpu is null)
        {
            gpu = new GpuMesh();
            mesh.BackendData = gpu;
            meshes.Add(gpu);
        }
        Free(gpu);
        Upload(mesh, gpu);
        gpu.Version = mesh.Version;
        return gpu.VertexCount > 0 ? gpu : null;
    }

    /// <summary>Frees the GPU copy of a mesh that will not be drawn again (a dropped merged batch).</summary>
    public void Release(EngineMesh mesh)
    {
        if (mesh.BackendData is not GpuMesh gpu) return;
        Free(gpu);
        meshes.Remove(gpu);
        mesh.BackendData = null;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void Upload(EngineMesh mesh, GpuMesh gpu)
    {
        int[] tris = mesh.Triangles;
        int vertices = mesh.Vertices.Length;
        gpu.VertexCount = 0;
        gpu.Indexed = false;
        if (tris.Length == 0 || vertices == 0) return;
        // Up to 65535 vertices: shared vertices and 16-bit indices, each vertex shaded once;
        // beyond: each triangle corner its own vertex.
        bool indexed = vertices <= ushort.MaxValue;
        int count = indexed ? vertices : tris.Length;

        // Staging arrays kept between uploads (the GPU copies them): a load uploads hundreds of meshes.
        float[] pos = Staging(ref stagePositions, count * 3), nor = Staging(ref stageNormals, count * 3), tex = Staging(ref stageUv, count * 2);
        byte[] col = Staging(ref stageColours, count * 4);
        Vector3[] v = mesh.Vertices;
        Vector3[] n = mesh.Normals;
        Vector2[] uv = mesh.Uv;
        var colors = mesh.Colors;
        bool hasN = n.Length == vertices, hasUv = uv.Length == vertices, hasC = colors.Length == vertices;
        for (int i = 0; i < count; i++)
        {
            int k = indexed ? i : tris[i];
            Vector3 p = v[k];
            pos[i * 3] = p.X; pos[i * 3 + 1] = p.Y; pos[i * 3 + 2] = p.Z;
            Vector3 nn = hasN ? n[k] : Vector3.UnitY;
            nor[i * 3] = nn.X; nor[i * 3 + 1] = nn.Y; nor[i * 3 + 2] = nn.Z;
            Vector2 t = hasUv ? uv[k] : Vector2.Zero;
            tex[i * 2] = t.X; tex[i * 2 + 1] = t.Y;
            Engine.Maths.Color32 c = hasC ? colors[k] : new Engine.Maths.Color32(255, 255, 255, 255);
            col[i * 4] = c.R; col[i * 4 + 1] = c.G; col[i * 4 + 2] = c.B; col[i * 4 + 3] = c.A;
        }

        gpu.Vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(gpu.Vao);
        gpu.Vbos = new uint[indexed ? 5 : 4];
        fixed (float* pp = pos) gpu.Vbos[0] = Attribute(0, pp, count * 3 * 4, 3, Rlgl.FLOAT, false);
        fixed (float* pt = tex) gpu.Vbos[1] = Attribute(1, pt, count * 2 * 4, 2, Rlgl.FLOAT, false);
        fixed (float* pn = nor) gpu.Vbos[2] = Attribute(2, pn, count * 3 * 4, 3, Rlgl.FLOAT, false);
        fixed (byte* pc = col) gpu.Vbos[3] = Attribute(3, pc, count * 4, 4, Rlgl.UNSIGNED_BYTE, true);
        if (indexed)
        {
            ushort[] indices = Staging(ref stageIndices, tris.Length);
            for (int i = 0; i < tris.Length; i++) indices[i] = (ushort)tris[i];
            // Loaded while the vertex array is bound: the array keeps it.
            fixed (ushort* pi = indices) gpu.Vbos[4] = Rlgl.LoadVertexBufferElement(pi, tris.Length * 2, false);
        }
        Rlgl.DisableVertexArray();
        gpu.VertexCount = tris.Length;
        gpu.Indexed = indexed;
    }

    static uint Attribute(uint index, void* data, int bytes, int components, int type, bool normalized)
    {
        uint vbo = Rlgl.LoadVertexBuffer(data, bytes, false);
        Rlgl.SetVertexAttribute(index, components, type, normalized, 0, 0);
        Rlgl.EnableVertexAttribute(index);
        return vbo;
    }

    static void Free(GpuMesh gpu)
    {
        if (gpu.Vao != 0) Rlgl.UnloadVertexArray(gpu.Vao);
        foreach (uint vbo in gpu.Vbos) if (vbo != 0) Rlgl.UnloadVertexBuffer(vbo);
        gpu.Vao = 0;
        gpu.Vbos = Array.Empty<uint>();
        gpu.VertexCount = 0;
    }

    /// <summary>The GL texture id of an engine texture (0 when it cannot be had).</summary>
    public uint Texture(Texture? texture)
    {
        switch (texture)
        {
            case null:
                return 0;
            case EngineRenderTexture rt:
                var target = Target(rt);
                return target is null ? 0 : target.Target.Texture.Id;
            case EngineTexture2D t2:
                return Texture2D(t2);
            default:
                return 0;
        }
    }

    uint Texture2D(EngineTexture2D texture)
    {
        var gpu = texture.BackendData as GpuTexture;
        if (gpu is not null && gpu.Version == texture.Version) return gpu.Id;
        if (gpu is null)
        {
            gpu = new GpuTexture();
            texture.BackendData = gpu;
            textures.Add(gpu);
        }
        var pixels = texture.Pixels;
        fixed (Engine.Maths.Color32* p = pixels)
        {
            if (gpu.Id != 0 && gpu.Width == texture.Width && gpu.Height == texture.Height)
            {
                Rlgl.UpdateTexture(gpu.Id, 0, 0, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, p);
            }
            else
            {
                if (gpu.Id != 0) Rlgl.UnloadTexture(gpu.Id);
                gpu.Id = Rlgl.LoadTexture(p, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, 1);
                gpu.Width = texture.Width;
                gpu.Height = texture.Height;
            }
        }
        Parameters(gpu.Id, texture);
        gpu.Version = texture.Version;
        return gpu.Id;
    }

    static void Parameters(uint id, Texture texture)
    {
        int filter = texture.FilterMode == FilterMode.Point ? Rlgl.TEXTURE_FILTER_NEAREST : Rlgl.TEXTURE_FILTER_LINEAR;
        int wrap = texture.WrapMode switch
        {
            WrapMode.Clamp => Rlgl.TEXTURE_WRAP_CLAMP,
            WrapMode.Mirror => Rlgl.TEXTURE_WRAP_MIRROR_REPEAT,
            _ => Rlgl.TEXTURE_WRAP_REPEAT,
        };
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_MAG_FILTER, filter);
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_MIN_FILTER, filter);
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_WRAP_S, wrap);
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_WRAP_T, wrap);
    }

    /// <summary>The raylib render texture behind an engine render target, made or remade as needed.</summary>
    public GpuTarget? Target(EngineRenderTexture texture)
    {
        var gpu = texture.BackendData as GpuTarget;
        if (texture.Released)
        {
            if (gpu is not null && gpu.Target.Id != 0) Raylib.UnloadRenderTexture(gpu.Target);
            if (gpu is not null) gpu.Target = default;
            return null;
        }
        if (gpu is not null && gpu.Version == texture.Version && gpu.Target.Id != 0) return gpu;
        if (gpu is null)
        {
            gpu = new GpuTarget();
            texture.BackendData = gpu;
            targets.Add(gpu);
        }
        if (gpu.Target.Id == 0 || gpu.Target.Texture.Width != texture.Width || gpu.Target.Texture.Height != texture.Height)
        {
            if (gpu.Target.Id != 0) Raylib.UnloadRenderTexture(gpu.Target);
            gpu.Target = Raylib.LoadRenderTexture(texture.Width, texture.Height);
        }
        Parameters(gpu.Target.Texture.Id, texture);
        gpu.Version = texture.Version;
        return gpu.Target.Id != 0 ? gpu : null;
    }

    public void Dispose()
    {
        foreach (var m in meshes) Free(m);
        foreach (var t in textures) if (t.Id != 0) Rlgl.UnloadTexture(t.Id);
        foreach (var t in targets) if (t.Target.Id != 0) Raylib.UnloadRenderTexture(t.Target);
        meshes.Clear();
        textures.Clear();
        targets.Clear();
    }
}
