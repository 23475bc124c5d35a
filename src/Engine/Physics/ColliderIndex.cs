// ColliderIndex: the world's colliders by where they stand on the ground plane, so that a ray
// cast tests only those whose world box the ray can reach. Testing every collider took about a
// millisecond on a district of 1800 objects for each pick, drag start and hit test.
//
// A uniform grid of square cells over X and Z (height is left out: the scene is laid out on the
// ground, and a ray from above meets one cell). Each collider is listed in every cell its world
// box, grown by a margin for rounding, overlaps; one whose box is not finite or would cover too
// many cells, and a collider class whose shape the index cannot follow, is tested by every ray.
// The world tells it of every collider added or destroyed (Added, Destroyed); before a query each
// collider's transform version and shape version are compared with those its cells were taken
// at, so a moved, turned, resized or re-meshed collider is filed again. Activation, enabling and
// layers are checked by the ray cast itself, as before.
//
// The candidates come back in the order of the world's component list (execution order, then
// creation), the order the walk over every collider took, so the ray cast visiting them gives
// the very same hit: the same collider, distance and tie order (a collider not listed in any
// reached cell cannot be hit).
using System.Numerics;
using System.Runtime.CompilerServices;
using Engine.Maths;
using Engine.Scene;

namespace Engine.Physics;

sealed class ColliderIndex
{
    /// <summary>Cell side in metres: a luminaire or a decoration fits in one, a road piece spans a few.</summary>
    const float CELL = 8f;
    /// <summary>Most cells one collider is listed in; a larger one is tested by every ray.</summary>
    const int MAX_CELLS = 4096;

    sealed class Entry(Collider collider)
    {
        public readonly Collider collider = collider;
        // Place in `live`.
        public int slot;
        // Filed (in cells or with the colliders every ray tests), and at which versions.
        public bool listed, tracked, everyRay;
        public long transformVersion, shape1, shape2;
        // Cells listed in: [x0, x1] x [z0, z1]; none when x0 > x1.
        public int x0 = 1, x1 = 0, z0, z1;
        public int stamp;
    }

    readonly Dictionary<Collider, Entry> entries = new(ReferenceEqualityComparer.Instance);
    readonly List<Entry> live = new();
    readonly Dictionary<long, List<Entry>> cells = new();
    readonly List<Entry> everyRay = new();
    readonly List<Entry> found = new();
    int stamp;
    // The cells ever used (a bound that only grows; a ray is clipped to it).
    int minX = int.MaxValue, maxX = int.MinValue, minZ = int.MaxValue, maxZ = int.MinValue;

    /// <summary>
    /// Fills <paramref name="candidates"/> with the colliders the ray can hit within
    /// <paramref name="maxDistance"/>, in the world's order of components.
    /// </summary>
    public void Candidates(Ray ray, float maxDistance, List<Collider> candidates)
    {
        candidates.Clear();
        Refresh();
        if (++stamp == int.MaxValue) ResetStamps();
        found.Clear();
        foreach (Entry e in everyRay) Take(e);
        VisitCells(ray, maxDistance);
        found.Sort(static (a, b) => Lifecycle.CompareUpdateOrder(a.collider, b.collider));
        foreach (Entry e in found) candidates.Add(e.collider);
    }

    void Take(Entry e)
    {
        if (e.stamp == stamp) return;
        e.stamp = stamp;
        found.Add(e);
    }

    void ResetStamps()
    {
        foreach (Entry e in live) e.stamp = 0;
        stamp = 1;
    }

    // ---- keeping up with the world ----

    /// <summary>A collider joined the world.</summary>
    public void Added(Collider c)
    {
        if (entries.ContainsKey(c)) return;
        var e = new Entry(c) { slot = live.Count };
        entries[c] = e;
        live.Add(e);
    }

    /// <summary>A collider was destroyed: it leaves its cells.</summary>
    public void Destroyed(Collider c)
    {
        if (!entries.Remove(c, out Entry? e)) return;
        Unlist(e);
        Entry last = live[^1];
        live[e.slot] = last;
        last.slot = e.slot;
        live.RemoveAt(live.Count - 1);
    }

    // Picks are rare: without this the loop over every collider would run unoptimised for long.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void Refresh()
    {
        foreach (Entry e in live)
        {
            Collider c = e.collider;
            bool tracked = c.TryGetShapeVersion(out long s1, out long s2);
            long tv = c.Transform.WorldVersion;
            if (e.listed && e.tracked == tracked && (!tracked || (tv == e.transformVersion && s1 == e.shape1 && s2 == e.shape2))) continue;
            Unlist(e);
            e.tracked = tracked;
            e.transformVersion = tv;
            e.shape1 = s1;
            e.shape2 = s2;
            List(e);
        }
    }

    void List(Entry e)
    {
        e.listed = true;
        if (e.tracked && Footprint(e.collider.Bounds, out int x0, out int x1, out int z0, out int z1))
        {
            e.x0 = x0; e.x1 = x1; e.z0 = z0; e.z1 = z1;
            for (int x = x0; x <= x1; x++)
                for (int z = z0; z <= z1; z++)
                {
                    long key = Key(x, z);
                    if (!cells.TryGetValue(key, out List<Entry>? cell)) cells[key] = cell = new List<Entry>();
                    cell.Add(e);
                }
            minX = Math.Min(minX, x0); maxX = Math.Max(maxX, x1);
            minZ = Math.Min(minZ, z0); maxZ = Math.Max(maxZ, z1);
            return;
        }
        e.everyRay = true;
        everyRay.Add(e);
    }

    void Unlist(Entry e)
    {
        e.listed = false;
        if (e.everyRay)
        {
            everyRay.Remove(e);
            e.everyRay = false;
        }
        for (int x = e.x0; x <= e.x1; x++)
            for (int z = e.z0; z <= e.z1; z++)
                if (cells.TryGetValue(Key(x, z), out List<Entry>? cell))
                {
                    cell.Remove(e);
                    if (cell.Count == 0) cells.Remove(Key(x, z));
                }
        e.x0 = 1;
        e.x1 = 0;
    }

    /// <summary>The cells a world box covers on the ground, grown by the rounding margin; false when it is not finite or too large.</summary>
    static bool Footprint(Bounds b, out int x0, out int x1, out int z0, out int z1)
    {
        x0 = x1 = z0 = z1 = 0;
        Vector3 min = b.Min, max = b.Max;
        if (!float.IsFinite(min.X) || !float.IsFinite(min.Z) || !float.IsFinite(max.X) || !float.IsFinite(max.Z)) return false;
        float mx = Margin(min.X, max.X), mz = Margin(min.Z, max.Z);
        if (!CellRange(min.X - mx, max.X + mx, out x0, out x1) || !CellRange(min.Z - mz, max.Z + mz, out z0, out z1)) return false;
        return (long)(x1 - x0 + 1) * (z1 - z0 + 1) <= MAX_CELLS;
    }

    /// <summary>
    /// Room for rounding between a collider's hit point and its world box, or along a ray: a
    /// millimetre, more far from the origin (float coordinates carry about seven digits).
    /// </summary>
    static float Margin(float a, float b) => 1e-3f + 1e-5f * MathF.Max(MathF.Abs(a), MathF.Abs(b));

    static bool CellRange(float lo, float hi, out int c0, out int c1)
    {
        c0 = c1 = 0;
        double l = Math.Floor(lo / CELL), h = Math.Floor(hi / CELL);
        if (l < int.MinValue / 2 || h > int.MaxValue / 2) return false;
        c0 = (int)l;
        c1 = (int)h;
        return true;
    }

    static long Key(int x, int z) => ((long)x << 32) | (uint)z;

    // ---- the ray ----

    /// <summary>Takes every collider listed in a cell that the ray's ground track within its reach passes, with the margin around it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void VisitCells(Ray ray, float maxDistance)
    {
        if (cells.Count == 0) return;
        // The ground track from t0 to t1, clipped to the cells in use.
        float t0 = 0f, t1 = maxDistance;
        float minXm = minX * CELL, maxXm = (maxX + 1) * CELL, minZm = minZ * CELL, maxZm = (maxZ + 1) * CELL;
        if (!Clip(ray.Origin.X, ray.Direction.X, minXm - Margin(minXm, maxXm), maxXm + Margin(minXm, maxXm), ref t0, ref t1)) return;
        if (!Clip(ray.Origin.Z, ray.Direction.Z, minZm - Margin(minZm, maxZm), maxZm + Margin(minZm, maxZm), ref t0, ref t1)) return;
        // An axis the ray does not move along keeps the origin's coordinate (t1 may be infinite).
        Vector3 a = Along(ray, t0), b = Along(ray, t1);
        // Walk the track in columns of cells along its longer ground axis.
        bool alongX = MathF.Abs(ray.Direction.X) >= MathF.Abs(ray.Direction.Z);
        float ua = alongX ? a.X : a.Z, ub = alongX ? b.X : b.Z, va = alongX ? a.Z : a.X, vb = alongX ? b.Z : b.X;
        if (ua > ub) { (ua, ub) = (ub, ua); (va, vb) = (vb, va); }
        float mu = Margin(ua, ub), mv = Margin(va, vb);
        CellRange(ua - mu, ub + mu, out int c0, out int c1);
        float slope = ub > ua ? (vb - va) / (ub - ua) : 0f;
        for (int c = c0; c <= c1; c++)
        {
            // The track's other coordinate over this column (clipped to the track), with the margin.
            float lo = MathF.Max(c * CELL - mu, ua), hi = MathF.Min((c + 1) * CELL + mu, ub);
            if (lo > hi) { lo = ua; hi = ub; }
            float v1 = va + (lo - ua) * slope, v2 = va + (hi - ua) * slope;
            CellRange(MathF.Min(v1, v2) - mv, MathF.Max(v1, v2) + mv, out int r0, out int r1);
            for (int r = r0; r <= r1; r++)
                if (cells.TryGetValue(alongX ? Key(c, r) : Key(r, c), out List<Entry>? cell))
                    foreach (Entry e in cell) Take(e);
        }
    }

    static Vector3 Along(Ray ray, float t)
    {
        Vector3 o = ray.Origin, d = ray.Direction;
        return new Vector3(d.X == 0f ? o.X : o.X + d.X * t, o.Y, d.Z == 0f ? o.Z : o.Z + d.Z * t);
    }

    /// <summary>Narrows [t0, t1] to where origin + t * direction lies in [lo, hi] on one axis; false when nowhere.</summary>
    static bool Clip(float origin, float direction, float lo, float hi, ref float t0, ref float t1)
    {
        if (direction == 0f) return origin >= lo && origin <= hi;
        float ta = (lo - origin) / direction, tb = (hi - origin) / direction;
        if (ta > tb) (ta, tb) = (tb, ta);
        t0 = MathF.Max(t0, ta);
        t1 = MathF.Min(t1, tb);
        return t0 <= t1;
    }
}
