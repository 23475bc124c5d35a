// SolidObjectController: the base of everything placed by a centre and a direction
// (decorations, squares, ellipses, arcs). It keeps centre, direction, length and width and
// applies centre and direction to the object's transform; decorations measure their model.
using System.Numerics;
using Engine.Components;
using Engine.Maths;
using Engine.Physics;
using Engine.Rendering;

namespace Scene.Objects;

public class SolidObjectController : Component, IObjectController
{
    public static readonly float MIN_SIZE = 1.5f;

    public Vector3 center = Vector3.Zero;
    public Vector3 direction = Vector3.UnitX;
    public float length;
    public float width;

    protected override void Start() => calculateBounds();

    /// <summary>Measures the model in the object's own axes: length along x, width along z.</summary>
    public virtual void calculateBounds()
    {
        Quaternion rotation = Transform.Rotation;
        Transform.Rotation = Quaternion.Identity;
        Bounds bounds = default;
        bool any = false;
        foreach (Renderer r in GetComponentsInChildren<Renderer>())
        {
            if (!any) { bounds = r.Bounds; any = true; }
            else bounds.Encapsulate(r.Bounds);
        }
        if (!any) bounds = new Bounds(Transform.Position, Vector3.Zero);
        Transform.Rotation = rotation;
        length = MathF.Max(MIN_SIZE, bounds.Size.X);
        width = MathF.Max(MIN_SIZE, bounds.Size.Z);
        BoxCollider? box = GetComponent<BoxCollider>();
        if (box != null) box.Size = new Vector3(length, box.Size.Y, width);
    }

    public void setCenter(Vector3 p)
    {
        center = p;
        updatePos();
    }

    public void setDirection(Vector3 d)
    {
        direction = d;
        updateDir();
    }

    public Vector3 getCenter() => center;
    public Vector3 getDirection() => direction;

    /// <summary>Object position = centre (a centre that is not a number is refused, logged).</summary>
    public void updatePos()
    {
        if (FiniteValues.isFinite(center)) Transform.Position = center;
        else Engine.Logging.Log.Error("Object " + Name + ": its centre is not a number; its position is kept");
    }

    /// <summary>The shortest turn from +x onto direction (a zero direction leaves the object unturned; one that is not a number is refused).</summary>
    public void updateDir()
    {
        if (FiniteValues.isFinite(direction)) Transform.Rotation = Rotations.FromToRotation(Vector3.UnitX, direction);
        else Engine.Logging.Log.Error("Object " + Name + ": its direction is not a number; its rotation is kept");
    }

    public virtual void updateModel()
    {
        updatePos();
        updateDir();
    }

    public virtual void init() => calculateBounds();

    public virtual bool copyFrom(IObjectController other)
    {
        if (other is not SolidObjectController solid) return false;
        bool changed = direction != solid.direction || center != solid.center;
        direction = solid.direction;
        center = solid.center;
        return changed;
    }
}
