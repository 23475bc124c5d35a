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
// A batch grows: members that come after its merged ones in the drawing order (objects made
// since, which the order puts last) are appended to its geometry, which is the same as merging
// all of them again. It is merged again from its first member only when a merged member left or
// changed. Its mesh objects stay the same, so the backend refreshes their buffers in place.
// Merging, describing materials and finding closed meshes take at most the frame's merge budget (time, at least one
// member a frame): what is left waits for a later frame, its objects drawn on their own
// meanwhile, so a loaded city is merged over several frames. A batch that no camera drew in a
// frame (BeginFrame starts one) is dropped; its mesh is handed out once by TakeReleased so that
// the backend can free what it uploaded.
// Each member's mesh is merged with its identical corners (position, normal, uv, colour) welded
// into one vertex, which the GPU then transforms once; the welding is kept per mesh version.
// A piece's triangles are grouped in chunks, one per patch of the cell (ChunksPerCell squared
// patches, by the member's position) with the bounds of its members, so that a camera that sees
// part of a cell draws only the chunks in its view; a chunk's members keep their drawing order.
// Members whose mesh is a closed surface (ClosedSurface) merge apart from open ones: a batch of
// closed surfaces (Closed) may be drawn without the faces turned away from the camera. A member
// mirrored by its world matrix has its triangles turned round, so that every merged front face
// keeps its corners counter-clockwise seen from outside.
// Limitations: the merge keeps positions, normals (through the inverse transpose of the world
// matrix), uvs and colours; a shader that reads object-space positions must not be named.
using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine.Maths;

namespace Engine.Rendering;

/// <summary>One entry of a camera's draw list: a renderer of its own, or a merged batch.</summary>
public readonly record struct DrawItem(Renderer? Renderer, StaticBatch? Batch);

/// <summary>Merged world-space geometry of renderers that share material content, queue, layer and cell.</summary>
public sealed class StaticBatch
{
    /// <summary>The merged members, in drawing order, with what they were when merged.</summary>
    internal readonly List<(MeshRenderer Renderer, Mesh Mesh, long MeshVersion, long WorldVersion, Matrix4x4 World)> members = new();
    internal readonly List<MeshRenderer> pending = new();
    internal long stamp, frame = -1;
    internal bool alive = true;
    /// <summary>Members (the first <see cref="written"/>) whose geometry the pieces hold; the others wait in <see cref="tail"/>.</summary>
    internal int written;
    /// <summary>While a build is held: members merged but not yet written into the last piece.</summary>
    internal StaticBatches.Gathered? tail;

    internal StaticBatch(Material material, int renderQueue, bool closed)
    {
        Material = material;
        RenderQueue = renderQueue;
        Closed = closed;
    }

    /// <summary>Every member's mesh is a closed surface: the faces turned away from a camera outside them never show.</summary>
    public bool Closed { get; }

    internal readonly List<Mesh> meshes = new();
    internal readonly List<List<BatchChunk>> chunks = new();

    /// <summary>
    /// The members' geometry in world space (drawn with the identity model matrix), in pieces of
    /// at most StaticBatches.MaxPieceVertices vertices so that each draws with 16-bit indices.
    /// </summary>
    public IReadOnlyList<Mesh> Meshes => meshes;

    /// <summary>The chunks of a piece of Meshes, in the order of its triangles, which they cover.</summary>
    public IReadOnlyList<BatchChunk> ChunksOf(int piece) => chunks[piece];

    internal bool HasGeometry => meshes.Count > 0;

    /// <summary>The material of the first member (every member's material has the same content).</summary>
    public Material Material { get; internal set; }

    public int RenderQueue { get; }

    /// <summary>The union of the merged members' own bounds.</summary>
    public Bounds Bounds { get; internal set; }

    /// <summary>Members whose geometry the batch holds.</summary>
    public int MemberCount => written;
}

/// <summary>
/// Triangles of a merged piece (from FirstIndex, IndexCount triangle corners) whose members stand
/// in one patch of the ground, and the union of those members' bounds.
/// </summary>
public readonly record struct BatchChunk(long Key, int FirstIndex, int IndexCount, Bounds Bounds);

public sealed class StaticBatches
{
    public const float DefaultCellSize = 250f;

    /// <summary>Chunks along each side of a cell: a perspective view over a city skips the patches beside it.</summary>
    public const int ChunksPerCell = 4;

    /// <summary>
    /// The time a frame may spend merging and describing materials when the owner gives none: a
    /// loaded city is merged over several frames, its objects drawn on their own until merged.
    /// </summary>
    public static readonly TimeSpan DefaultMergeBudget = TimeSpan.FromMilliseconds(8);

    /// <summary>The most vertices of one merged piece (16-bit indices reach 65535).</summary>
    public const int MaxPieceVertices = 65535;

    /// <summary>Frames an object stays on its own after its mesh or world matrix changed (a drag moves it every frame).</summary>
    public const int SettleFrames = 15;

    readonly HashSet<string> shaders;
    readonly float cellSize, chunkSize;
    readonly long budgetTicks;
    readonly Dictionary<(MaterialKey Material, int Queue, int Layer, bool Closed, int CellX, int CellZ), StaticBatch> batches = new();
    readonly ConditionalWeakTable<Material, MaterialKeyBox> materialKeys = new();
    readonly ConditionalWeakTable<Mesh, Weld> welds = new();
    readonly ConditionalWeakTable<Mesh, Closure> closures = new();
    readonly WeldScratch weldScratch = new();
    readonly ClosedSurface.Scratch closedScratch = new();
    readonly List<StaticBatch> touched = new();
    readonly List<Mesh> released = new();
    readonly List<DrawItem> expanded = new();
    readonly Gathered scratch = new();
    long stamp, frame, spentTicks, mergeUntil, holdEpoch;
    bool workedThisFrame, holding;

    /// <param name="shaders">Shaders whose vertex stage uses positions through the model matrix only.</param>
    /// <param name="mergeBudget">Time a frame may spend merging (zero: one member or material a frame).</param>
    public StaticBatches(IEnumerable<string> shaders, float cellSize = DefaultCellSize, TimeSpan? mergeBudget = null)
    {
        this.shaders = new HashSet<string>(shaders, StringComparer.Ordinal);
        this.cellSize = cellSize > 0 ? cellSize : DefaultCellSize;
        chunkSize = this.cellSize / ChunksPerCell;
        budgetTicks = (long)Math.Max(0, (mergeBudget ?? DefaultMergeBudget).TotalSeconds * Stopwatch.Frequency);
    }

    /// <summary>Members merged so far, each time one is merged (for diagnostics and tests).</summary>
    public long MembersMerged { get; private set; }

    /// <summary>Batches merged again from their first member so far (for diagnostics and tests).</summary>
    public long Rebuilds { get; private set; }

    /// <summary>
    /// The draw list for one camera's visible renderers (in their drawing order): batches where
    /// their first member stood, every other renderer on its own.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Plan(IReadOnlyList<Renderer> visible, List<DrawItem> items)
    {
        items.Clear();
        long now = ++stamp;
        touched.Clear();
        foreach (Renderer renderer in visible)
        {
            if (holding && renderer.BackendData is null) renderer.BackendData = new Seen { HeldIn = holdEpoch };
            if (Batch(renderer) is not { } batch)
            {
                if (!HeldBack(renderer)) items.Add(new DrawItem(renderer, null));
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
        // While held, the members not merged yet are looked at one by one (those held back stay out).
        bool partial = holding;
        foreach (StaticBatch batch in touched)
        {
            batch.frame = frame;
            Refresh(batch);
            partial |= batch.MemberCount < batch.pending.Count;
        }
        if (!partial)
        {
            // A batch of one draws as its renderer, in its place.
            for (int i = 0; i < items.Count; i++)
                if (items[i].Batch is { MemberCount: < 2 } single) items[i] = new DrawItem(single.pending[0], null);
            return;
        }
        // Members not merged yet draw on their own after their batch; a batch of fewer than two
        // merged members draws all its renderers on their own, in its place.
        expanded.Clear();
        foreach (DrawItem item in items)
        {
            if (item.Batch is not { } b)
            {
                expanded.Add(item);
                continue;
            }
            int from = 0;
            if (b.MemberCount >= 2)
            {
                expanded.Add(item);
                from = b.MemberCount;
            }
            for (int i = from; i < b.pending.Count; i++)
                if (!HeldBack(b.pending[i])) expanded.Add(new DrawItem(b.pending[i], null));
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
        List<(MaterialKey, int, int, bool, int, int)>? gone = null;
        foreach (var (key, batch) in batches)
        {
            if (batch.frame == frame) continue;
            if (batch.HasGeometry) Release(batch);
            batch.alive = false;
            (gone ??= new()).Add(key);
        }
        if (gone is not null) foreach (var key in gone) batches.Remove(key);
        frame++;
        spentTicks = 0;
        workedThisFrame = false;
    }

    /// <summary>
    /// Whether the scene is being built (see <see cref="DrawingHold"/>), told before planning:
    /// renderers first seen while it holds are drawn only once merged, and merging goes on until
    /// the timestamp <paramref name="mergeUntil"/> (when given) in place of the frame's budget,
    /// one piece at least. The first plan without it draws them all again.
    /// </summary>
    public void Hold(bool hold, long mergeUntil = 0)
    {
        if (hold && !holding) holdEpoch++;
        holding = hold;
        this.mergeUntil = hold ? mergeUntil : 0;
    }

    /// <summary>Meshes of batches that went empty since the last call; their GPU copies can go.</summary>
    public IReadOnlyList<Mesh> TakeReleased()
    {
        if (released.Count == 0) return Array.Empty<Mesh>();
        Mesh[] result = released.ToArray();
        released.Clear();
        return result;
    }

    /// <summary>Whether this frame's budget still allows a piece of work (the first piece always).</summary>
    bool MayWork => !workedThisFrame || !Spent(0);

    /// <summary>
    /// Whether this frame's merging is over, with <paramref name="running"/> ticks of work under
    /// way: while held, once its time is past (however much or little that left it); else once its budget is spent.
    /// </summary>
    bool Spent(long running) => mergeUntil != 0 ? Stopwatch.GetTimestamp() >= mergeUntil : spentTicks + running >= budgetTicks;

    /// <summary>A renderer first seen during the current hold: drawn only as part of a merged batch.</summary>
    bool HeldBack(Renderer renderer) => holding && renderer.BackendData is Seen { HeldIn: var epoch } && epoch == holdEpoch;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    StaticBatch? Batch(Renderer renderer)
    {
        if (renderer is not MeshRenderer { Mesh: { } mesh, Material: { } material } || mesh.Triangles.Length == 0) return null;
        if (renderer.BackendData is not Seen seen) renderer.BackendData = seen = new Seen();
        long world = renderer.Transform.WorldVersion, meshVersion = mesh.Version;
        int layer = renderer.GameObject.Layer;
        // A transform set again to where it was (as objects do in their first updates) is no move.
        if (seen.World != world && seen.Frame != long.MinValue && renderer.Transform.LocalToWorldMatrix == seen.Matrix) seen.World = world;
        if (seen.Frame == long.MinValue)
        {
            // Seen for the first time: settled at once (a loaded scene merges in its first frames).
            seen.Frame = long.MinValue / 2;
        }
        else if (seen.World != world || seen.Mesh != meshVersion || !ReferenceEquals(seen.MeshObject, mesh))
        {
            // Moved or reshaped: on its own for a while, so that a drag does not rebuild its batch every frame.
            seen.Frame = frame;
        }
        else if (seen.Batch is { alive: true } known && ReferenceEquals(seen.Material, material) && seen.MaterialVersion == material.Version
                 && seen.Layer == layer)
        {
            return known;
        }
        seen.World = world;
        seen.Matrix = renderer.Transform.LocalToWorldMatrix;
        seen.Mesh = meshVersion;
        seen.MeshObject = mesh;
        seen.Batch = null;
        if (frame - seen.Frame < SettleFrames) return null;

        int queue = renderer.RenderQueueValue;
        if (queue >= Engine.Rendering.RenderQueue.Transparent || !shaders.Contains(material.ShaderName)) return null;
        // Describing a material costs a few microseconds: a loaded scene's thousands are
        // described over several frames, their objects drawn on their own meanwhile.
        MaterialKey? materialKey = KnownKey(material);
        if (materialKey is null)
        {
            if (!MayWork) return null;
            long started = Stopwatch.GetTimestamp();
            materialKey = KeyOf(material);
            Spend(started);
        }
        Vector3 at = renderer.Transform.Position;
        if (!float.IsFinite(at.X) || !float.IsFinite(at.Z)) return null;
        // Whether the mesh is closed is found once per mesh version, within the budget like a material.
        Closure closure = closures.GetValue(mesh, static _ => new Closure());
        if (closure.Version != meshVersion)
        {
            if (!MayWork) return null;
            long started = Stopwatch.GetTimestamp();
            closure.Closed = ClosedSurface.Of(mesh, closedScratch);
            closure.Version = meshVersion;
            Spend(started);
        }
        var key = (materialKey, queue, layer, closure.Closed,
                   (int)Math.Clamp(MathF.Floor(at.X / cellSize), int.MinValue / 2, int.MaxValue / 2),
                   (int)Math.Clamp(MathF.Floor(at.Z / cellSize), int.MinValue / 2, int.MaxValue / 2));
        if (!batches.TryGetValue(key, out StaticBatch? batch))
        {
            batch = new StaticBatch(material, queue, closure.Closed);
            batches[key] = batch;
        }
        seen.Batch = batch;
        seen.Material = material;
        seen.MaterialVersion = material.Version;
        seen.Layer = layer;
        return batch;
    }

    void Spend(long started)
    {
        spentTicks += Stopwatch.GetTimestamp() - started;
        workedThisFrame = true;
    }

    MaterialKey? KnownKey(Material material) =>
        materialKeys.TryGetValue(material, out MaterialKeyBox? box) && box.Version == material.Version ? box.Key : null;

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
    /// Brings the batch's geometry towards its pending members: appends those after its merged
    /// ones, or merges again from the first when a merged member left or changed, as far as this
    /// frame's budget goes.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void Refresh(StaticBatch batch)
    {
        List<MeshRenderer> pending = batch.pending;
        var members = batch.members;
        int kept = 0;
        while (kept < members.Count && kept < pending.Count && Unchanged(members[kept], pending[kept]))
        {
            // Placed again where it was: merged as it stands, with the transform's new version.
            if (members[kept].WorldVersion != pending[kept].Transform.WorldVersion)
                members[kept] = members[kept] with { WorldVersion = pending[kept].Transform.WorldVersion };
            kept++;
        }
        if (kept < members.Count || pending.Count < 2)
        {
            // The merged geometry shows a member that is gone or changed (or there is one
            // member only, which draws as itself): merge again from the first.
            if (members.Count > 0 || batch.HasGeometry)
            {
                members.Clear();
                Release(batch);
                if (pending.Count >= 2) Rebuilds++;
            }
            if (pending.Count < 2) return;
        }
        // The build is over: what a held frame gathered and left unwritten goes into the pieces now.
        if (!holding && batch.tail is not null) Write(batch);
        if (members.Count == pending.Count || !MayWork) return;
        Grow(batch);
        batch.Material = pending[0].Material!;
    }

    static bool Unchanged((MeshRenderer Renderer, Mesh Mesh, long MeshVersion, long WorldVersion, Matrix4x4 World) member, MeshRenderer r) =>
        ReferenceEquals(member.Renderer, r) && ReferenceEquals(member.Mesh, r.Mesh) && member.MeshVersion == r.Mesh!.Version
        && (member.WorldVersion == r.Transform.WorldVersion || member.World == r.Transform.LocalToWorldMatrix);

    void Release(StaticBatch batch)
    {
        released.AddRange(batch.meshes);
        batch.meshes.Clear();
        batch.chunks.Clear();
        batch.tail = null;
        batch.written = 0;
    }

    /// <summary>Writes the gathered members into the batch's last piece (a held batch's tail, else the scratch).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void Write(StaticBatch batch)
    {
        Gathered gathered = batch.tail ?? scratch;
        // Out of a hold the tail's room goes back to the collector (held, it is reused).
        if (!holding) batch.tail = null;
        if (gathered.Vertices.Count == 0) return;
        long started = Stopwatch.GetTimestamp();
        gathered.FlushInto(batch.meshes[^1], batch.chunks[^1]);
        batch.written = batch.members.Count;
        Spend(started);
    }

    /// <summary>
    /// Appends the pending members after the merged ones to the batch's geometry, one after
    /// another until this frame's budget is spent (at least one). While a build is held, what
    /// they add is kept in the batch's tail and written into its last piece only once it is as
    /// large as the piece (or the piece is full): a batch growing over many frames is then copied
    /// a few times instead of once a frame.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void Grow(StaticBatch batch)
    {
        long started = Stopwatch.GetTimestamp();
        var members = batch.members;
        Bounds bounds = batch.Bounds;
        int first = members.Count;
        Gathered gathered = holding ? batch.tail ??= new Gathered() : scratch;
        if (!holding) scratch.Clear();
        for (int k = first; k < batch.pending.Count; k++)
        {
            if (k > first && Spent(Stopwatch.GetTimestamp() - started)) break;
            MeshRenderer r = batch.pending[k];
            Mesh mesh = r.Mesh!;
            Weld weld = WeldOf(mesh);
            // Pieces of whole members, each below the vertex limit (a member above it gets a piece of its own).
            int last = batch.meshes.Count - 1;
            if (last < 0 || (PieceVertices(batch, last) > 0 && PieceVertices(batch, last) + weld.Corners.Length > MaxPieceVertices))
            {
                if (last >= 0)
                {
                    gathered.FlushInto(batch.meshes[last], batch.chunks[last]);
                    batch.written = members.Count;
                }
                batch.meshes.Add(new Mesh { Name = "static batch" });
                batch.chunks.Add(new List<BatchChunk>());
            }
            Matrix4x4 world = r.Transform.LocalToWorldMatrix;
            Bounds b = r.Bounds;
            gathered.Add(mesh, weld, world, ChunkKey(r.Transform.Position), b);
            members.Add((r, mesh, mesh.Version, r.Transform.WorldVersion, world));
            if (members.Count == 1) bounds = b; else bounds.Encapsulate(b);
            MembersMerged++;
        }
        batch.Bounds = bounds;
        Spend(started);
        if (!holding || gathered.Vertices.Count >= batch.meshes[^1].Vertices.Length) Write(batch);
    }

    /// <summary>The patch of the ground a member at this position belongs to, as a sortable number.</summary>
    long ChunkKey(Vector3 at)
    {
        long x = (long)Math.Clamp(MathF.Floor(at.X / chunkSize), int.MinValue / 2, int.MaxValue / 2);
        long z = (long)Math.Clamp(MathF.Floor(at.Z / chunkSize), int.MinValue / 2, int.MaxValue / 2);
        return (x << 32) | (uint)(int)z;
    }

    /// <summary>The vertices of a piece, with those gathered for it and not yet written.</summary>
    int PieceVertices(StaticBatch batch, int piece) =>
        batch.meshes[piece].Vertices.Length + (piece == batch.meshes.Count - 1 ? (batch.tail ?? scratch).Vertices.Count : 0);

    Weld WeldOf(Mesh mesh)
    {
        Weld weld = welds.GetValue(mesh, static _ => new Weld());
        if (weld.Version != mesh.Version) weld.Make(mesh, weldScratch);
        return weld;
    }

    /// <summary>Geometry of members moved to the world, gathered until it is written after a piece's own.</summary>
    internal sealed class Gathered
    {
        public readonly List<Vector3> Vertices = new(), Normals = new();
        public readonly List<Vector2> Uv = new();
        public readonly List<Color> Colours = new();
        public readonly List<int> Triangles = new();
        /// <summary>Each member's triangles (a run of Triangles) with its chunk and bounds.</summary>
        readonly List<(long Key, int First, int Count, Bounds Bounds)> runs = new();
        bool anyColours;

        public void Clear()
        {
            Vertices.Clear();
            Normals.Clear();
            Uv.Clear();
            Colours.Clear();
            Triangles.Clear();
            runs.Clear();
            anyColours = false;
        }

        /// <summary>A member's welded vertices moved to the world, its triangles kept.</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void Add(Mesh mesh, Weld weld, Matrix4x4 world, long chunk, Bounds bounds)
        {
            Matrix4x4.Invert(world, out Matrix4x4 inverse);
            Matrix4x4 normalMatrix = Matrix4x4.Transpose(inverse);
            Vector3[] v = mesh.Vertices, n = mesh.Normals;
            Vector2[] t = mesh.Uv;
            Color[] c = mesh.Colors;
            bool hasN = n.Length == v.Length, hasUv = t.Length == v.Length, hasC = c.Length == v.Length;
            anyColours |= hasC;
            int v0 = Vertices.Count;
            foreach (int s in weld.Corners)
            {
                Vertices.Add(Vector3.Transform(v[s], world));
                // As the shaders do with the model's normal matrix (they normalise afterwards).
                Normals.Add(Vector3.TransformNormal(hasN ? n[s] : Vector3.UnitY, normalMatrix));
                Uv.Add(hasUv ? t[s] : Vector2.Zero);
                Colours.Add(hasC ? c[s] : Color.White);
            }
            runs.Add((chunk, Triangles.Count, weld.Triangles.Length, bounds));
            int[] welded = weld.Triangles;
            // A mirroring matrix turns the winding round: the corners go in the other order to keep the front face.
            bool mirrored = world.GetDeterminant() < 0f;
            for (int i = 0; i + 2 < welded.Length; i += 3)
            {
                Triangles.Add(welded[i] + v0);
                Triangles.Add(welded[mirrored ? i + 2 : i + 1] + v0);
                Triangles.Add(welded[mirrored ? i + 1 : i + 2] + v0);
            }
        }

        /// <summary>
        /// Makes the piece its own vertices followed by those gathered, its triangles grouped by
        /// chunk (in each chunk its own before the gathered ones), and starts again.
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void FlushInto(Mesh piece, List<BatchChunk> chunks)
        {
            if (Vertices.Count == 0) return;
            int old = piece.Vertices.Length, oldIndices = piece.Triangles.Length, count = old + Vertices.Count;
            bool oldColours = old > 0 && piece.Colors.Length == old;
            var vertices = new Vector3[count];
            var normals = new Vector3[count];
            var uv = new Vector2[count];
            var colours = anyColours || oldColours ? new Color[count] : Array.Empty<Color>();
            var triangles = new int[oldIndices + Triangles.Count];
            Array.Copy(piece.Vertices, vertices, old);
            Array.Copy(piece.Normals, normals, old);
            Array.Copy(piece.Uv, uv, old);
            Vertices.CopyTo(vertices, old);
            Normals.CopyTo(normals, old);
            Uv.CopyTo(uv, old);
            if (colours.Length > 0)
            {
                if (oldColours) Array.Copy(piece.Colors, colours, old);
                else Array.Fill(colours, Color.White, 0, old);
                Colours.CopyTo(colours, old);
            }
            Chunked(piece.Triangles, old, chunks, triangles);
            // The piece's box grows by the new corners only.
            Vector3 min = old > 0 ? piece.Bounds.Min : vertices[0], max = old > 0 ? piece.Bounds.Max : vertices[0];
            for (int i = old; i < count; i++)
            {
                min = Vector3.Min(min, vertices[i]);
                max = Vector3.Max(max, vertices[i]);
            }
            // Every index lies within the vertices by construction: set at once, without the checks.
            piece.SetGeometry(vertices, normals, uv, colours, triangles, Bounds.FromMinMax(min, max));
            Clear();
        }

        /// <summary>
        /// Writes the piece's triangles (grouped as <paramref name="chunks"/> says) and the gathered
        /// ones (their vertices after the piece's <paramref name="old"/>) into <paramref name="triangles"/>,
        /// chunk by chunk in key order, and makes <paramref name="chunks"/> describe the result.
        /// </summary>
        void Chunked(int[] own, int old, List<BatchChunk> chunks, int[] triangles)
        {
            var keys = new SortedSet<long>();
            foreach (BatchChunk c in chunks) keys.Add(c.Key);
            foreach (var run in runs) keys.Add(run.Key);
            var before = chunks.ToDictionary(c => c.Key);
            chunks.Clear();
            int at = 0;
            foreach (long key in keys)
            {
                int first = at;
                Bounds bounds = default;
                bool any = false;
                if (before.TryGetValue(key, out BatchChunk mine))
                {
                    Array.Copy(own, mine.FirstIndex, triangles, at, mine.IndexCount);
                    at += mine.IndexCount;
                    bounds = mine.Bounds;
                    any = true;
                }
                foreach (var run in runs)
                {
                    if (run.Key != key) continue;
                    for (int i = 0; i < run.Count; i++) triangles[at++] = Triangles[run.First + i] + old;
                    if (any) bounds.Encapsulate(run.Bounds); else { bounds = run.Bounds; any = true; }
                }
                chunks.Add(new BatchChunk(key, first, at - first, bounds));
            }
        }
    }

    /// <summary>What a renderer was when last planned, and the batch that gave.</summary>
    sealed class Seen
    {
        public long Frame = long.MinValue, World, Mesh, MaterialVersion;
        /// <summary>The hold during which the renderer was first seen (0: none).</summary>
        public long HeldIn;
        public Matrix4x4 Matrix;
        public Mesh? MeshObject;
        public Material? Material;
        public int Layer;
        public StaticBatch? Batch;
    }

    sealed class Closure
    {
        public long Version = -1;
        public bool Closed;
    }

    sealed class MaterialKeyBox
    {
        public long Version = -1;
        public MaterialKey? Key;
    }

    /// <summary>
    /// A corner as merged, compared bit for bit (only corners that draw exactly alike weld), with
    /// a hash of its bits: a project's hundreds of thousands of corners are welded in a few milliseconds.
    /// </summary>
    internal readonly struct Corner : IEquatable<Corner>
    {
        readonly Vector3 position, normal;
        readonly Vector2 uv;
        readonly Color colour;
        readonly int hash;

        public Corner(Vector3 position, Vector3 normal, Vector2 uv, Color colour)
        {
            this.position = position;
            this.normal = normal;
            this.uv = uv;
            this.colour = colour;
            uint h = 2166136261;
            h = Mix(Mix(Mix(h, position.X), position.Y), position.Z);
            h = Mix(Mix(Mix(h, normal.X), normal.Y), normal.Z);
            h = Mix(Mix(h, uv.X), uv.Y);
            hash = (int)Mix(Mix(Mix(Mix(h, colour.R), colour.G), colour.B), colour.A);
        }

        static uint Mix(uint h, float value) => (h ^ BitConverter.SingleToUInt32Bits(value)) * 16777619;

        static bool Same(float a, float b) => BitConverter.SingleToUInt32Bits(a) == BitConverter.SingleToUInt32Bits(b);

        public bool Equals(Corner o) =>
            hash == o.hash
            && Same(position.X, o.position.X) && Same(position.Y, o.position.Y) && Same(position.Z, o.position.Z)
            && Same(normal.X, o.normal.X) && Same(normal.Y, o.normal.Y) && Same(normal.Z, o.normal.Z)
            && Same(uv.X, o.uv.X) && Same(uv.Y, o.uv.Y)
            && Same(colour.R, o.colour.R) && Same(colour.G, o.colour.G) && Same(colour.B, o.colour.B) && Same(colour.A, o.colour.A);

        public override bool Equals(object? obj) => obj is Corner c && Equals(c);

        public override int GetHashCode() => hash;
    }

    /// <summary>
    /// A mesh with its identical vertices (position, normal, uv and colour as merged) taken once:
    /// the source vertex of each welded one, and the triangles over the welded ones.
    /// </summary>
    internal sealed class Weld
    {
        public long Version = -1;
        public int[] Corners = Array.Empty<int>();
        public int[] Triangles = Array.Empty<int>();

        /// <summary>
        /// Welds the mesh's corners through an open-addressed table in the scratch (kept between
        /// meshes, so that a load's thousands of meshes allocate only their results).
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void Make(Mesh mesh, WeldScratch scratch)
        {
            Vector3[] v = mesh.Vertices, n = mesh.Normals;
            Vector2[] t = mesh.Uv;
            Color[] c = mesh.Colors;
            int count = v.Length;
            bool hasN = n.Length == count, hasUv = t.Length == count, hasC = c.Length == count;
            int bits = 4;
            while (1 << bits < 2 * count) bits++;
            int[] slots = scratch.Slots(1 << bits), welded = scratch.Welded(count), firsts = scratch.Firsts(count);
            Corner[] keys = scratch.Keys(count);
            int made = 0;
            for (int i = 0; i < count; i++)
            {
                var key = new Corner(v[i], hasN ? n[i] : Vector3.UnitY, hasUv ? t[i] : Vector2.Zero, hasC ? c[i] : Color.White);
                // Fibonacci hashing: the table's index from the high bits, which all of the hash reaches.
                int slot = (int)(((uint)key.GetHashCode() * 2654435769u) >> (32 - bits));
                while (true)
                {
                    int at = slots[slot];
                    if (at == 0)
                    {
                        slots[slot] = made + 1;
                        keys[made] = key;
                        firsts[made] = i;
                        welded[i] = made++;
                        break;
                    }
                    if (keys[at - 1].Equals(key))
                    {
                        welded[i] = at - 1;
                        break;
                    }
                    slot = (slot + 1) & ((1 << bits) - 1);
                }
            }
            int[] source = mesh.Triangles;
            var triangles = new int[source.Length];
            for (int i = 0; i < source.Length; i++) triangles[i] = welded[source[i]];
            Corners = firsts.AsSpan(0, made).ToArray();
            Triangles = triangles;
            Version = mesh.Version;
        }
    }

    /// <summary>The welding's working arrays, grown as meshes need and reused.</summary>
    internal sealed class WeldScratch
    {
        int[] slots = Array.Empty<int>(), welded = Array.Empty<int>(), firsts = Array.Empty<int>();
        Corner[] keys = Array.Empty<Corner>();

        /// <summary>An empty table of <paramref name="size"/> slots.</summary>
        public int[] Slots(int size)
        {
            if (slots.Length < size) slots = new int[size];
            else Array.Clear(slots, 0, size);
            return slots;
        }

        public int[] Welded(int count) => welded.Length >= count ? welded : welded = new int[count];
        public int[] Firsts(int count) => firsts.Length >= count ? firsts : firsts = new int[count];
        public Corner[] Keys(int count) => keys.Length >= count ? keys : keys = new Corner[count];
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

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static MaterialKey Of(Material m)
    {
        var s = new System.Text.StringBuilder(256);
        s.Append(m.ShaderName).Append('|').Append(m.RenderQueue).Append('|');
        foreach (string k in Sorted(m.Keywords, m.Keywords.Count)) s.Append(k).Append(',');
        s.Append('|');
        foreach (string name in Sorted(m.Floats.Keys, m.Floats.Count))
            s.Append(name).Append('=').Append(BitConverter.SingleToInt32Bits(m.Floats[name])).Append(',');
        s.Append('|');
        foreach (string name in Sorted(m.Vectors.Keys, m.Vectors.Count))
        {
            Vector4 value = m.Vectors[name];
            s.Append(name).Append('=').Append(BitConverter.SingleToInt32Bits(value.X)).Append(' ').Append(BitConverter.SingleToInt32Bits(value.Y))
             .Append(' ').Append(BitConverter.SingleToInt32Bits(value.Z)).Append(' ').Append(BitConverter.SingleToInt32Bits(value.W)).Append(',');
        }
        s.Append('|');
        string[] names = Sorted(m.Textures.Keys, m.Textures.Count);
        var textures = names.Length == 0 ? Array.Empty<Texture?>() : new Texture?[names.Length];
        for (int i = 0; i < names.Length; i++)
        {
            string name = names[i];
            textures[i] = m.Textures[name];
            Vector2 scale = m.GetTextureScale(name), offset = m.GetTextureOffset(name);
            s.Append(name).Append('@').Append(BitConverter.SingleToInt32Bits(scale.X)).Append(' ').Append(BitConverter.SingleToInt32Bits(scale.Y))
             .Append(' ').Append(BitConverter.SingleToInt32Bits(offset.X)).Append(' ').Append(BitConverter.SingleToInt32Bits(offset.Y)).Append(',');
        }
        // The main texture's tiling counts even without a main texture (it reaches the shader).
        Vector2 ms = m.MainTextureScale, mo = m.MainTextureOffset;
        s.Append("|st ").Append(BitConverter.SingleToInt32Bits(ms.X)).Append(' ').Append(BitConverter.SingleToInt32Bits(ms.Y))
         .Append(' ').Append(BitConverter.SingleToInt32Bits(mo.X)).Append(' ').Append(BitConverter.SingleToInt32Bits(mo.Y));
        return new MaterialKey(s.ToString(), textures);
    }

    /// <summary>Names in ordinal order (a material has a handful; a load describes thousands of materials).</summary>
    static string[] Sorted(IEnumerable<string> names, int count)
    {
        if (count == 0) return Array.Empty<string>();
        var sorted = new string[count];
        int i = 0;
        foreach (string name in names) sorted[i++] = name;
        if (count > 1) Array.Sort(sorted, StringComparer.Ordinal);
        return sorted;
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
