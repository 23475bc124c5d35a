// StaticBatches: merges opaque meshes that look alike into a few world-space meshes, so that a
// scene of thousands of objects is drawn with a few dozen draws instead of one per object.
//
// Which renderers merge: mesh renderers with a material whose shader takes positions through the
// model matrix only (the backend names those shaders), drawn opaque (render queue below
// Transparent). They merge with the others of the same material content (MaterialKey), render
// queue, layer (so every camera sees all of a batch or none of it) and cell of the ground
// (CellSize metres square, by the object's position), so that changing one object rebuilds one
// cell's batch, not the scene's. An object whose mesh or world matrix changed in the last
// SettleFrames frames is drawn on its own, so that a drag rebuilds its batch twice (when it
// leaves and when it settles), not in every frame.
// Plan(visible) keeps the draw order of the visible list: a batch is drawn where its first member
// stood; every other renderer is drawn on its own. A batch of one is drawn on its own too.
// A batch is rebuilt only when its members, their meshes or their world matrices changed since it
// was last built; its merged mesh object stays the same, so the backend refreshes its buffers in
// place. At most MergeBudget corners are merged in a frame; a batch over the budget waits for a
// later frame and draws its members on their own meanwhile. A batch that no camera drew in a frame (BeginFrame starts one) is dropped; its mesh is
// handed out once by TakeReleased so that the backend can free what it uploaded.
// Limitations: the merge keeps positions, normals (through the inverse transpose of the world
// matrix), uvs and colours; a shader that reads object-space positions must not be named.
using System.Numerics;
using System.Runtime.CompilerServices;
using Engine.Maths;

namespace Engine.Rendering;

/// <summary>One entry of a camera's draw list: a renderer of its own, or a merged batch.</summary>
public readonly record struct DrawItem(Renderer? Renderer, StaticBatch? Batch);

/// <summary>Merged world-space geometry of renderers that share material content, queue, layer and cell.</summary>
public sealed class StaticBatch
{
    internal readonly List<(MeshRenderer Renderer, Mesh Mesh, long MeshVersion, long WorldVersion)> members = new();
    internal readonly List<MeshRenderer> pending = new();
    internal long stamp, frame = -1;
    internal bool deferred;

    internal StaticBatch(Material material, int renderQueue)
    {
        Material = material;
        RenderQueue = renderQueue;
    }

    internal readonly List<Mesh> meshes = new();

    /// <summary>
    /// The members' geometry in world space (drawn with the identity model matrix), in pieces of
    /// at most StaticBatches.MaxPieceVertices vertices so that each draws with 16-bit indices.
    /// </summary>
    public IReadOnlyList<Mesh> Meshes => meshes;

    internal bool HasGeometry => meshes.Count > 0;

    /// <summary>The material of the first member (every member's material has the same content).</summary>
    public Material Material { get; internal set; }

    public int RenderQueue { get; }

    /// <summary>The union of the members' own bounds.</summary>
    public Bounds Bounds { get; internal set; }

    public int MemberCount => members.Count;
}

public sealed class StaticBatches
{
    public const float DefaultCellSize = 250f;

    /// <summary>
    /// Triangle corners merged in one frame at most (a few tens of milliseconds): a loaded city
    /// is merged over several frames, its objects drawn on their own until their batch is made.
    /// A batch larger than the budget is still merged, alone in its frame.
    /// </summary>
    public const int MergeBudget = 30_000;

    /// <summary>Materials described (MaterialKey) in one frame at most.</summary>
    public const int KeyBudget = 500;

    /// <summary>The most vertices of one merged piece (16-bit indices reach 65535).</summary>
    public const int MaxPieceVertices = 65535;

    /// <summary>Frames an object stays on its own after its mesh or world matrix changed (a drag moves it every frame).</summary>
    public const int SettleFrames = 15;

    readonly HashSet<string> shaders;
    readonly float cellSize;
    readonly Dictionary<(MaterialKey Material, int Queue, int Layer, int CellX, int CellZ), StaticBatch> batches = new();
    readonly ConditionalWeakTable<Material, MaterialKeyBox> materialKeys = new();
    readonly List<StaticBatch> touched = new();
    readonly List<Mesh> released = new();
    readonly List<DrawItem> expanded = new();
    long stamp, frame, mergedThisFrame;
    int keysThisFrame;

    /// <param name="shaders">Shaders whose vertex stage uses positions through the model matrix only.</param>
    public StaticBatches(IEnumerable<string> shaders, float cellSize = DefaultCellSize)
    {
        this.shaders = new HashSet<string>(shaders, StringComparer.Ordinal);
        this.cellSize = cellSize > 0 ? cellSize : DefaultCellSize;
    }

    /// <summary>Batches rebuilt so far (for diagnostics and tests).</summary>
    public long Rebuilds { get; private set; }

    /// <summary>
    /// The draw list for one camera's visible renderers (in their drawing order): batches where
    /// their first member stood, every other renderer on its own.
    /// </summary>
    public void Plan(IReadOnlyList<Renderer> visible, List<DrawItem> items)
    {
        items.Clear();
        long now = ++stamp;
        touched.Clear();
        foreach (Renderer renderer in visible)
        {
            if (Batch(renderer) is not { } batch)
            {
                items.Add(new DrawItem(renderer, null));
                continue;
            }
            if (batch.stamp != now)
            {
                batch.stamp = now;
                batch.pending.Clear();
                touched.Add(batch);
                items.Add(new DrawItem(null, batch));
            }
            batch.pending.Add((MeshRenderer)renderer);
        }
        bool deferred = false;
        foreach (StaticBatch batch in touched)
        {
            batch.frame = frame;
            deferred |= !Refresh(batch);
        }
        if (!deferred)
        {
            // A batch of one draws as its renderer, in its place.
            for (int i = 0; i < items.Count; i++)
                if (items[i].Batch is { MemberCount: < 2 } single) items[i] = new DrawItem(single.pending[0], null);
            return;
        }
        // Batches left for a later frame, and batches of one, draw their renderers in their place.
        expanded.Clear();
        foreach (DrawItem item in items)
        {
            if (item.Batch is { } b && (b.deferred || b.MemberCount < 2))
                foreach (MeshRenderer r in b.pending) expanded.Add(new DrawItem(r, null));
            else expanded.Add(item);
        }
        items.Clear();
        items.AddRange(expanded);
    }

    /// <summary>
    /// Starts a frame: batches that no camera drew in the frame before forget their members and
    /// release their meshes (rebuilt when their objects show again).
    /// </summary>
    public void BeginFrame()
    {
        List<(MaterialKey, int, int, int, int)>? gone = null;
        foreach (var (key, batch) in batches)
        {
            if (batch.frame == frame) continue;
            if (batch.HasGeometry) Release(batch);
            (gone ??= new()).Add(key);
        }
        if (gone is not null) foreach (var key in gone) batches.Remove(key);
        frame++;
        mergedThisFrame = 0;
        keysThisFrame = 0;
    }

    /// <summary>Meshes of batches that went empty since the last call; their GPU copies can go.</summary>
    public IReadOnlyList<Mesh> TakeReleased()
    {
        if (released.Count == 0) return Array.Empty<Mesh>();
        Mesh[] result = released.ToArray();
        released.Clear();
        return result;
    }

    StaticBatch? Batch(Renderer renderer)
    {
        if (renderer is not MeshRenderer { Mesh: { } mesh, Material: { } material } || mesh.Triangles.Length == 0) return null;
        if (renderer.BackendData is not Seen seen) renderer.BackendData = seen = new Seen();
        long world = renderer.Transform.WorldVersion, meshVersion = mesh.Version;
        int layer = renderer.GameObject.Layer;
        if (seen.Frame == long.MinValue)
        {
            // Seen for the first time: settled at once (a loaded scene merges in its first frame).
            seen.Frame = long.MinValue / 2;
        }
        else if (seen.World != world || seen.Mesh != meshVersion || !ReferenceEquals(seen.MeshObject, mesh))
        {
            // Moved or reshaped: on its own for a while, so that a drag does not rebuild its batch every frame.
            seen.Frame = frame;
        }
        else if (seen.Batch is { } known && ReferenceEquals(seen.Material, material) && seen.MaterialVersion == material.Version
                 && seen.Layer == layer && batches.TryGetValue(seen.Key, out StaticBatch? current) && ReferenceEquals(current, known))
        {
            return known;
        }
        seen.World = world;
        seen.Mesh = meshVersion;
        seen.MeshObject = mesh;
        seen.Batch = null;
        if (frame - seen.Frame < SettleFrames) return null;

        int queue = renderer.RenderQueueValue;
        if (queue >= Engine.Rendering.RenderQueue.Transparent || !shaders.Contains(material.ShaderName)) return null;
        // Describing a material costs a few microseconds: a loaded scene's thousands are
        // described over several frames, their objects drawn on their own meanwhile.
        if (!KeyKnown(material) && keysThisFrame++ >= KeyBudget) return null;
        Vector3 at = renderer.Transform.Position;
        if (!float.IsFinite(at.X) || !float.IsFinite(at.Z)) return null;
        var key = (KeyOf(material), queue, layer,
                   (int)Math.Clamp(MathF.Floor(at.X / cellSize), int.MinValue / 2, int.MaxValue / 2),
                   (int)Math.Clamp(MathF.Floor(at.Z / cellSize), int.MinValue / 2, int.MaxValue / 2));
        if (!batches.TryGetValue(key, out StaticBatch? batch))
        {
            batch = new StaticBatch(material, queue);
            batches[key] = batch;
        }
        seen.Batch = batch;
        seen.Key = key;
        seen.Material = material;
        seen.MaterialVersion = material.Version;
        seen.Layer = layer;
        return batch;
    }

    bool KeyKnown(Material material) =>
        materialKeys.TryGetValue(material, out MaterialKeyBox? box) && box.Version == material.Version && box.Key is not null;

    MaterialKey KeyOf(Material material)
    {
        MaterialKeyBox box = materialKeys.GetValue(material, static _ => new MaterialKeyBox());
        if (box.Version != material.Version || box.Key is null)
        {
            box.Key = MaterialKey.Of(material);
            box.Version = material.Version;
        }
        return box.Key;
    }

    /// <summary>
    /// Brings the batch up to date with its pending members; false when that is left for a later
    /// frame because this frame's merge budget is spent (its members then draw on their own).
    /// </summary>
    bool Refresh(StaticBatch batch)
    {
        batch.deferred = false;
        List<MeshRenderer> pending = batch.pending;
        bool same = pending.Count == batch.members.Count;
        for (int i = 0; same && i < pending.Count; i++)
        {
            var m = batch.members[i];
            MeshRenderer r = pending[i];
            same = ReferenceEquals(m.Renderer, r) && ReferenceEquals(m.Mesh, r.Mesh) && m.MeshVersion == r.Mesh!.Version
                   && m.WorldVersion == r.Transform.WorldVersion;
        }
        if (same) return true;
        int corners = 0;
        foreach (MeshRenderer r in pending) corners += r.Mesh!.Triangles.Length;
        if (pending.Count >= 2 && mergedThisFrame > 0 && mergedThisFrame + corners > MergeBudget)
        {
            // The old geometry no longer shows the members: drop it until the merge is made.
            batch.members.Clear();
            if (batch.HasGeometry) Release(batch);
            batch.deferred = true;
            return false;
        }
        batch.members.Clear();
        foreach (MeshRenderer r in pending) batch.members.Add((r, r.Mesh!, r.Mesh!.Version, r.Transform.WorldVersion));
        batch.Material = pending[0].Material!;
        if (pending.Count < 2)
        {
            if (batch.HasGeometry) Release(batch);
            return true;
        }
        mergedThisFrame += corners;
        Merge(batch);
        Rebuilds++;
        return true;
    }

    void Release(StaticBatch batch)
    {
        released.AddRange(batch.meshes);
        batch.meshes.Clear();
    }

    void Merge(StaticBatch batch)
    {
        Bounds bounds = default;
        int piece = 0, start = 0;
        for (int i = 0; i < batch.members.Count; i++)
        {
            Bounds b = batch.members[i].Renderer.Bounds;
            if (i == 0) bounds = b; else bounds.Encapsulate(b);
        }
        // Pieces of whole members, each below the vertex limit (a member above it gets a piece of its own).
        while (start < batch.members.Count)
        {
            int end = start, vertices = 0;
            while (end < batch.members.Count && (end == start || vertices + batch.members[end].Mesh.Vertices.Length <= MaxPieceVertices))
                vertices += batch.members[end++].Mesh.Vertices.Length;
            if (piece == batch.meshes.Count) batch.meshes.Add(new Mesh { Name = "static batch" });
            MergeInto(batch.meshes[piece++], batch.members, start, end);
            start = end;
        }
        while (batch.meshes.Count > piece)
        {
            released.Add(batch.meshes[^1]);
            batch.meshes.RemoveAt(batch.meshes.Count - 1);
        }
        batch.Bounds = bounds;
    }

    /// <summary>Merges members [start, end) into one mesh in world space: their vertices moved to the world, their triangles kept.</summary>
    static void MergeInto(Mesh merged, List<(MeshRenderer Renderer, Mesh Mesh, long MeshVersion, long WorldVersion)> members, int start, int end)
    {
        int vertexCount = 0, indexCount = 0;
        bool anyColours = false;
        for (int k = start; k < end; k++)
        {
            Mesh mesh = members[k].Mesh;
            vertexCount += mesh.Vertices.Length;
            indexCount += mesh.Triangles.Length;
            anyColours |= mesh.Colors.Length == mesh.Vertices.Length;
        }
        var vertices = new Vector3[vertexCount];
        var normals = new Vector3[vertexCount];
        var uv = new Vector2[vertexCount];
        var colours = anyColours ? new Color[vertexCount] : Array.Empty<Color>();
        var triangles = new int[indexCount];
        int v0 = 0, t0 = 0;
        for (int k = start; k < end; k++)
        {
            Mesh mesh = members[k].Mesh;
            Matrix4x4 world = members[k].Renderer.Transform.LocalToWorldMatrix;
            Matrix4x4.Invert(world, out Matrix4x4 inverse);
            Matrix4x4 normalMatrix = Matrix4x4.Transpose(inverse);
            Vector3[] v = mesh.Vertices, n = mesh.Normals;
            Vector2[] t = mesh.Uv;
            Color[] c = mesh.Colors;
            bool hasN = n.Length == v.Length, hasUv = t.Length == v.Length, hasC = c.Length == v.Length;
            for (int i = 0; i < v.Length; i++)
            {
                vertices[v0 + i] = Vector3.Transform(v[i], world);
                // As the shaders do with the model's normal matrix (they normalise afterwards).
                normals[v0 + i] = Vector3.TransformNormal(hasN ? n[i] : Vector3.UnitY, normalMatrix);
                uv[v0 + i] = hasUv ? t[i] : Vector2.Zero;
                if (anyColours) colours[v0 + i] = hasC ? c[i] : Color.White;
            }
            int[] tris = mesh.Triangles;
            for (int i = 0; i < tris.Length; i++) triangles[t0 + i] = tris[i] + v0;
            v0 += v.Length;
            t0 += tris.Length;
        }
        merged.Clear();
        merged.Vertices = vertices;
        merged.Normals = normals;
        merged.Uv = uv;
        merged.Colors = colours;
        merged.Triangles = triangles;
    }


    /// <summary>What a renderer was when last planned, and the batch that gave.</summary>
    sealed class Seen
    {
        public long Frame = long.MinValue, World, Mesh, MaterialVersion;
        public Mesh? MeshObject;
        public Material? Material;
        public int Layer;
        public StaticBatch? Batch;
        public (MaterialKey, int, int, int, int) Key;
    }

    sealed class MaterialKeyBox
    {
        public long Version = -1;
        public MaterialKey? Key;
    }
}

/// <summary>
/// What a material draws with, as a value: shader, keywords, render queue, floats, vectors,
/// tilings and textures (by reference). Two materials with equal keys draw alike.
/// </summary>
public sealed class MaterialKey : IEquatable<MaterialKey>
{
    readonly string text;
    readonly Texture?[] textures;
    readonly int hash;

    MaterialKey(string text, Texture?[] textures)
    {
        this.text = text;
        this.textures = textures;
        var h = new HashCode();
        h.Add(text);
        foreach (Texture? t in textures) h.Add(t is null ? 0 : RuntimeHelpers.GetHashCode(t));
        hash = h.ToHashCode();
    }

    public static MaterialKey Of(Material m)
    {
        var s = new System.Text.StringBuilder();
        s.Append(m.ShaderName).Append('|').Append(m.RenderQueue).Append('|');
        foreach (string k in m.Keywords.OrderBy(k => k, StringComparer.Ordinal)) s.Append(k).Append(',');
        s.Append('|');
        foreach (var (name, value) in m.Floats.OrderBy(p => p.Key, StringComparer.Ordinal))
            s.Append(name).Append('=').Append(BitConverter.SingleToInt32Bits(value)).Append(',');
        s.Append('|');
        foreach (var (name, value) in m.Vectors.OrderBy(p => p.Key, StringComparer.Ordinal))
            s.Append(name).Append('=').Append(BitConverter.SingleToInt32Bits(value.X)).Append(' ').Append(BitConverter.SingleToInt32Bits(value.Y))
             .Append(' ').Append(BitConverter.SingleToInt32Bits(value.Z)).Append(' ').Append(BitConverter.SingleToInt32Bits(value.W)).Append(',');
        s.Append('|');
        var names = m.Textures.Keys.OrderBy(k => k, StringComparer.Ordinal).ToArray();
        foreach (string name in names)
        {
            Vector2 scale = m.GetTextureScale(name), offset = m.GetTextureOffset(name);
            s.Append(name).Append('@').Append(BitConverter.SingleToInt32Bits(scale.X)).Append(' ').Append(BitConverter.SingleToInt32Bits(scale.Y))
             .Append(' ').Append(BitConverter.SingleToInt32Bits(offset.X)).Append(' ').Append(BitConverter.SingleToInt32Bits(offset.Y)).Append(',');
        }
        // The main texture's tiling counts even without a main texture (it reaches the shader).
        Vector2 ms = m.MainTextureScale, mo = m.MainTextureOffset;
        s.Append("|st ").Append(BitConverter.SingleToInt32Bits(ms.X)).Append(' ').Append(BitConverter.SingleToInt32Bits(ms.Y))
         .Append(' ').Append(BitConverter.SingleToInt32Bits(mo.X)).Append(' ').Append(BitConverter.SingleToInt32Bits(mo.Y));
        return new MaterialKey(s.ToString(), names.Select(n => m.Textures[n]).ToArray());
    }

    public bool Equals(MaterialKey? other)
    {
        if (other is null || hash != other.hash || text != other.text || textures.Length != other.textures.Length) return false;
        for (int i = 0; i < textures.Length; i++)
            if (!ReferenceEquals(textures[i], other.textures[i])) return false;
        return true;
    }

    public override bool Equals(object? obj) => obj is MaterialKey k && Equals(k);
    public override int GetHashCode() => hash;
}
