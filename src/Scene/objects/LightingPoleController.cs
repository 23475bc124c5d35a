// LightingPoleController: a luminaire on a pole with an arm. It holds the mounting values
// (VardelLight), builds the support from unit cylinders standing on their origin along +y
// (lower and upper shaft, arm), hangs the lamp head under the hanger point and sizes the pick
// collider. Masts and torcheres derive from it and change the tilt rule, the overhang limits
// and the head mounting.
//
// Local frame after placement: +z along the arm (the support's direction), +y up.
using System.Numerics;
using Engine.Components;
using Engine.Logging;
using Engine.Maths;
using Engine.Physics;
using Engine.Rendering;
using Engine.Scene;

namespace Scene.Objects;

public class LightingPoleController : Component, IObjectController
{
    public static readonly float BB_WIDTH = 1f;

    public readonly VardelLight light = new();
    public Vector3 startPosition;
    public Vector3 direction;
    public float lampSize;
    public GameObject? iesModel;
    public FormType prevType = FormType.NONE;

    // Template settings.
    public float conjuctionPoint = 0.5f;
    public float diam1 = 0.12f;
    public float diam2 = 0.074f;
    public float diam3 = 0.05f;
    public Transform? firstCylinder;
    public Transform? secondCylinder;
    public Transform? overhangCylinder;
    public Transform? hangerPoint;
    public Func<GameObject>? spotlightTemplate;
    public Func<GameObject>? torchereHeadTemplate;
    public Func<GameObject>? poleHeadTemplate;

    public LightingPoleController()
    {
        height = 10f;
        overhang = 2f;
        tilt = 15f;
    }

    public FormType formType => light.formType;
    public string lightType { get => light.lightType; set => light.lightType = value ?? ""; }
    public float height { get => light.height; set => light.height = value; }

    /// <summary>A negative overhang stores the support's default instead.</summary>
    public float overhang
    {
        get => light.overhang;
        set => light.overhang = value < 0f ? getDefaultOverhang() : value;
    }

    public virtual float tilt { get => light.tilt; set => light.tilt = value; }
    public virtual float slope { get => light.slope; set => light.slope = value; }
    public virtual float turnAngle { get => light.turnAngle; set => light.turnAngle = value; }

    public VardelLight getLight() => light;

    public float calcAngle() => Angles.getAngle(direction);

    protected override void Start()
    {
        updateSize();
        updateIesModel();
    }

    public virtual bool copyFrom(IObjectController other)
    {
        if (other is not LightingPoleController o) return false;
        bool changed = overhang != o.overhang || tilt != o.tilt || height != o.height
            || startPosition != o.startPosition || direction != o.direction || lightType != o.lightType
            || slope != o.slope || turnAngle != o.turnAngle || light.id != o.light.id
            || light.topConstraint != o.light.topConstraint || light.power != o.light.power;
        overhang = o.overhang;
        tilt = o.tilt;
        height = o.height;
        startPosition = o.startPosition;
        direction = o.direction;
        light.lightType = o.light.lightType;
        light.slope = o.light.slope;
        light.turnAngle = o.light.turnAngle;
        light.id = o.light.id;
        light.topConstraint = o.light.topConstraint;
        light.power = o.light.power;
        return changed;
    }

    public virtual void clampOverhang()
    {
        Vector2 range = getMinMaxOverhang();
        overhang = MathUtil.Clamp(overhang, range.X, range.Y);
    }

    /// <summary>x: the least overhang, y: the greatest.</summary>
    public virtual Vector2 getMinMaxOverhang()
    {
        float tan = MathF.Tan(tilt * MathUtil.Deg2Rad);
        // With no rise every overhang fits: the quotient is unbounded.
        float max = tan > 1e-6f ? height / tan : float.PositiveInfinity;
        if (float.IsNaN(max)) max = float.PositiveInfinity;
        return new Vector2(1f, MathUtil.Clamp(max, 1f, 5f));
    }

    /// <summary>x: the least height, y: the greatest.</summary>
    public virtual Vector2 getMinMaxHeight()
    {
        float min = MathF.Tan(tilt * MathUtil.Deg2Rad) * overhang;
        if (float.IsNaN(min)) min = 1f;
        return new Vector2(MathUtil.Clamp(min, 1f, 30f), 30f);
    }

    /// <summary>x: the least tilt, y: the greatest, degrees.</summary>
    public virtual Vector2 getMinMaxTilt() =>
        new(0f, MathUtil.Clamp(MathF.Atan2(height, overhang) * MathUtil.Rad2Deg, 0f, 80f));

    public virtual float getDefaultOverhang() => ParameterManager.DEFAULT_OVERHANG;

    /// <summary>Rebuilds the whole support from the current values.</summary>
    public virtual void updateSize()
    {
        if (!float.IsFinite(height) || !float.IsFinite(overhang) || !float.IsFinite(tilt)
            || !FiniteValues.isFinite(startPosition) || !FiniteValues.isFinite(direction))
        {
            Log.Error("Luminaire " + Name + ": a mounting value is not a number; the support is kept");
            return;
        }
        clampOverhang();
        light.formType = FormTypeExtension.get(light.formType, ObjectType.fromTag(Tag));
        Transform.Position = startPosition;
        Transform.Rotation = Rotations.Multiply(Rotations.FromToRotation(Vector3.UnitX, direction), Rotations.Euler(0f, 90f, 0f));

        float h = shaftHeight();
        if (h <= 0f)
        {
            tilt = MathF.Atan2(height, overhang) * MathUtil.Rad2Deg;
            Parameter.LIGHT_TILT.set(tilt, false, true);
            h = 0f;
        }
        float a = MathF.Max(h * conjuctionPoint, 0.01f);
        float b = MathF.Max(h - h * conjuctionPoint, 0.05f);
        float cosTilt = MathF.Cos(tilt * MathUtil.Deg2Rad);
        if (firstCylinder != null)
        {
            firstCylinder.LocalScale = new Vector3(diam1, a, diam1);
            firstCylinder.LocalPosition = Vector3.Zero;
        }
        if (secondCylinder != null)
        {
            secondCylinder.LocalScale = new Vector3(diam2, b, diam2);
            secondCylinder.LocalPosition = new Vector3(0f, a, 0f);
        }
        if (overhangCylinder != null)
        {
            overhangCylinder.LocalScale = new Vector3(diam3, FiniteValues.safeDiv(overhang, cosTilt), diam3);
            overhangCylinder.LocalPosition = new Vector3(0f, h - diam3, 0f);
            overhangCylinder.LocalRotation = Rotations.Euler(90f - tilt, 0f, 0f);
        }
        if (hangerPoint != null) hangerPoint.LocalPosition = new Vector3(0f, height, overhang);
        updateLight();
        if (hangerPoint != null) hangerPoint.LocalRotation = Rotations.Euler(270f - tilt, 0f, 0f);
        updateBoxCollider();
    }

    /// <summary>Height of the shaft top, where the arm starts rising at the tilt angle.</summary>
    float shaftHeight()
    {
        if (overhang <= 0f) return height;
        // At 90° and beyond the arm can never reach the lamp height; float tan would flip sign there.
        if (tilt >= 90f) return -1f;
        return height - overhang * MathF.Tan(tilt * MathUtil.Deg2Rad);
    }

    /// <summary>Builds the lamp head for the form type, once per form type.</summary>
    public void updateLight()
    {
        if (prevType == light.formType) return;
        prevType = light.formType;
        if (hangerPoint == null) return;
        SceneObjects.destroyChildren(hangerPoint);
        Func<GameObject>? template = light.formType switch
        {
            FormType.MAST => spotlightTemplate,
            FormType.TORCHERE => torchereHeadTemplate,
            _ => poleHeadTemplate,
        };
        if (template == null) return;
        GameObject head = SceneObjects.instantiate(template, hangerPoint);
        Log.Info("lightType: " + light.formType + " idx " + (int)light.formType + " " + head.Name);
        Bounds bounds = default;
        bool any = false;
        foreach (Renderer r in head.GetComponentsInChildren<Renderer>(true))
        {
            if (!any) { bounds = r.Bounds; any = true; }
            else bounds.Encapsulate(r.Bounds);
        }
        lampSize = any ? MathF.Max(bounds.Size.X, MathF.Max(bounds.Size.Y, bounds.Size.Z)) : 0f;
        head.Transform.Position = hangerPoint.Position;
        head.Transform.LocalRotation = Rotations.Euler(0f, 0f, 180f);
    }

    public void updateBoxCollider()
    {
        BoxCollider? box = GetComponent<BoxCollider>();
        if (box == null) return;
        box.Size = new Vector3(BB_WIDTH, height, BB_WIDTH + overhang + lampSize);
        box.Center = new Vector3(0f, height / 2f, (overhang + 1f) / 2f);
    }

    /// <summary>Brings the support's photometric solid in step with its luminaire (when the world has solids).</summary>
    public void updateIesModel() => World.Services.Get<IIesModelUpdater>()?.update(this);
}
