// LineRoadController: a straight road between two points on the ground. The object's unit
// rectangle (x 0..1 from start to end, z -0.5..0.5) is scaled to the road's length and width;
// white marking lines are children, rebuilt with every shape change; the surface and its
// lines draw in the road's place in the stacking order and its pick collider is lifted there.
using System.Numerics;
using Engine.Components;
using Engine.Logging;
using Engine.Maths;
using Engine.Physics;
using Engine.Rendering;
using Engine.Scene;

namespace Scene.Objects;

public class LineRoadController : Layerable, IObjectController
{
    public const string RAMP_LIGHTMAP = "RAMP_LIGHTMAP";

    public Vector3[] points = Array.Empty<Vector3>();
    public float width = 1f;
    public float length;
    public RoadMarkType markType = RoadMarkType.None;
    /// <summary>Lighting class, surface, lanes and traffic the road is judged by.</summary>
    public RoadLighting lighting = RoadLighting.DEFAULT;
    public bool lineDisabled;

    public float textureSizeInMeters = 3f;
    public float lineSizeMeters = 0.15f;
    public Func<GameObject>? solidLineTemplate;
    public Func<GameObject>? stripLineTemplate;

    protected override void Start()
    {
        updateMaterial();
        updateLines();
        Parameter.ROAD_TEXTURE.subscribe(updateMaterial).AddTo(this);
        Parameter.WORK_AREA_WIDTH.subscribe(updateMaterial).AddTo(this);
        Parameter.WORK_AREA_HEIGHT.subscribe(updateMaterial).AddTo(this);
        ObjectHost.subscribeLightUpdate(updateMaterial).AddTo(this);
        zorderUpdated();
    }

    protected override void Update()
    {
        Material? m = surfaceMaterial;
        if (m == null) return;
        float tile = textureSizeInMeters > 0f ? textureSizeInMeters : 1f;
        var tiling = new Vector2(length / tile, width / tile);
        // Only a real change touches the material, so its uniforms are not refreshed every frame.
        if (m.MainTextureScale != tiling) m.MainTextureScale = tiling;
    }

    Material? surfaceMaterial => GetComponent<Renderer>()?.Material;

    public void setPoints(Vector3[] newPoints)
    {
        storePoints(newPoints);
        updateRoad();
    }

    public void setPoints(Vector3[] newPoints, float newWidth, RoadMarkType newMarkType)
    {
        markType = newMarkType;
        storePoints(newPoints);
        if (float.IsFinite(newWidth)) width = newWidth;
        else Log.Error("Road " + Name + ": width " + newWidth + " is not a number; the width " + width + " is kept");
        updateRoad();
    }

    // A copy of the array; points that are not numbers would spread through every transform, so they are refused.
    void storePoints(Vector3[]? newPoints)
    {
        Vector3[] copy = (Vector3[])(newPoints ?? Array.Empty<Vector3>()).Clone();
        if (copy.Any(p => !FiniteValues.isFinite(p)))
        {
            Log.Error("Road " + Name + ": a point is not a number; the points are kept");
            return;
        }
        points = copy;
    }

    public Vector3[] getPoints() => points;
    public float getWidth() => width;

    public bool copyFrom(IObjectController other) => false;

    /// <summary>Places, turns and scales the object onto its two points; rebuilds lines and collider.</summary>
    public void updateRoad()
    {
        if (points.Length < 2) return;
        Vector3 start = points[0], d = points[1] - start;
        length = d.Length();
        Transform.Rotation = Rotations.FromToRotation(Vector3.UnitX, d);
        Transform.LocalScale = new Vector3(length, 1f, width);
        Transform.Position = start;
        updateLines();
        BoxCollider? box = GetComponent<BoxCollider>();
        if (box != null) box.Center = new Vector3(0.5f, zOrder * 0.01f, 0f);
    }

    public void updateLines()
    {
        if (lineDisabled) return;
        SceneObjects.destroyChildren(Transform);
        foreach (var (offset, dashed) in RoadMarkings.lines(width, markType, singleCentreLine: false)) addLine(dashed ? stripLineTemplate : solidLineTemplate, offset);
        float scaleZ = Transform.LocalScale.Z;
        foreach (Transform child in Transform.Children)
        {
            child.LocalScale = new Vector3(1f, 1f, FiniteValues.safeDiv(lineSizeMeters, scaleZ));
            Material? m = child.GameObject.GetComponent<Renderer>()?.Material;
            Texture? texture = m?.MainTexture;
            if (m != null && texture != null && texture.Height > 0)
            {
                float period = (float)texture.Width / texture.Height * lineSizeMeters;
                m.MainTextureScale = new Vector2(FiniteValues.safeDiv(length, period), 1f);
            }
        }
        updateMaterial();
        zorderUpdated();
    }

    void addLine(Func<GameObject>? template, float pos)
    {
        if (template == null) return;
        GameObject line = SceneObjects.instantiate(template, Transform);
        line.Transform.LocalPosition = new Vector3(0f, 0f, FiniteValues.safeDiv(pos, Transform.LocalScale.Z));
        line.Transform.LocalRotation = Quaternion.Identity;
    }

    public void updateMaterial()
    {
        bool lit = ObjectHost.hasLightMap();
        Material? own = surfaceMaterial;
        if (own != null) own.MainTexture = ObjectHost.roadTexture();
        foreach (Renderer r in GetComponentsInChildren<Renderer>(true))
            r.Material?.SetKeyword(RAMP_LIGHTMAP, lit);
    }

    public override void zorderUpdated()
    {
        int queue = RoadOrderManager.DEFAULT_QUEUE + zOrder;
        foreach (Renderer r in GetComponentsInChildren<Renderer>(true)) Planes.setRoadQueue(r.Material, queue + 1);
        Planes.setRoadQueue(surfaceMaterial, queue);
        Planes.updatePlaneCollider(GameObject, zOrder);
    }
}
