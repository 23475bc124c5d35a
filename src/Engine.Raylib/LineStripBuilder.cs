// LineStripBuilder: turns a world-space line strip into screen-facing quads of a width in pixels
// (constant, or running from a start width to an end width along the strip).
//
// Each segment is projected to normalised device coordinates and widened perpendicular to its
// on-screen direction by half the width on either side; segments are lengthened by half the
// width at both ends so that corners close. Segments with an end behind the camera are
// dropped. Output vertices are in NDC (x, y, depth) for a shader with an identity mvp, with a
// texture coordinate u = distance along the strip in world units and v = 0 or 1 across it.
// No allocation beyond the caller's lists.
using System.Numerics;

namespace Engine.RaylibBackend;

public readonly record struct LineVertex(Vector3 Ndc, Vector2 Uv);

public static class LineStripBuilder
{
    /// <summary>
    /// Appends two triangles per visible segment; returns the strip's world length. The width
    /// runs from <paramref name="widthPixels"/> at the start to <paramref name="endWidthPixels"/>
    /// (the same when not given) at the end, in proportion to the distance along the strip.
    /// </summary>
    public static float Build(IReadOnlyList<Vector3> points, bool loop, float widthPixels, Matrix4x4 viewProjection,
        float screenWidth, float screenHeight, List<LineVertex> output, float? endWidthPixels = null)
    {
        int n = points.Count;
        float endWidth = endWidthPixels ?? widthPixels;
        if (n < 2 || (widthPixels <= 0 && endWidth <= 0) || screenWidth <= 0 || screenHeight <= 0) return 0;
        int segments = loop && n > 2 ? n : n - 1;
        float total = 0;
        for (int i = 0; i < segments; i++) total += Vector3.Distance(points[i], points[(i + 1) % n]);
        float HalfWidth(float at) => 0.5f * MathF.Max(0f, total > 0 ? widthPixels + (endWidth - widthPixels) * (at / total) : widthPixels);
        float along = 0;
        for (int i = 0; i < segments; i++)
        {
            Vector3 a = points[i];
            Vector3 b = points[(i + 1) % n];
            float length = Vector3.Distance(a, b);
            Vector4 ca = GlMatrices.ToClip(a, viewProjection);
            Vector4 cb = GlMatrices.ToClip(b, viewProjection);
            if (ca.W > 1e-6f && cb.W > 1e-6f)
            {
                var na = new Vector3(ca.X, ca.Y, ca.Z) / ca.W;
                var nb = new Vector3(cb.X, cb.Y, cb.Z) / cb.W;
                // Work in pixels so that the width is the same in both directions.
                var pa = new Vector2(na.X * screenWidth * 0.5f, na.Y * screenHeight * 0.5f);
                var pb = new Vector2(nb.X * screenWidth * 0.5f, nb.Y * screenHeight * 0.5f);
                Vector2 d = pb - pa;
                float dl = d.Length();
                d = dl > 1e-6f ? d / dl : Vector2.UnitX;
                float ha = HalfWidth(along), hb = HalfWidth(along + length);
                var normal = new Vector2(-d.Y, d.X);
                Vector3 P(Vector2 px, float depth) => new(px.X / (screenWidth * 0.5f), px.Y / (screenHeight * 0.5f), depth);
                var a0 = new LineVertex(P(pa - d * ha - normal * ha, na.Z), new Vector2(along, 0));
                var a1 = new LineVertex(P(pa - d * ha + normal * ha, na.Z), new Vector2(along, 1));
                var b0 = new LineVertex(P(pb + d * hb - normal * hb, nb.Z), new Vector2(along + length, 0));
                var b1 = new LineVertex(P(pb + d * hb + normal * hb, nb.Z), new Vector2(along + length, 1));
                output.Add(a0); output.Add(b0); output.Add(b1);
                output.Add(a0); output.Add(b1); output.Add(a1);
            }
            along += length;
        }
        return along;
    }

    /// <summary>
    /// True when every vertex lies beyond one and the same side of the view (x, y or depth
    /// outside -1..1): the strip's triangles are then clipped away whole and drawing them would
    /// change no pixel. Nothing at all counts as outside.
    /// </summary>
    public static bool OutsideView(IReadOnlyList<LineVertex> vertices)
    {
        if (vertices.Count == 0) return false;
        int common = 0b111111;
        for (int i = 0; i < vertices.Count && common != 0; i++)
        {
            Vector3 p = vertices[i].Ndc;
            common &= (p.X < -1f ? 1 : 0) | (p.X > 1f ? 2 : 0) | (p.Y < -1f ? 4 : 0) | (p.Y > 1f ? 8 : 0)
                      | (p.Z < -1f ? 16 : 0) | (p.Z > 1f ? 32 : 0);
        }
        return common != 0;
    }
}
