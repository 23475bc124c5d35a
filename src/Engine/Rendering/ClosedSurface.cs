// ClosedSurface: whether a mesh's triangles enclose their volume, consistently wound with their
// front faces outwards: every edge (corners compared by their position's bits) is run through as
// often in one direction as in the other, and the enclosed volume counts positive. Seen from
// outside such a surface (or a union of them), the nearest triangle at any point of the picture
// faces the viewer, so the triangles turned away can be left out without changing what is drawn.
// Triangles that meet only at a T-junction, or corners that differ in the last bit, make a mesh
// count as open: the answer errs towards drawing both sides.
// A project's load asks this of thousands of meshes in its first frames: the positions and edges
// are counted in open-addressed tables of a Scratch that a caller keeps between meshes, so that a
// mesh allocates nothing and takes a few microseconds.
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine.Rendering;

public static class ClosedSurface
{
    public static bool Of(Mesh mesh) => Of(mesh, new Scratch());

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static bool Of(Mesh mesh, Scratch scratch)
    {
        Vector3[] vertices = mesh.Vertices;
        int[] triangles = mesh.Triangles;
        if (triangles.Length == 0) return false;
        // A flat mesh (a road, an area, the ground) encloses nothing: known without a look at its edges.
        Vector3 size = mesh.Bounds.Size;
        if (size.X <= 0f || size.Y <= 0f || size.Z <= 0f) return false;
        int[] place = scratch.Places(vertices);
        // Per undirected edge: runs from the lower place up minus runs down.
        int bits = Scratch.BitsFor(triangles.Length);
        int mask = (1 << bits) - 1;
        (long[] edges, int[] balance) = scratch.Edges(1 << bits);
        int used = 0;
        for (int t = 0; t + 2 < triangles.Length; t += 3)
            for (int k = 0; k < 3; k++)
            {
                int from = place[triangles[t + k]], to = place[triangles[t + (k == 2 ? 0 : k + 1)]];
                if (from == to) continue;
                // Stored plus one, so that zero marks an empty slot.
                long edge = (from < to ? ((long)from << 32) | (uint)to : ((long)to << 32) | (uint)from) + 1;
                int slot = (int)(((ulong)edge * 0x9E3779B97F4A7C15UL) >> (64 - bits));
                while (edges[slot] != 0 && edges[slot] != edge) slot = (slot + 1) & mask;
                if (edges[slot] == 0)
                {
                    edges[slot] = edge;
                    used++;
                }
                balance[slot] += from < to ? 1 : -1;
            }
        bool even = true;
        for (int i = 0; i <= mask && used > 0; i++)
        {
            if (edges[i] == 0) continue;
            used--;
            if (balance[i] != 0) even = false;
        }
        if (!even) return false;
        // Outward faces: (b - a) x (c - a) points out, which makes the signed volume positive.
        double volume = 0;
        for (int t = 0; t + 2 < triangles.Length; t += 3)
            volume += Vector3.Dot(vertices[triangles[t]], Vector3.Cross(vertices[triangles[t + 1]], vertices[triangles[t + 2]]));
        return volume > 0;
    }

    /// <summary>The working tables, grown as meshes need and cleared for each; main thread of its owner only.</summary>
    public sealed class Scratch
    {
        int[] place = Array.Empty<int>(), slots = Array.Empty<int>();
        Vector3[] positions = Array.Empty<Vector3>();
        long[] edges = Array.Empty<long>();
        int[] balance = Array.Empty<int>();

        /// <summary>Bits of a table with room for twice <paramref name="count"/> entries.</summary>
        internal static int BitsFor(int count)
        {
            int bits = 4;
            while (1 << bits < 2 * count) bits++;
            return bits;
        }

        /// <summary>One number per distinct position (by its bits, -0 as 0), so that corners of flat-shaded faces meet.</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        internal int[] Places(Vector3[] vertices)
        {
            int count = vertices.Length, bits = BitsFor(count), mask = (1 << bits) - 1;
            if (place.Length < count) place = new int[count];
            if (positions.Length < count) positions = new Vector3[count];
            if (slots.Length < 1 << bits) slots = new int[1 << bits];
            else Array.Clear(slots, 0, 1 << bits);
            int made = 0;
            for (int i = 0; i < count; i++)
            {
                Vector3 v = vertices[i] + Vector3.Zero;   // -0 becomes 0
                uint x = BitConverter.SingleToUInt32Bits(v.X), y = BitConverter.SingleToUInt32Bits(v.Y), z = BitConverter.SingleToUInt32Bits(v.Z);
                uint h = ((x * 73856093u) ^ (y * 19349663u) ^ (z * 83492791u)) * 2654435769u;
                int slot = (int)(h >> (32 - bits));
                while (true)
                {
                    int at = slots[slot];
                    if (at == 0)
                    {
                        positions[made] = v;
                        slots[slot] = ++made;
                        place[i] = made - 1;
                        break;
                    }
                    Vector3 p = positions[at - 1];
                    if (BitConverter.SingleToUInt32Bits(p.X) == x && BitConverter.SingleToUInt32Bits(p.Y) == y && BitConverter.SingleToUInt32Bits(p.Z) == z)
                    {
                        place[i] = at - 1;
                        break;
                    }
                    slot = (slot + 1) & mask;
                }
            }
            return place;
        }

        /// <summary>An empty edge table of <paramref name="size"/> slots and its balances.</summary>
        internal (long[] Edges, int[] Balance) Edges(int size)
        {
            if (edges.Length < size)
            {
                edges = new long[size];
                balance = new int[size];
            }
            else
            {
                Array.Clear(edges, 0, size);
                Array.Clear(balance, 0, size);
            }
            return (edges, balance);
        }
    }
}
