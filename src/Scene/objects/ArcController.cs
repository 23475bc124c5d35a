// ArcController: a curved road, a band of constant width along a circular arc. Its span is kept
// in [0, 360) degrees and a project file may hold any span in that range, which loads as it is.
// The editor makes arcs of a quarter circle and keeps what it shapes within one: the three-point
// construction caps the bulge there, and the end handles hold the span between MIN_ANGLE (or 1 m
// of arc when that is less) and MAX_ANGLE. The surface and the marking lines are ring-sector
// meshes around arcCenter; the solid object's centre, length and width are the band's
// axis-aligned bounding rectangle. The editor shapes it through the three-point construction
// (start, end, a point it bulges to).
//
// Notation: P(θ, r) = arcCenter + r (cos θ, 0, sin θ); angles in degrees from +x toward +z.
using System.Numerics;
using Engine.Logging;
using Engine.Maths;
using Engine.Physics;
using Engine.Rendering;
using Engine.Scene;

namespace Scene.Objects;

public class ArcController : BaseSquareController
{
    /// <summary>The span limits of the editor's end handles, in degrees.</summary>
    public static readonly float MIN_ANGLE = 5f;
    public static readonly float MAX_ANGLE = 90f;
    public static readonly float MIN_INTERNAL_RADIUS = 1f;

    public Vector3 arcCenter;
    public float centerRadius;
    public float startAngle;
    public float angle;
    public float roadWidth;
    public Material? solidMarkMaterial;
    public Material? stripMarkMaterial;
    public int subDivCount = 30;
    public float lineSizeMeters = 0.15f;
    public Transform? lineRoot;

    protected override void Start()
    {
        base.Start();
        ensureLineRoot(ref lineRoot, "lines");
    }

    public Vector3 getPoint(float theta, float r)
    {
        float t = theta * MathUtil.Deg2Rad;
        return arcCenter + r * new Vector3(MathF.Cos(t), 0f, MathF.Sin(t));
    }

    public Vector3 getTangent(float theta)
    {
        float t = theta * MathUtil.Deg2Rad;
        return new Vector3(-MathF.Sin(t), 0f, MathF.Cos(t));
    }

    /// <summary>Angle of a point seen from the centre, in [0, 360).</summary>
    public float getAngle(Vector3 point)
    {
        Vector3 d = point - arcCenter;
        float a = MathF.Atan2(d.Z, d.X) * MathUtil.Rad2Deg;
        return a < 0f ? a + 360f : a;
    }

    /// <summary>The inner edge keeps at least MIN_INTERNAL_RADIUS from the centre.</summary>
    public float setCenterRadius(float r)
    {
        centerRadius = MathF.Max(r, roadWidth / 2f + MIN_INTERNAL_RADIUS);
        return centerRadius;
    }

    public void setStartAngle(float v) => startAngle = wrap(v);
    public void setAngle(float v) => angle = wrap(v);

    // An angle already in [0, 360) is kept exactly: adding 360 first would round it (the float
    // spacing near 400 is coarser), and every save and load would move the arc a little.
    static float wrap(float v)
    {
        if (v >= 0f && v < 360f) return v;
        float r = v % 360f;
        if (r < 0f) r += 360f;
        return r >= 360f ? 0f : r;
    }

    public override void init()
    {
        ensureLineRoot(ref lineRoot, "lines");
        roadWidth = 5f;
        updateModel();
    }

    /// <summary>The circle through two points around a centre; the arc runs the shorter way between them.</summary>
    public void init(Vector3 c, float r, Vector3 start, Vector3 end)
    {
        // The same lower bound as every other radius, so a saved arc reads back as it was.
        setCenterRadius(r);
        arcCenter = c;
        float a1 = getAngle(start), a2 = getAngle(end);
        float span = MathF.Abs(a1 - a2);
        if (span < 180f)
        {
            startAngle = MathF.Min(a1, a2);
            angle = span;
        }
        else
        {
            startAngle = MathF.Max(a1, a2);
            angle = 360f - span;
        }
    }

    /// <summary>The arc from start to end that bulges toward through (at most a quarter circle).</summary>
    public void update(Vector3 start, Vector3 end, Vector3 through)
    {
        Vector3 chord = end - start;
        float c = chord.Length();
        if (c < 1e-3f || !FiniteValues.isFinite(start) || !FiniteValues.isFinite(end) || !FiniteValues.isFinite(through))
        {
            Log.Warning("Arc " + Name + ": its end points coincide or are not numbers; the arc is kept");
            return;
        }
        Vector3 n = chord / c;
        var s = new Vector3(-n.Z, 0f, n.X);
        Vector3 rel = through - start;
        Vector3 v = rel - n * Vector3.Dot(rel, n);
        if (Vector3.Dot(v, s) < 0f) s = -s;
        float h = v.Length();
        if (h < 0.001f) h = 0.1f;
        float hMax = c / 2f * 0.41421357f;
        if (h > hMax) h = hMax;
        float r = setCenterRadius(h / 2f + c * c / (8f * h));
        Vector3 candidate = (start + end) / 2f - s * MathF.Sqrt(MathF.Max(0f, r * r - c * c / 4f));
        init(candidate, r, start, end);
        updateModel();
    }

    public override void updateModel()
    {
        float inner = centerRadius - roadWidth / 2f, outer = centerRadius + roadWidth / 2f;
        var outline = new List<Vector3>
        {
            getPoint(startAngle, inner), getPoint(startAngle, outer),
            getPoint(startAngle + angle, inner), getPoint(startAngle + angle, outer),
        };
        for (float theta = 0f; theta <= 630f; theta += 90f)
            if (theta >= startAngle && theta < startAngle + angle) outline.Add(getPoint(theta, outer));
        Vector3 min = outline[0], max = outline[0];
        foreach (Vector3 p in outline)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        length = max.X - min.X;
        width = max.Z - min.Z;
        setCenter(new Vector3((min.X + max.X) / 2f, 0f, (min.Z + max.Z) / 2f));

        base.updateModel();
        Transform? surface = root;
        if (surface != null)
        {
            surface.LocalScale = Vector3.One;
            surface.LocalPosition = Vector3.Zero;
        }
        Transform.LocalScale = Vector3.One;

        MeshRenderer? renderer = surface?.GameObject.GetComponent<MeshRenderer>();
        if (renderer != null)
            renderer.Mesh = ArcMeshes.createArcMesh(renderer.Mesh, arcCenter - Transform.Position, startAngle, angle, inner, outer, centerRadius, subDivCount);
        updateLines();
        updateMaterial(surfaceMaterial);
    }

    public override void updateMaterial(Material? material)
    {
        base.updateMaterial(material);
        if (material == null || material != surfaceMaterial) return;
        float tile = textureSizeInMeters > 0f ? textureSizeInMeters : 1f;
        material.MainTextureScale = new Vector2(1f / tile, 1f / tile);
    }

    public void updateLines()
    {
        Transform lines = ensureLineRoot(ref lineRoot, "lines");
        var set = RoadMarkings.lines(roadWidth, markType, singleCentreLine: false).Select(l => line(l.offset, l.dashed ? stripMarkMaterial : solidMarkMaterial)).ToList();
        RingLines.rebuild(lines, set, arcCenter - Transform.Position, startAngle, angle, centerRadius, subDivCount);
        zorderUpdated();
    }

    RingLines.Line line(float q, Material? material) =>
        new(centerRadius + q - lineSizeMeters / 2f, centerRadius + q + lineSizeMeters / 2f, material);

    /// <summary>A mesh collider of the band at ground level, in 4 segments (none while the arc has no span).</summary>
    public override void updateCollider()
    {
        BoxCollider? box = GetComponent<BoxCollider>();
        if (box != null) box.DestroyImmediate();
        MeshCollider collider = GetComponent<MeshCollider>() ?? GameObject.AddComponent<MeshCollider>();
        collider.SharedMesh = angle == 0f ? null
            : ArcMeshes.createArcMesh(null, arcCenter - Transform.Position, startAngle, angle,
                centerRadius - roadWidth / 2f, centerRadius + roadWidth / 2f, centerRadius, 4);
    }

    public override bool copyFrom(IObjectController other)
    {
        bool changed = base.copyFrom(other);
        if (other is not ArcController o) return changed;
        changed |= arcCenter != o.arcCenter || centerRadius != o.centerRadius || startAngle != o.startAngle
            || angle != o.angle || roadWidth != o.roadWidth;
        arcCenter = o.arcCenter;
        startAngle = o.startAngle;
        angle = o.angle;
        roadWidth = o.roadWidth;
        // Through the radius's lower bound (the other's may never have been set): what is
        // recorded is what a saved project reads back.
        setCenterRadius(o.centerRadius);
        return changed;
    }
}
