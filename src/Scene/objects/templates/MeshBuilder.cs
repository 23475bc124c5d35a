// MeshBuilder: low-poly solids for the object templates, built into one mesh with flat
// normals. Every face is wound so that its (b - a) x (c - a) normal points outwards (the
// engine's front face). Shapes: boxes, cylinders and frusta along an axis, cones, spheres,
// gable prisms and flat plates; each can be placed by a matrix.
using System.Numerics;
using Engine.Rendering;

namespace Scene.Objects.Templates;

public sealed class MeshBuilder
{
    readonly List<Vector3> vertices = new();
    readonly List<Vector3> normals = new();
    readonly List<Vector2> uvs = new();
    readonly List<int> triangles = new();

    /// <summary>Where the next shapes go (applied to their points).</summary>
    public Matrix4x4 placement = Matrix4x4.Identity;

    public int VertexCount => vertices.Count;

    /// <summary>One flat triangle; its normal follows the winding.</summary>
    public MeshBuilder triangle(Vector3 a, Vector3 b, Vector3 c, Vector2 ua = default, Vector2 ub = default, Vector2 uc = default)
    {
        a = Vector3.Transform(a, placement);
        b = Vector3.Transform(b, placement);
        c = Vector3.Transform(c, placement);
        Vector3 n = Vector3.Cross(b - a, c - a);
        n = n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : Vector3.UnitY;
        int i = vertices.Count;
        vertices.Add(a); vertices.Add(b); vertices.Add(c);
        normals.Add(n); normals.Add(n); normals.Add(n);
        uvs.Add(ua); uvs.Add(ub); uvs.Add(uc);
        triangles.Add(i); triangles.Add(i + 1); triangles.Add(i + 2);
        return this;
    }

    /// <summary>A flat quad a b c d, counter-clockwise seen from its front.</summary>
    public MeshBuilder quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        triangle(a, b, c, new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1));
        triangle(a, c, d, new Vector2(0, 0), new Vector2(1, 1), new Vector2(0, 1));
        return this;
    }

    /// <summary>An axis-aligned box by centre and size.</summary>
    public MeshBuilder box(Vector3 center, Vector3 size)
    {
        Vector3 h = size / 2f;
        Vector3 P(float x, float y, float z) => center + new Vector3(x * h.X, y * h.Y, z * h.Z);
        quad(P(-1, 1, -1), P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1));     // top
        quad(P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), P(-1, -1, 1)); // bottom
        quad(P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), P(1, -1, 1));     // +x
        quad(P(-1, -1, -1), P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1)); // -x
        quad(P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1));     // +z
        quad(P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), P(1, -1, -1)); // -z
        return this;
    }

    /// <summary>A closed frustum along +y from base (radius r0) to base + height (radius r1).</summary>
    public MeshBuilder frustum(Vector3 baseCenter, float r0, float r1, float height, int segments)
    {
        segments = Math.Max(3, segments);
        Vector3 top = baseCenter + new Vector3(0, height, 0);
        for (int i = 0; i < segments; i++)
        {
            // The last segment ends on the first one's corners exactly (sin of a whole turn is not 0 in floats), so the solid is closed.
            float a0 = MathF.Tau * i / segments, a1 = MathF.Tau * ((i + 1) % segments) / segments;
            var d0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0));
            var d1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1));
            Vector3 b0 = baseCenter + d0 * r0, b1 = baseCenter + d1 * r0, t0 = top + d0 * r1, t1 = top + d1 * r1;
            // Side: seen from outside the angle grows to the left, so b0, t0, t1, b1 is counter-clockwise.
            if (r0 > 0f || r1 > 0f)
            {
                if (r1 > 0f) triangle(b0, t0, t1);
                if (r0 > 0f) triangle(b0, t1, b1);
            }
            if (r1 > 0f) triangle(top, t1, t0);
            if (r0 > 0f) triangle(baseCenter, b0, b1);
        }
        return this;
    }

    public MeshBuilder cylinder(Vector3 baseCenter, float radius, float height, int segments) =>
        frustum(baseCenter, radius, radius, height, segments);

    public MeshBuilder cone(Vector3 baseCenter, float radius, float height, int segments) =>
        frustum(baseCenter, radius, 0f, height, segments);

    /// <summary>A sphere (or, scaled, an ellipsoid) of latitude and longitude bands.</summary>
    public MeshBuilder sphere(Vector3 center, Vector3 radii, int bands = 8, int segments = 12)
    {
        Vector3 P(int lat, int lon)
        {
            // The seam and the bottom pole meet exactly, so the solid is closed.
            if (lat == bands) return center - new Vector3(0, radii.Y, 0);
            float t = MathF.PI * lat / bands, p = MathF.Tau * (lon % segments) / segments;
            return center + new Vector3(MathF.Sin(t) * MathF.Cos(p) * radii.X, MathF.Cos(t) * radii.Y, MathF.Sin(t) * MathF.Sin(p) * radii.Z);
        }
        for (int lat = 0; lat < bands; lat++)
            for (int lon = 0; lon < segments; lon++)
            {
                Vector3 a = P(lat, lon), b = P(lat + 1, lon), c = P(lat + 1, lon + 1), d = P(lat, lon + 1);
                if (lat > 0) triangle(a, d, c);
                if (lat < bands - 1) triangle(a, c, b);
            }
        return this;
    }

    /// <summary>A gable roof: a prism along x over [x0, x1], eaves at y0 across z ±halfDepth, ridge at y1.</summary>
    public MeshBuilder gable(float x0, float x1, float y0, float y1, float halfDepth)
    {
        var a = new Vector3(x0, y0, -halfDepth); var b = new Vector3(x0, y0, halfDepth); var r0 = new Vector3(x0, y1, 0);
        var c = new Vector3(x1, y0, -halfDepth); var d = new Vector3(x1, y0, halfDepth); var r1 = new Vector3(x1, y1, 0);
        quad(b, d, r1, r0);   // +z slope
        quad(c, a, r0, r1);   // -z slope
        triangle(a, b, r0);   // -x gable
        triangle(d, c, r1);   // +x gable
        quad(a, c, d, b);     // underside
        return this;
    }

    /// <summary>A flat polygon (convex, counter-clockwise seen from +z) extruded from z0 to z1.</summary>
    public MeshBuilder plate(IReadOnlyList<Vector2> outline, float z0, float z1)
    {
        int n = outline.Count;
        for (int i = 1; i + 1 < n; i++)
        {
            triangle(new Vector3(outline[0], z1), new Vector3(outline[i], z1), new Vector3(outline[i + 1], z1));
            triangle(new Vector3(outline[0], z0), new Vector3(outline[i + 1], z0), new Vector3(outline[i], z0));
        }
        for (int i = 0; i < n; i++)
        {
            Vector2 p = outline[i], q = outline[(i + 1) % n];
            quad(new Vector3(p, z0), new Vector3(q, z0), new Vector3(q, z1), new Vector3(p, z1));
        }
        return this;
    }

    public Mesh build(string name)
    {
        var mesh = new Mesh { Name = name };
        mesh.Vertices = vertices.ToArray();
        mesh.Normals = normals.ToArray();
        mesh.Uv = uvs.ToArray();
        mesh.Triangles = triangles.ToArray();
        return mesh;
    }

    // ---- the flat meshes of roads and ground ----

    /// <summary>x 0..1 (start to end), z -0.5..0.5, facing up; u along x, v along z.</summary>
    public static Mesh unitRoadRectangle()
    {
        var mesh = new Mesh { Name = "road rectangle" };
        mesh.Vertices = new[] { new Vector3(0, 0, -0.5f), new Vector3(0, 0, 0.5f), new Vector3(1, 0, 0.5f), new Vector3(1, 0, -0.5f) };
        mesh.Normals = new[] { Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY };
        mesh.Uv = new[] { new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0) };
        mesh.Triangles = new[] { 0, 1, 2, 0, 2, 3 };
        return mesh;
    }

    /// <summary>A unit square in the local x-y plane, centred, facing -z (up once laid flat by Euler(90, 0, 0)).</summary>
    public static Mesh unitPlaneXY()
    {
        var mesh = new Mesh { Name = "ground plane" };
        mesh.Vertices = new[] { new Vector3(-0.5f, -0.5f, 0), new Vector3(-0.5f, 0.5f, 0), new Vector3(0.5f, 0.5f, 0), new Vector3(0.5f, -0.5f, 0) };
        mesh.Normals = new[] { -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ };
        mesh.Uv = new[] { new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0) };
        mesh.Triangles = new[] { 0, 1, 2, 0, 2, 3 };
        return mesh;
    }

    /// <summary>A unit square in the local x-y plane, centred on the origin, facing local -z; u along x, v along y.</summary>
    public static Mesh unitQuadXY(string name)
    {
        var mesh = new Mesh { Name = name };
        mesh.Vertices = new[] { new Vector3(-0.5f, -0.5f, 0f), new Vector3(0.5f, -0.5f, 0f), new Vector3(0.5f, 0.5f, 0f), new Vector3(-0.5f, 0.5f, 0f) };
        mesh.Normals = new[] { -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ };
        mesh.Uv = new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1) };
        mesh.Triangles = new[] { 0, 2, 1, 0, 3, 2 };
        return mesh;
    }

    /// <summary>Diameter 1, length 1, standing on its origin along +y.</summary>
    public static Mesh unitCylinder(int segments = 16) => new MeshBuilder().cylinder(Vector3.Zero, 0.5f, 1f, segments).build("unit cylinder");
}
