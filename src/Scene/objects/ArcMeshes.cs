// Ring-sector meshes: the arc road's surface, collider and marking lines, and the ellipse's
// marking rings.
using System.Numerics;
using Engine.Maths;
using Engine.Rendering;

namespace Scene.Objects;

public static class ArcMeshes
{
    /// <summary>
    /// Fills mesh (a new one when null) with the ring sector around arcCenter from startAngle over
    /// angle degrees between rmin and rmax, in count segments. u runs along the arc at uvRadius,
    /// v is the radius, both in metres. The mesh keeps its arrays while the segment count stays.
    /// </summary>
    public static Mesh createArcMesh(Mesh? mesh, Vector3 arcCenter, float startAngle, float angle, float rmin, float rmax, float uvRadius, int count)
    {
        mesh ??= new Mesh { Name = "arc" };
        count = Math.Max(1, count);
        int vertexCount = 2 * count + 2;
        Vector3[] vertices = mesh.Vertices, normals = mesh.Normals;
        Vector2[] uv = mesh.Uv;
        int[] triangles = mesh.Triangles;
        bool fresh = vertices.Length != vertexCount || normals.Length != vertexCount || uv.Length != vertexCount || triangles.Length != 6 * count;
        if (fresh)
        {
            vertices = new Vector3[vertexCount];
            normals = new Vector3[vertexCount];
            uv = new Vector2[vertexCount];
            triangles = new int[6 * count];
        }
        float a = angle * MathUtil.Deg2Rad / count;
        float start = startAngle * MathUtil.Deg2Rad;
        // The straight outer edge of each segment must stay outside the true circle.
        float half = MathF.Cos(a / 2f);
        float outer = half > 1e-3f ? rmax / half : rmax;
        for (int j = 0; j <= count; j++)
        {
            float theta = start + j * a;
            var radial = new Vector3(MathF.Cos(theta), 0f, MathF.Sin(theta));
            float u = j * a * uvRadius;
            vertices[2 * j] = arcCenter + outer * radial;
            vertices[2 * j + 1] = arcCenter + rmin * radial;
            normals[2 * j] = Vector3.UnitY;
            normals[2 * j + 1] = Vector3.UnitY;
            uv[2 * j] = new Vector2(u, outer);
            uv[2 * j + 1] = new Vector2(u, rmin);
        }
        for (int k = 0; k < count; k++)
        {
            int n = 2 * k, t = 6 * k;
            triangles[t] = n;
            triangles[t + 1] = n + 1;
            triangles[t + 2] = n + 2;
            triangles[t + 3] = n + 2;
            triangles[t + 4] = n + 1;
            triangles[t + 5] = n + 3;
        }
        mesh.Vertices = vertices;
        mesh.Normals = normals;
        mesh.Uv = uv;
        mesh.Triangles = triangles;
        mesh.RecalculateBounds();
        return mesh;
    }
}
