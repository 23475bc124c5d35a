// Merging alike opaque meshes into world-space batches: who merges with whom, where a batch is
// drawn in the order, that the merged geometry is the members' own in the world (welded or not),
// that a batch grows by its new members and is merged again only when a member changed (a moving
// member stays out until it settles), that a piece's triangles are grouped by patch of the ground
// (so a view can skip the patches outside it), that closed surfaces merge apart from open ones
// with their faces outwards, and that a frame's budget spreads the merging over frames.
using System.Numerics;
using Engine.Maths;
using Engine.Rendering;
using Engine.Scene;

namespace Engine.Tests.Rendering;

public sealed class StaticBatchesTests
{
    readonly World world = new();
    // Time enough to merge everything in a frame, however slow the machine.
    readonly StaticBatches batches = new(new[] { "lit" }, cellSize: 100f, mergeBudget: TimeSpan.FromHours(1));
    readonly List<DrawItem> items = new();

    static Mesh Triangle()
    {
        var m = new Mesh { Vertices = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitZ } };
        m.Normals = new[] { Vector3.UnitY, Vector3.UnitY, Vector3.UnitY };
        m.Triangles = new[] { 0, 1, 2 };
        return m;
    }

    MeshRenderer Add(string name, Vector3 at, Material material, Mesh? mesh = null)
    {
        var o = new GameObject(name, world);
        o.Transform.Position = at;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh ?? Triangle();
        r.Material = material;
        return r;
    }

    static Material Lit(Color colour) => new("lit") { Color = colour };

    IReadOnlyList<DrawItem> Plan(params Renderer[] visible)
    {
        batches.BeginFrame();
        batches.Plan(visible, items);
        return items;
    }

    static string Shape(IEnumerable<DrawItem> items) =>
        string.Join(" ", items.Select(i => i.Batch is { } b ? "batch" + b.MemberCount : i.Renderer!.Name));

    [Fact]
    public void Alike_materials_merge_where_their_first_member_stood_and_everything_else_draws_alone()
    {
        var red = Lit(new Color(1, 0, 0));
        var glass = new Material("lit") { RenderQueue = RenderQueue.Transparent };
        var solid = new Material("photometric_solid");
        MeshRenderer road = Add("road", Vector3.Zero, new Material("road"));
        MeshRenderer a = Add("a", new Vector3(1, 0, 1), red);
        MeshRenderer blue = Add("blue", new Vector3(2, 0, 1), Lit(new Color(0, 0, 1)));
        // A separate material of the same content merges with the first.
        MeshRenderer b = Add("b", new Vector3(3, 0, 1), Lit(new Color(1, 0, 0)));
        MeshRenderer far = Add("far", new Vector3(250, 0, 1), red);      // another cell
        MeshRenderer clear = Add("clear", new Vector3(4, 0, 1), glass);
        MeshRenderer clear2 = Add("clear2", new Vector3(5, 0, 1), glass);
        MeshRenderer odd = Add("odd", new Vector3(6, 0, 1), solid);
        MeshRenderer odd2 = Add("odd2", new Vector3(7, 0, 1), solid);

        Assert.Equal("road batch2 blue far clear clear2 odd odd2", Shape(Plan(road, a, blue, b, far, clear, clear2, odd, odd2)));
        Assert.Equal(2, batches.MembersMerged);
    }

    [Fact]
    public void The_merged_mesh_holds_each_member_in_the_world()
    {
        var red = Lit(new Color(1, 0, 0));
        MeshRenderer a = Add("a", new Vector3(10, 0, 0), red);
        MeshRenderer b = Add("b", new Vector3(0, 0, 20), red);
        b.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0, 0, MathF.PI / 2);  // normal +Y turns to -X
        b.Transform.LocalScale = new Vector3(2, 2, 2);

        StaticBatch batch = Plan(a, b).Single().Batch!;
        Mesh merged = batch.Meshes.Single();
        Vector3[] corners = merged.Triangles.Select(i => merged.Vertices[i]).ToArray();
        Vector3[] expected = a.Mesh!.Triangles.Select(i => a.Transform.TransformPoint(a.Mesh.Vertices[i]))
            .Concat(b.Mesh!.Triangles.Select(i => b.Transform.TransformPoint(b.Mesh.Vertices[i]))).ToArray();
        Assert.Equal(expected.Length, corners.Length);
        for (int i = 0; i < corners.Length; i++) Assert.True(Vector3.Distance(expected[i], corners[i]) < 1e-4f, $"corner {i}");
        Vector3 turned = Vector3.Normalize(merged.Normals[merged.Triangles[3]]);
        Assert.True(Vector3.Distance(new Vector3(-1, 0, 0), turned) < 1e-5f, turned.ToString());
        // The union of both: b stands on its edge (up to 2 m high) at z 20..22.
        Assert.True(Vector3.Distance(Vector3.Zero, batch.Bounds.Min) < 1e-4f, batch.Bounds.ToString());
        Assert.True(Vector3.Distance(new Vector3(11, 2, 22), batch.Bounds.Max) < 1e-4f, batch.Bounds.ToString());
    }

    [Fact]
    public void A_batch_is_rebuilt_only_when_a_member_changes_and_a_moving_member_stays_out_until_it_settles()
    {
        var red = Lit(new Color(1, 0, 0));
        MeshRenderer a = Add("a", new Vector3(1, 0, 1), red), b = Add("b", new Vector3(2, 0, 1), red), c = Add("c", new Vector3(3, 0, 1), red);
        Plan(a, b, c);
        Plan(a, b, c);
        Assert.Equal((0, 3), (batches.Rebuilds, batches.MembersMerged));

        // Placed again where they stand (as objects do in their first updates): no change at all.
        a.Transform.Position = a.Transform.Position;
        Assert.Equal("batch3", Shape(Plan(a, b, c)));
        b.Transform.Rotation = b.Transform.Rotation;
        Assert.Equal("batch3", Shape(Plan(a, b, c)));
        Assert.Equal((0, 3), (batches.Rebuilds, batches.MembersMerged));

        // A drag: c moves in every frame; it draws alone and the batch is merged once without it.
        for (int frame = 0; frame < 5; frame++)
        {
            c.Transform.Position += new Vector3(0.1f, 0, 0);
            Assert.Equal("batch2 c", Shape(Plan(a, b, c)));
        }
        Assert.Equal((1, 5), (batches.Rebuilds, batches.MembersMerged));

        // Settled: back in the batch with its new place, appended to the others.
        for (int frame = 0; frame < StaticBatches.SettleFrames; frame++) Plan(a, b, c);
        Assert.Equal("batch3", Shape(items));
        Assert.Equal((1, 6), (batches.Rebuilds, batches.MembersMerged));
        Assert.Contains(items[0].Batch!.Meshes[0].Vertices, v => Vector3.Distance(v, c.Transform.Position) < 1e-4f);

        // A changed material content moves a member to another batch; both are rebuilt.
        c.Material = Lit(new Color(0, 1, 0));
        MeshRenderer d = Add("d", new Vector3(4, 0, 1), c.Material);
        Assert.Equal("batch2 batch2", Shape(Plan(a, b, c, d)));
    }

    /// <summary>A strip of triangles with <paramref name="corners"/> corners.</summary>
    static Mesh Strip(int corners)
    {
        int triangles = corners / 3;
        var v = new Vector3[triangles + 2];
        for (int i = 0; i < v.Length; i++) v[i] = new Vector3(i * 0.01f, 0, i % 2);
        var m = new Mesh { Vertices = v };
        m.Triangles = Enumerable.Range(0, triangles).SelectMany(i => new[] { i, i + 1, i + 2 }).ToArray();
        return m;
    }

    [Fact]
    public void With_no_time_to_spare_each_frame_merges_one_member_and_the_rest_draw_on_their_own_after_their_batch()
    {
        var slow = new StaticBatches(new[] { "lit" }, cellSize: 100f, mergeBudget: TimeSpan.Zero);
        var red = Lit(new Color(1, 0, 0));
        Mesh shared = Triangle();
        MeshRenderer a = Add("a", new Vector3(1, 0, 1), red, shared), b = Add("b", new Vector3(2, 0, 1), red, shared);
        MeshRenderer c = Add("c", new Vector3(3, 0, 1), red, shared), d = Add("d", new Vector3(301, 0, 1), red, shared);
        var shapes = new List<string>();
        for (int frame = 0; frame < 6; frame++)
        {
            slow.BeginFrame();
            slow.Plan(new Renderer[] { a, b, c, d }, items);
            shapes.Add(Shape(items));
        }
        // The first frame describes the material, the second finds whether the mesh is closed; a
        // batch shows from its second merged member.
        Assert.Equal(new[] { "a b c d", "a b c d", "a b c d", "batch2 c d", "batch3 d", "batch3 d" }, shapes);
        Assert.Equal((0, 3), (slow.Rebuilds, slow.MembersMerged));

        // An object made later comes last in the order and is appended alone.
        MeshRenderer e = Add("e", new Vector3(4, 0, 1), red, shared);
        slow.BeginFrame();
        slow.Plan(new Renderer[] { a, b, c, d, e }, items);
        Assert.Equal("batch4 d", Shape(items));
        Assert.Equal((0, 4), (slow.Rebuilds, slow.MembersMerged));
    }

    [Fact]
    public void While_held_the_new_renderers_draw_only_merged_and_the_first_frame_without_the_hold_draws_the_rest()
    {
        var slow = new StaticBatches(new[] { "lit" }, cellSize: 100f, mergeBudget: TimeSpan.Zero);
        var red = Lit(new Color(1, 0, 0));
        MeshRenderer old = Add("old", new Vector3(1, 0, 1), Lit(new Color(0, 0, 1)));
        slow.BeginFrame();
        slow.Plan(new Renderer[] { old }, items);

        // Built during the hold: four alike (of one mesh), one that never merges.
        Mesh shared = Triangle();
        MeshRenderer a = Add("a", new Vector3(2, 0, 1), red, shared), b = Add("b", new Vector3(3, 0, 1), red, shared);
        MeshRenderer c = Add("c", new Vector3(4, 0, 1), red, shared), d = Add("d", new Vector3(5, 0, 1), red, shared);
        MeshRenderer odd = Add("odd", new Vector3(6, 0, 1), new Material("photometric_solid"));
        var all = new Renderer[] { old, a, b, c, d, odd };
        var shapes = new List<string>();
        for (int frame = 0; frame < 5; frame++)
        {
            slow.BeginFrame();
            slow.Hold(true);
            slow.Plan(all, items);
            shapes.Add(Shape(items));
        }
        slow.BeginFrame();
        slow.Hold(false);
        slow.Plan(all, items);
        shapes.Add(Shape(items));
        // Held: whether old's mesh is closed is found, the new material described and whether
        // their mesh is closed found (one a frame), then one member merges a frame; a batch shows
        // from its second. Released: one more merges, the one left and the one that never merges draw alone.
        Assert.Equal(new[] { "old", "old", "old", "old", "old batch2", "old batch3 d odd" }, shapes);

        // A hold's time from the frame's start takes the place of the budget: a held frame
        // merges beyond it, and one whose time is already past (spent before the drawing) merges
        // a single piece however large the budget. (New renderers: a batcher's notes stay on them.)
        Renderer[] Fresh()
        {
            Mesh other = Triangle();
            return new Renderer[] { Add("e", new Vector3(2, 0, 2), red, other), Add("f", new Vector3(3, 0, 2), red, other), Add("g", new Vector3(4, 0, 2), red, other) };
        }
        var held = new StaticBatches(new[] { "lit" }, cellSize: 100f, mergeBudget: TimeSpan.Zero);
        held.BeginFrame();
        held.Hold(true, mergeUntil: System.Diagnostics.Stopwatch.GetTimestamp() + System.Diagnostics.Stopwatch.Frequency * 3600);
        held.Plan(Fresh(), items);
        Assert.Equal("batch3", Shape(items));
        var late = new StaticBatches(new[] { "lit" }, cellSize: 100f, mergeBudget: TimeSpan.FromHours(1));
        all = Fresh();
        shapes.Clear();
        for (int frame = 0; frame < 4; frame++)
        {
            late.BeginFrame();
            late.Hold(true, mergeUntil: System.Diagnostics.Stopwatch.GetTimestamp() - 1);
            late.Plan(all, items);
            shapes.Add(Shape(items));
        }
        // The material described, whether the mesh is closed found, then one member a frame.
        Assert.Equal(new[] { "", "", "", "batch2" }, shapes);
        late.BeginFrame();
        late.Hold(false);
        late.Plan(all, items);
        Assert.Equal("batch3", Shape(items));
    }

    [Fact]
    public void A_held_batch_writes_its_piece_once_what_it_gathered_is_as_large_and_the_rest_when_the_hold_ends()
    {
        var slow = new StaticBatches(new[] { "lit" }, cellSize: 100f, mergeBudget: TimeSpan.Zero);
        var red = Lit(new Color(1, 0, 0));
        Mesh shared = Triangle();
        Renderer[] all = Enumerable.Range(0, 10).Select(i => (Renderer)Add("m" + i, new Vector3(1 + i, 0, 1), red, shared)).ToArray();
        var shapes = new List<string>();
        var writes = new HashSet<long>();
        for (int frame = 0; frame < 9; frame++)
        {
            slow.BeginFrame();
            // The frame's time already spent: one piece of work a frame.
            slow.Hold(true, mergeUntil: System.Diagnostics.Stopwatch.GetTimestamp() - 1);
            slow.Plan(all, items);
            shapes.Add(Shape(items));
            if (items.Count > 0) writes.Add(items[0].Batch!.Meshes[0].Version);
        }
        for (int frame = 0; frame < 2; frame++)
        {
            slow.BeginFrame();
            slow.Hold(false);
            slow.Plan(all, items);
            shapes.Add(Shape(items));
            writes.Add(items[0].Batch!.Meshes[0].Version);
        }
        // Held: the material described, the mesh found closed, then a member a frame, written at
        // 1, 2 and 4 members; the three gathered after the fourth are written when the hold ends
        // (beyond the budget), the members not merged yet drawn on their own.
        Assert.Equal(new[] { "", "", "", "batch2", "batch2", "batch4", "batch4", "batch4", "batch4", "batch7 m7 m8 m9", "batch8 m8 m9" }, shapes);
        // Seen drawn: written at 2 and 4 members, at the hold's end and with the next member (not once a frame).
        Assert.Equal(4, writes.Count);
        Mesh piece = items[0].Batch!.Meshes.Single();
        Assert.Equal(8 * 3, piece.VertexCount);
        Assert.Equal(new Vector3(8, 0, 1), piece.Vertices[7 * 3]);
    }

    [Fact]
    public void Identical_corners_of_a_member_are_welded_and_the_pieces_stay_under_the_vertex_limit()
    {
        // A quad of two triangles with six corners: two pairs alike, one pair apart only by its
        // normal (which must not weld); and members over half the vertex limit.
        var quad = new Mesh { Vertices = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitZ, Vector3.UnitX, new Vector3(1, 0, 1), Vector3.UnitZ } };
        quad.Normals = new[] { Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitZ, Vector3.UnitY, Vector3.UnitY };
        quad.Triangles = new[] { 0, 1, 2, 3, 4, 5 };
        var red = Lit(new Color(1, 0, 0));
        MeshRenderer a = Add("a", new Vector3(1, 0, 1), red, quad), b = Add("b", new Vector3(2, 0, 1), red, quad);
        Mesh merged = Plan(a, b).Single().Batch!.Meshes.Single();
        Assert.Equal((10, 12), (merged.Vertices.Length, merged.Triangles.Length));
        Vector3[] expected = new[] { a, b }.SelectMany(r => quad.Triangles.Select(i => r.Transform.TransformPoint(quad.Vertices[i]))).ToArray();
        Vector3[] corners = merged.Triangles.Select(i => merged.Vertices[i]).ToArray();
        for (int i = 0; i < corners.Length; i++) Assert.True(Vector3.Distance(expected[i], corners[i]) < 1e-4f, $"corner {i}");
        Vector3[] normals = merged.Triangles.Select(i => Vector3.Normalize(merged.Normals[i])).ToArray();
        for (int i = 0; i < normals.Length; i++) Assert.True(Vector3.Distance(quad.Normals[quad.Triangles[i % 6]], normals[i]) < 1e-5f, $"normal {i}");

        MeshRenderer big1 = Add("big1", new Vector3(101, 0, 1), red, Strip(StaticBatches.MaxPieceVertices * 2)),
                     big2 = Add("big2", new Vector3(102, 0, 1), red, Strip(StaticBatches.MaxPieceVertices * 2)),
                     small = Add("small", new Vector3(103, 0, 1), red);
        StaticBatch batch = Plan(big1, big2, small).Single().Batch!;
        Assert.Equal(3, batch.MemberCount);
        Assert.All(batch.Meshes, m => Assert.InRange(m.Vertices.Length, 3, StaticBatches.MaxPieceVertices));
        Assert.Equal(big1.Mesh!.Vertices.Length * 2 + 3, batch.Meshes.Sum(m => m.Vertices.Length));
    }

    [Fact]
    public void A_piece_s_triangles_are_grouped_by_patch_of_the_cell_each_chunk_holding_its_members_bounds()
    {
        // Cells of 100 m: patches of 25 m. a and c share a patch, b stands in the next one; c
        // comes later and is appended to its patch, before b's triangles.
        var red = Lit(new Color(1, 0, 0));
        MeshRenderer a = Add("a", new Vector3(1, 0, 1), red), b = Add("b", new Vector3(30, 0, 1), red);
        Plan(a, b);
        MeshRenderer c = Add("c", new Vector3(20, 0, 20), red);
        StaticBatch batch = Plan(a, b, c).Single().Batch!;
        Assert.Equal(3, batch.MemberCount);
        Mesh piece = batch.Meshes.Single();
        IReadOnlyList<BatchChunk> chunks = batch.ChunksOf(0);

        // The chunks follow each other and cover every triangle once.
        Assert.Equal(2, chunks.Count);
        Assert.Equal((0, chunks[0].IndexCount), (chunks[0].FirstIndex, chunks[1].FirstIndex));
        Assert.Equal(piece.Triangles.Length, chunks.Sum(k => k.IndexCount));
        Vector3[] Corners(BatchChunk k) => piece.Triangles.Skip(k.FirstIndex).Take(k.IndexCount).Select(i => piece.Vertices[i]).ToArray();
        Vector3[] Own(params MeshRenderer[] rs) => rs.SelectMany(r => r.Mesh!.Triangles.Select(i => r.Transform.TransformPoint(r.Mesh.Vertices[i]))).ToArray();
        foreach (var (chunk, members) in new[] { (chunks[0], new[] { a, c }), (chunks[1], new[] { b }) })
        {
            Vector3[] corners = Corners(chunk), expected = Own(members);
            Assert.Equal(expected.Length, corners.Length);
            for (int i = 0; i < corners.Length; i++) Assert.True(Vector3.Distance(expected[i], corners[i]) < 1e-4f, $"corner {i}");
            Bounds own = members[0].Bounds;
            foreach (MeshRenderer m in members) own.Encapsulate(m.Bounds);
            Assert.Equal((own.Min, own.Max), (chunk.Bounds.Min, chunk.Bounds.Max));
        }
    }

    [Fact]
    public void Closed_surfaces_merge_apart_from_open_ones_a_mirrored_member_keeping_its_faces_outwards()
    {
        var tetrahedron = new Mesh { Vertices = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY } };
        tetrahedron.Triangles = new[] { 0, 1, 2, 0, 2, 3, 0, 3, 1, 1, 3, 2 };
        tetrahedron.RecalculateNormals();
        var red = Lit(new Color(1, 0, 0));
        MeshRenderer a = Add("a", new Vector3(1, 0, 1), red, tetrahedron), b = Add("b", new Vector3(5, 0, 1), red, tetrahedron);
        b.Transform.LocalScale = new Vector3(-1, 1, 1);
        MeshRenderer open = Add("open", new Vector3(3, 0, 1), red), open2 = Add("open2", new Vector3(4, 0, 1), red);

        var plan = Plan(a, open, b, open2);
        Assert.Equal("batch2 batch2", Shape(plan));
        Assert.Equal((true, false), (plan[0].Batch!.Closed, plan[1].Batch!.Closed));
        // Both merged solids wound outwards: the piece is itself a closed surface (b turned inside
        // out would cancel a's volume).
        Assert.True(ClosedSurface.Of(tetrahedron));
        Assert.True(ClosedSurface.Of(plan[0].Batch!.Meshes.Single()));
        Assert.False(ClosedSurface.Of(plan[1].Batch!.Meshes.Single()));
    }

    [Fact]
    public void A_batch_no_camera_drew_hands_its_meshes_back_once()
    {
        var red = Lit(new Color(1, 0, 0));
        MeshRenderer a = Add("a", new Vector3(1, 0, 1), red), b = Add("b", new Vector3(2, 0, 1), red);
        Mesh merged = Plan(a, b).Single().Batch!.Meshes.Single();
        Assert.Empty(batches.TakeReleased());

        b.GameObject.SetActive(false);
        Assert.Equal("a", Shape(Plan(a)));       // a batch of one draws as its renderer
        Assert.Same(merged, batches.TakeReleased().Single());
        Plan();
        Plan();
        Assert.Empty(batches.TakeReleased());
    }

    [Fact]
    public void Materials_differing_in_any_drawn_value_have_different_keys()
    {
        var texture = new Texture2D(1, 1);
        Material Base()
        {
            var m = new Material("lit") { Color = new Color(0.5f, 0.5f, 0.5f) };
            m.SetFloat("_Glossiness", 0.25f);
            m.MainTexture = texture;
            return m;
        }
        var changes = new Action<Material>[]
        {
            m => m.ShaderName = "standard",
            m => m.RenderQueue = RenderQueue.Geometry + 1,
            m => m.EnableKeyword("LIGHTMAP"),
            m => m.SetFloat("_Glossiness", 0.26f),
            m => m.Color = new Color(0.5f, 0.5f, 0.51f),
            m => m.MainTexture = new Texture2D(1, 1),
            m => m.MainTextureScale = new Vector2(2, 1),
            m => m.MainTextureOffset = new Vector2(0, 0.5f),
        };
        Assert.Equal(MaterialKey.Of(Base()), MaterialKey.Of(Base()));
        foreach (var (change, i) in changes.Select((c, i) => (c, i)))
        {
            Material m = Base();
            change(m);
            Assert.False(MaterialKey.Of(Base()).Equals(MaterialKey.Of(m)), $"change {i}");
        }
    }
}
