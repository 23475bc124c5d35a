// Isolines: contour lines of an illuminance grid by marching squares.
//
// Every cell (four neighbouring samples) that has corners on both sides of a value holds one
// crossing segment, or two in a saddle cell, resolved by the cell's mean (a mean at or above
// the value joins the corners at or above it). Crossings lie on the cell edges where the
// samples interpolate linearly to the value, so the line passes exactly where the grid's
// bilinear interpolation meets the value on every edge it crosses. Segments are joined through
// their shared edges into polylines: open ones end on the grid's border, closed ones return to
// their first edge. Points within a twentieth of a step of the line through their neighbours
// are dropped (a fine grid gives many nearly straight runs), then smoothing (Chaikin corner
// cutting) puts every new point on the polyline it smooths, so it stays within the cells the
// line crosses.
//
// One pass over the cells serves all values; no allocation per cell.
using System.Numerics;

namespace Scene.Calc;

public readonly record struct Isoline(float value, Vector2[] points, bool closed);

public static class Isolines
{
    /// <summary>How far, in grid steps, a dropped point may lie from the simplified line.</summary>
    public const float SIMPLIFY_TOLERANCE = 0.05f;

    /// <summary>The contour lines of <paramref name="grid"/> at each of <paramref name="values"/> (finite values; any order).</summary>
    public static List<Isoline> trace(IlluminanceGrid grid, IReadOnlyList<float> values, int smoothing = 2)
    {
        float[] sorted = values.Where(float.IsFinite).Distinct().Order().Take(byte.MaxValue).ToArray();
        var segments = new List<(int a, int b)>[sorted.Length];
        for (int i = 0; i < sorted.Length; i++) segments[i] = new List<(int, int)>();
        if (sorted.Length == 0 || grid.nx < 2 || grid.ny < 2) return new List<Isoline>();

        ReadOnlySpan<float> s = grid.samples;
        int nx = grid.nx, ny = grid.ny;
        // The band of a sample is how many values it is at or above; a value crosses a cell
        // exactly when the cell's corners lie in different bands, so most cells are passed over
        // after four byte comparisons. Two rows of bands are kept.
        var upper = new byte[nx];
        var lower = new byte[nx];
        bands(s.Slice(0, nx), sorted, upper);
        for (int j = 0; j + 1 < ny; j++)
        {
            int row = j * nx, next = row + nx;
            bands(s.Slice(next, nx), sorted, lower);
            for (int k = 0; k + 1 < nx; k++)
            {
                int ba = upper[k], bb = upper[k + 1], bc = lower[k + 1], bd = lower[k];
                int lo = Math.Min(Math.Min(ba, bb), Math.Min(bc, bd)), hi = Math.Max(Math.Max(ba, bb), Math.Max(bc, bd));
                if (lo == hi) continue;
                float a = s[row + k], b = s[row + k + 1], c = s[next + k + 1], d = s[next + k];
                for (int i = lo; i < hi; i++) addCell(segments[i], j, k, nx, a, b, c, d, sorted[i]);
            }
            (upper, lower) = (lower, upper);
        }

        var lines = new List<Isoline>();
        for (int i = 0; i < sorted.Length; i++)
            foreach (var (edges, closed) in join(segments[i]))
            {
                var points = new Vector2[edges.Count];
                for (int p = 0; p < edges.Count; p++) points[p] = crossing(grid, edges[p], sorted[i]);
                lines.Add(new Isoline(sorted[i], smooth(simplify(points, closed, grid.step * SIMPLIFY_TOLERANCE), closed, smoothing), closed));
            }
        return lines;
    }

    static void bands(ReadOnlySpan<float> row, float[] sorted, byte[] band)
    {
        float lowest = sorted[0], highest = sorted[^1];
        for (int k = 0; k < row.Length; k++)
        {
            float v = row[k];
            if (v < lowest) band[k] = 0;
            else if (v >= highest) band[k] = (byte)sorted.Length;
            else
            {
                int n = 1;
                while (v >= sorted[n]) n++;
                band[k] = (byte)n;
            }
        }
    }

    // Edge ids: 2·(j·nx + k) for the edge from sample (j, k) to (j, k + 1), + 1 for the edge from
    // (j, k) to (j + 1, k).
    static void addCell(List<(int, int)> list, int j, int k, int nx, float a, float b, float c, float d, float v)
    {
        int top = 2 * (j * nx + k), bottom = 2 * ((j + 1) * nx + k), left = top + 1, right = 2 * (j * nx + k + 1) + 1;
        int mask = (a >= v ? 1 : 0) | (b >= v ? 2 : 0) | (c >= v ? 4 : 0) | (d >= v ? 8 : 0);
        if (mask == 5 || mask == 10)
        {
            bool centreAbove = (a + b + c + d) * 0.25f >= v;
            // Mean above with a, c above (or below with b, d above): the lines cut off b and d.
            if ((mask == 5) == centreAbove)
            {
                list.Add((top, right));
                list.Add((bottom, left));
            }
            else
            {
                list.Add((left, top));
                list.Add((right, bottom));
            }
            return;
        }
        // One corner differs from the other three, or two neighbours from the other two: the
        // two edges whose ends differ.
        int first = -1, second = -1;
        pick(((mask ^ (mask >> 1)) & 1) != 0, top, ref first, ref second);          // a-b
        pick((((mask >> 1) ^ (mask >> 2)) & 1) != 0, right, ref first, ref second); // b-c
        pick((((mask >> 2) ^ (mask >> 3)) & 1) != 0, bottom, ref first, ref second); // c-d
        pick((((mask >> 3) ^ mask) & 1) != 0, left, ref first, ref second);         // d-a
        if (second >= 0) list.Add((first, second));
    }

    static void pick(bool crosses, int id, ref int first, ref int second)
    {
        if (!crosses) return;
        if (first < 0) first = id;
        else second = id;
    }

    /// <summary>The point on an edge where its two samples interpolate linearly to <paramref name="v"/>.</summary>
    static Vector2 crossing(IlluminanceGrid g, int edge, float v)
    {
        int cell = edge >> 1, j = cell / g.nx, k = cell % g.nx;
        bool vertical = (edge & 1) != 0;
        float a = g[j, k], b = vertical ? g[j + 1, k] : g[j, k + 1];
        float t = Math.Clamp((v - a) / (b - a), 0f, 1f);
        return vertical ? new Vector2(g.x(k), g.z(j) - t * g.step) : new Vector2(g.x(k) + t * g.step, g.z(j));
    }

    /// <summary>Chains segments through their shared edges: each edge is shared by at most two segments.</summary>
    static IEnumerable<(List<int> edges, bool closed)> join(List<(int a, int b)> segments)
    {
        var byEdge = new Dictionary<int, (int first, int second)>(segments.Count * 2);
        for (int i = 0; i < segments.Count; i++)
        {
            byEdge[segments[i].a] = byEdge.TryGetValue(segments[i].a, out var sa) ? (sa.first, i) : (i, -1);
            byEdge[segments[i].b] = byEdge.TryGetValue(segments[i].b, out var sb) ? (sb.first, i) : (i, -1);
        }
        var used = new bool[segments.Count];

        List<int> walk(int start, int fromEdge)
        {
            var edges = new List<int> { fromEdge };
            int seg = start, edge = fromEdge;
            while (seg >= 0 && !used[seg])
            {
                used[seg] = true;
                edge = segments[seg].a == edge ? segments[seg].b : segments[seg].a;
                edges.Add(edge);
                var owners = byEdge[edge];
                seg = owners.first == seg ? owners.second : owners.first;
            }
            return edges;
        }

        // Open lines start at an edge only one segment has (the grid's border).
        foreach (var (edge, owners) in byEdge)
            if (owners.second < 0 && !used[owners.first])
                yield return (walk(owners.first, edge), false);
        for (int i = 0; i < segments.Count; i++)
            if (!used[i])
            {
                List<int> loop = walk(i, segments[i].a);
                loop.RemoveAt(loop.Count - 1);  // back at the first edge
                yield return (loop, true);
            }
    }

    /// <summary>
    /// The parts of the lines inside the rectangle (edges included): a line leaving it is cut
    /// into the runs of its points inside, each an open line of at least two points.
    /// </summary>
    public static List<Isoline> clip(List<Isoline> lines, float minX, float minZ, float maxX, float maxZ)
    {
        bool inside(Vector2 p) => p.X >= minX && p.X <= maxX && p.Y >= minZ && p.Y <= maxZ;
        var result = new List<Isoline>();
        foreach (Isoline line in lines)
        {
            Vector2[] p = line.points;
            int outside = Array.FindIndex(p, q => !inside(q));
            if (outside < 0)
            {
                result.Add(line);
                continue;
            }
            // A closed line is walked once around from a point outside, so no run wraps.
            int n = p.Length, count = line.closed ? n + 1 : n, start = line.closed ? outside : 0;
            var run = new List<Vector2>();
            for (int i = 0; i <= count; i++)
            {
                bool end = i == count;
                Vector2 q = end ? default : p[(start + i) % n];
                if (!end && inside(q))
                {
                    run.Add(q);
                    continue;
                }
                if (run.Count >= 2) result.Add(new Isoline(line.value, run.ToArray(), false));
                run.Clear();
            }
        }
        return result;
    }

    /// <summary>Chaikin corner cutting, <paramref name="iterations"/> times; open lines keep their end points.</summary>
    public static Vector2[] smooth(Vector2[] points, bool closed, int iterations)
    {
        for (int it = 0; it < iterations && points.Length >= 3; it++)
        {
            int n = points.Length;
            var result = new Vector2[closed ? 2 * n : 2 * n - 2];
            int w = 0;
            if (!closed) result[w++] = points[0];
            for (int i = 0, segs = closed ? n : n - 1; i < segs; i++)
            {
                Vector2 p = points[i], q = points[i + 1 == n ? 0 : i + 1];
                if (closed || i > 0) result[w++] = Vector2.Lerp(p, q, 0.25f);
                if (closed || i < segs - 1) result[w++] = Vector2.Lerp(p, q, 0.75f);
            }
            if (!closed) result[w++] = points[^1];
            points = result;
        }
        return points;
    }

    /// <summary>
    /// Drops the points that lie within <paramref name="tolerance"/> of the line through their
    /// kept neighbours (Douglas-Peucker), keeping the ends; a closed line keeps its first point
    /// and the point farthest from it.
    /// </summary>
    public static Vector2[] simplify(Vector2[] points, bool closed, float tolerance)
    {
        int n = points.Length;
        if (n < 4 || !(tolerance > 0f)) return points;
        var keep = new bool[n];
        var stack = new Stack<(int a, int b)>();
        if (closed)
        {
            int far = 1;
            for (int i = 2; i < n; i++)
                if (Vector2.DistanceSquared(points[i], points[0]) > Vector2.DistanceSquared(points[far], points[0])) far = i;
            keep[0] = keep[far] = true;
            stack.Push((0, far));
            stack.Push((far, n));  // index n stands for point 0 again
        }
        else
        {
            keep[0] = keep[n - 1] = true;
            stack.Push((0, n - 1));
        }
        float limit = tolerance * tolerance;
        while (stack.Count > 0)
        {
            var (a, b) = stack.Pop();
            Vector2 pa = points[a], pb = points[b % n], d = pb - pa;
            float len2 = d.LengthSquared();
            int worst = -1;
            float worstDistance = limit;
            for (int i = a + 1; i < b; i++)
            {
                Vector2 v = points[i] - pa;
                float dist2 = len2 > 0f ? MathF.Pow(v.X * d.Y - v.Y * d.X, 2) / len2 : v.LengthSquared();
                if (dist2 > worstDistance)
                {
                    worstDistance = dist2;
                    worst = i;
                }
            }
            if (worst < 0) continue;
            keep[worst] = true;
            stack.Push((a, worst));
            stack.Push((worst, b));
        }
        int count = 0;
        foreach (bool k in keep) if (k) count++;
        var result = new Vector2[count];
        for (int i = 0, w = 0; i < n; i++)
            if (keep[i]) result[w++] = points[i];
        return result;
    }
}
