// ClosedSurface: whether a mesh's triangles enclose their volume, consistently wound with their
// front faces outwards: every edge (corners compared by their position's bits) is run through as
// often in one direction as in the other, and the enclosed volume counts positive. Seen from
// outside such a surface (or a union of them), the nearest triangle at any point of the picture
// faces the viewer, so the triangles turned away can be left out without changing what is drawn.
// Triangles that meet only at a T-junction, or corners that differ in the last bit, make a mesh
// count as open: the answer errs towards drawing both sides.
using System.Numerics;

namespace Engine.Rendering;

public static class ClosedSurface
{
    public static bool Of(Mesh mesh)
    {
        Vector3[] vertices = mesh.Vertices;
        int[] triangles = mesh.Triangles;
        if (triangles.Length == 0) return false;
        // A flat mesh (a road, an area, the ground) encloses nothing: known without a look at its edges.
        Vector3 size = mesh.Bounds.Size;
        if (size.X <= 0f || size.Y <= 0f || size.Z <= 0f) return false;
        // One number per distinct position, so that corners of flat-shaded faces meet.
        var places = new Dictionary<(uint, uint, uint), int>(vertices.Length);
        var place = new int[vertices.Length];
        for (int i = 0; i < vertices.Length; i++)
        {
            Vector3 v = vertices[i] + Vector3.Zero;   // -0 becomes 0
            var bits = (BitConverter.SingleToUInt32Bits(v.X), BitConverter.SingleToUInt32Bits(v.Y), BitConverter.SingleToUInt32Bits(v.Z));
            if (!places.TryGetValue(bits, out int p)) places[bits] = p = places.Count;
            place[i] = p;
        }
        // Per undirected edge: runs from the lower place up minus runs down.
        var balance = new Dictionary<long, int>(triangles.Length);
        for (int t = 0; t + 2 < triangles.Length; t += 3)
            for (int k = 0; k < 3; k++)
            {
                int from = place[triangles[t + k]], to = place[triangles[t + (k + 1) % 3]];
                if (from == to) continue;
                long edge = from < to ? ((long)from << 32) | (uint)to : ((long)to << 32) | (uint)from;
                balance[edge] = balance.GetValueOrDefault(edge) + (from < to ? 1 : -1);
            }
        foreach (int runs in balance.Values)
            if (runs != 0) return false;
        // Outward faces: (b - a) x (c - a) points out, which makes the signed volume positive.
        double volume = 0;
        for (int t = 0; t + 2 < triangles.Length; t += 3)
            volume += Vector3.Dot(vertices[triangles[t]], Vector3.Cross(vertices[triangles[t + 1]], vertices[triangles[t + 2]]));
        return volume > 0;
    }
}
