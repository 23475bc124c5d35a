// EllipseController: a ring road. The surface is the centred length × width rectangle of a
// square whose shader ("ELLIPSE") shows only the band between the outer radius and the inner
// one; marking rings run 0.2 m inside both edges, with an optional centre marking.
using System.Numerics;
using Engine.Rendering;
using Engine.Scene;

namespace Scene.Objects;

public class EllipseController : BaseSquareController
{
    public const string ELLIPSE = "ELLIPSE";
    public static readonly float MIN_RADIUS = 1f;

    public float roadWidth;
    public int subDivCount = 120;
    public Material? solidMarkMaterial;
    public Material? stripMarkMaterial;
    public float lineSizeMeters = 0.15f;
    public Transform? lineRoot;

    public float radius => length / 2f;
    public float internalRadius => MathF.Max(0f, length / 2f - roadWidth);
    public float centerRadius => roadWidth / 2f + MathF.Max(0f, length / 2f - roadWidth);

    protected override void Start()
    {
        base.Start();
        ensureLineRoot(ref lineRoot, "lines");
    }

    public override void init()
    {
        ensureLineRoot(ref lineRoot, "lines");
        roadWidth = Parameter.ROAD_WIDTH.getFloat();
        float l = Parameter.ELLIPSE_LENGTH.getFloat();
        clampLength(ref l);
        length = l;
        width = length;
        updateModel();
    }

    public void setRoadWidth(float v)
    {
        roadWidth = v;
        clampLength(ref length);
        clampWidth(ref width);
    }

    // The ring needs room for its road around a small island; a road wider than the largest ring
    // leaves the largest ring (the upper bound wins, so a huge road width cannot fail the clamp).
    public override void clampWidth(ref float w) => w = MathF.Min(MathF.Max(w, 2f * (MIN_RADIUS + roadWidth)), MAX_WIDTH);

    public override void clampLength(ref float l) => l = MathF.Min(MathF.Max(l, 2f * (MIN_RADIUS + roadWidth)), MAX_LENGTH);

    public override void updateModel()
    {
        base.updateModel();
        updateLines();
    }

    public override void updateMaterial(Material? material)
    {
        base.updateMaterial(material);
        if (material == null) return;
        material.EnableKeyword(ELLIPSE);
        material.SetFloat("_roadWidth", roadWidth);
        material.SetFloat("_ellipseRadius", length / 2f);
        material.SetVector("_ellipseCenter", new Vector4(center, 0f));
    }

    public override void updateCollider() => updateAreaCollider();

    public override bool copyFrom(IObjectController other)
    {
        bool changed = base.copyFrom(other);
        if (other is not EllipseController o) return changed;
        changed |= roadWidth != o.roadWidth;
        roadWidth = o.roadWidth;
        return changed;
    }

    public void updateLines()
    {
        Transform lines = ensureLineRoot(ref lineRoot, "lines");
        var rings = RoadMarkings.lines(roadWidth, markType, singleCentreLine: true).Select(l => ring(l.offset, l.dashed ? stripMarkMaterial : solidMarkMaterial)).ToList();
        RingLines.rebuild(lines, rings, Vector3.Zero, 0f, 360f, centerRadius, subDivCount);
        zorderUpdated();
    }

    RingLines.Line ring(float offset, Material? material) =>
        new(centerRadius + offset - lineSizeMeters / 2f, centerRadius + offset + lineSizeMeters / 2f, material);
}
