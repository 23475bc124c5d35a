// MeshCollider: the triangles of a mesh, moved to world space with the object's transform
// (rotation, scale and position). The world copy is cached and rebuilt when the mesh or the
// transform changes. Triangles are hit from their front side only (the side their
// (b - a) x (c - a) normal faces in local space), unless HitBackFaces is set. A mirroring
// transform (an odd number of negative scales) reverses the winding in the world, so the world
// copy swaps two corners to keep the same faces in front, as drawing does.
using System.Numerics;
using Engine.Maths;
using Engine.Rendering;

namespace Engine.Physics;

public sealed class MeshCollider : Collider
{
    Mesh? mesh;
    Vector3[] worldVertices = Array.Empty<Vector3>();
    long cachedMeshVersion = -1, cachedTransformVersion = -1;
    bool mirrored;
    Bounds worldBounds;

    long shapeVersion = NextShapeVersion();

    public Mesh? SharedMesh
    {
        get => mesh;
        set { mesh = value; cachedMeshVersion = -1; shapeVersion = NextShapeVersion(); }
    }

    // The mesh's version changes with every change of its arrays.
    internal override bool TryGetShapeVersion(out long first, out long second)
    {
        first = shapeVersion;
        second = mesh?.Version ?? 0;
        return true;
    }

    public bool HitBackFaces { get; set; }

    public override Bounds Bounds
    {
        get { Refresh(); return worldBounds; }
    }

    void Refresh()
    {
        if (mesh == null) { worldVertices = Array.Empty<Vector3>(); worldBounds = new Bounds(Transform.Position, default); return; }
        Matrix4x4 m = Transform.LocalToWorldMatrix;
        long tv = Transform.WorldVersion;
        if (mesh.Version == cachedMeshVersion && tv == cachedTransformVersion) return;
        Vector3[] local = mesh.Vertices;
        if (worldVertices.Length != local.Length) worldVertices = new Vector3[local.Length];
        for (int i = 0; i < local.Length; i++) worldVertices[i] = Vector3.Transform(local[i], m);
        mirrored = m.GetDeterminant() < 0f;
        if (local.Length > 0)
        {
            Vector3 min = worldVertices[0], max = worldVertices[0];
            foreach (Vector3 v in worldVertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
            worldBounds = Bounds.FromMinMax(min, max);
        }
        else worldBounds = new Bounds(Transform.Position, default);
        cachedMeshVersion = mesh.Version;
        cachedTransformVersion = tv;
    }

    public override bool Raycast(Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        if (mesh == null) return false;
        Refresh();
        // Quick rejection by the world box, slightly grown for flat meshes.
        Bounds b = worldBounds;
        b.Expand(1e-4f);
        if (!b.IntersectRay(ray, out float boxDistance) || boxDistance > maxDistance) return false;

        int[] tris = mesh.Triangles;
        float best = maxDistance;
        int bestTriangle = -1;
        Vector3 bestNormal = default;
        int count = worldVertices.Length;
        for (int i = 0; i + 2 < tris.Length; i += 3)
        {
            int ia = tris[i], ib = mirrored ? tris[i + 2] : tris[i + 1], ic = mirrored ? tris[i + 1] : tris[i + 2];
            if ((uint)ia >= (uint)count || (uint)ib >= (uint)count || (uint)ic >= (uint)count) continue;
            Vector3 a = worldVertices[ia], bv = worldVertices[ib], c = worldVertices[ic];
            if (!IntersectTriangle(ray, a, bv, c, HitBackFaces, out float t)) continue;
            if (t < best || (bestTriangle < 0 && t <= best))
            {
                best = t;
                bestTriangle = i / 3;
                bestNormal = Vector3.Cross(bv - a, c - a);
            }
        }
        if (bestTriangle < 0) return false;
        hit = new RaycastHit(ray.GetPoint(best), VectorMath.SafeNormalize(bestNormal), best, this, bestTriangle);
        return true;
    }

    /// <summary>Möller–Trumbore; front faces are those whose normal opposes the ray.</summary>
    public static bool IntersectTriangle(Ray ray, Vector3 a, Vector3 b, Vector3 c, bool twoSided, out float t)
    {
        t = 0f;
        Vector3 e1 = b - a, e2 = c - a;
        Vector3 p = Vector3.Cross(ray.Direction, e2);
        float det = Vector3.Dot(e1, p);
        // det = -dot(direction, normal): positive when the ray meets the front face.
        if (twoSided ? MathF.Abs(det) < 1e-12f : det < 1e-12f) return false;
        float inv = 1f / det;
        Vector3 s = ray.Origin - a;
        float u = Vector3.Dot(s, p) * inv;
        if (u < 0f || u > 1f) return false;
        Vector3 q = Vector3.Cross(s, e1);
        float v = Vector3.Dot(ray.Direction, q) * inv;
        if (v < 0f || u + v > 1f) return false;
        t = Vector3.Dot(e2, q) * inv;
        return t >= 0f;
    }
}
