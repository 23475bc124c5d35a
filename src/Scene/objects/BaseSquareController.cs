// BaseSquareController: the common part of the paved areas placed by their centre (squares,
// ellipses, arcs). The first child is the visible surface, a unit rectangle scaled to length
// × width and centred on the object; marking lines live under a separate line root. Takes part
// in the road stacking order like a straight road.
using System.Numerics;
using Engine.Components;
using Engine.Rendering;
using Engine.Scene;

namespace Scene.Objects;

public class BaseSquareController : SolidObjectController, ILayerable
{
    /// <summary>The C or P lighting class the area is judged by; "" for none.</summary>
    public string lightingClass = "";

    public const string RAMP_LIGHTMAP = "RAMP_LIGHTMAP";

    public static readonly float MIN_WIDTH = 1f;
    public static readonly float MIN_LENGTH = 1f;
    public static readonly float MAX_WIDTH = 100f;
    public static readonly float MAX_LENGTH = 100f;

    public float textureSizeInMeters = 3f;
    public RoadMarkType markType = RoadMarkType.Default;
    public int zOrder;

    protected override void Start()
    {
        base.Start();
        ObjectHost.subscribeLightUpdate(() => updateMaterial(surfaceMaterial)).AddTo(this);
        Parameter.ROAD_TEXTURE.subscribe(() => updateMaterial(surfaceMaterial)).AddTo(this);
        updateCollider();
    }

    /// <summary>The visible surface: the first child.</summary>
    public virtual Transform? root => Transform.ChildCount > 0 ? Transform.GetChild(0) : null;

    protected Material? surfaceMaterial => root?.GameObject.GetComponent<Renderer>()?.Material;

    /// <summary>These objects take their size from their fields, not from their model.</summary>
    public override void calculateBounds() { }

    public virtual void setZOrder(int order)
    {
        zOrder = order;
        zorderUpdated();
    }

    public virtual int getZOrder() => zOrder;

    public override void updateModel()
    {
        base.updateModel();
        Transform? surface = root;
        if (surface == null) return;
        surface.LocalScale = new Vector3(length, 1f, width);
        surface.LocalPosition = new Vector3(-length / 2f, 0f, 0f);
        Material? m = surfaceMaterial;
        if (m != null)
        {
            float tile = textureSizeInMeters > 0f ? textureSizeInMeters : 1f;
            m.MainTextureScale = new Vector2(length / tile, width / tile);
        }
        updateMaterial(m);
    }

    public virtual void updateMaterial(Material? material)
    {
        if (material == null) return;
        material.SetKeyword(RAMP_LIGHTMAP, ObjectHost.hasLightMap());
        material.MainTexture = ObjectHost.roadTexture();
    }

    /// <summary>Every part draws just above the surface, which draws at its stacking place; then the collider follows.</summary>
    public void zorderUpdated()
    {
        int queue = RoadOrderManager.DEFAULT_QUEUE + zOrder;
        foreach (Renderer r in GetComponentsInChildren<Renderer>(true)) Planes.setRoadQueue(r.Material, queue + 1);
        Planes.setRoadQueue(surfaceMaterial, queue);
        updateCollider();
    }

    public virtual void updateCollider() { }

    public virtual void clampWidth(ref float w) => w = Math.Clamp(w, MIN_WIDTH, MAX_WIDTH);

    public virtual void clampLength(ref float l) => l = Math.Clamp(l, MIN_LENGTH, MAX_LENGTH);

    public override bool copyFrom(IObjectController other)
    {
        bool changed = base.copyFrom(other);
        if (other is not BaseSquareController o) return changed;
        changed |= length != o.length || width != o.width || markType != o.markType || lightingClass != o.lightingClass;
        length = o.length;
        width = o.width;
        markType = o.markType;
        lightingClass = o.lightingClass;
        return changed;
    }

    /// <summary>The line root child with this name (or the first child after the surface when unnamed), made when missing.</summary>
    protected Transform ensureLineRoot(ref Transform? lineRoot, string name)
    {
        if (lineRoot != null && !lineRoot.GameObject.IsDestroyed) return lineRoot;
        var holder = new GameObject(name, Transform);
        holder.Transform.LocalPosition = Vector3.Zero;
        holder.Transform.LocalRotation = Quaternion.Identity;
        lineRoot = holder.Transform;
        return lineRoot;
    }

    /// <summary>Plane collider at the stacking height, sized to the area.</summary>
    protected void updateAreaCollider()
    {
        Planes.updatePlaneCollider(GameObject, zOrder);
        Engine.Physics.BoxCollider? box = GetComponent<Engine.Physics.BoxCollider>();
        if (box != null) box.Size = new Vector3(length, box.Size.Y, width);
    }
}
