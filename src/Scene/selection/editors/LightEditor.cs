// LightEditor: edits a luminaire on its pole, mast or torchere. The placeholder starts from
// the luminaire parameters and follows ten of them while the edit runs (each change rebuilds
// it and announces the kind); it is saved as a luminaire add or edit operation.
using System.Numerics;
using Engine.Components;
using Engine.Logging;

namespace NE;

public class LightEditor : SelectionEditor
{
    /// <summary>The frame width used when luminaires are outlined by the highlighter.</summary>
    public const float SELECTION_HEIGHT = 1f;

    /// <summary>A luminaire's outline in its select mode: a frame from the foot of the support to the lamp.</summary>
    public static readonly Highlight highlight = Highlight.of<BoundingBox, LightingPoleController>((light, pivots, _) =>
    {
        const float s = SELECTION_HEIGHT;
        Vector3 d = light.direction;
        pivots[Pivot.BB_START] = light.startPosition - d * s / 2f;
        pivots[Pivot.BB_END] = light.startPosition + d * (s / 2f + light.overhang + light.lampSize);
        pivots[Pivot.BB_SIZE] = new Vector3(0f, s, 0f);
        return true;
    });

    public LightingPoleController? light => placeholderController as LightingPoleController;

    protected override void Start()
    {
        base.Start();
        follow(Parameter.LIGHT_OVERHANG, l => l.overhang = Parameter.LIGHT_OVERHANG.getFloat());
        follow(Parameter.LIGHT_TILT, l => l.tilt = Parameter.LIGHT_TILT.getFloat());
        follow(Parameter.LIGHT_HEIGHT, l => l.height = Parameter.LIGHT_HEIGHT.getFloat());
        follow(Parameter.LIGHT_ANGLE, l => l.direction = Angles.fromAngle(Parameter.LIGHT_ANGLE.getFloat()));
        follow(Parameter.LIGHT_TYPE, l => l.lightType = Parameter.LIGHT_TYPE.getString(), rebuild: false);
        follow(Parameter.LIGHT_TOP, l => l.light.topConstraint = Parameter.LIGHT_TOP.getBoolean());
        follow(Parameter.LIGHT_TURN_ANGLE, l => l.turnAngle = Parameter.LIGHT_TURN_ANGLE.getFloat());
        follow(Parameter.LIGHT_SLOPE, l => l.slope = Parameter.LIGHT_SLOPE.getFloat());
        // The power changes no geometry and no light: only a change of it is announced (the energy
        // figures go with the result).
        Parameter.LIGHT_POWER.subscribe(() =>
        {
            if (!GameObject.ActiveInHierarchy || light is not { } l) return;
            if (LightingInputs.power(Parameter.LIGHT_POWER.get() as float?) is not { } power || power == l.light.power) return;
            l.light.power = power;
            gm.objectChanged.OnNext(type);
        }).AddTo(this);
        Parameter.CURRENT_LIGHT_ID.subscribe(() =>
        {
            if (!GameObject.ActiveInHierarchy || light is not { } l) return;
            string id = Parameter.CURRENT_LIGHT_ID.getString();
            bool changed = l.light.id != id;
            l.light.id = id;
            updateController();
            if (changed) l.updateIesModel();
            // Another catalog luminaire: its file's power is another one.
            if (changed) LuminairePowers.sendFilePower(id);
            gm.objectChanged.OnNext(type);
        }).AddTo(this);
    }

    void follow(Parameter parameter, Action<LightingPoleController> write, bool rebuild = true)
    {
        parameter.subscribe(() =>
        {
            if (!GameObject.ActiveInHierarchy || light is not { } l) return;
            if (parameter.get() is float f && !FiniteValues.usable(f)) return;
            write(l);
            if (rebuild) updateController();
            gm.objectChanged.OnNext(type);
        }).AddTo(this);
    }

    public void updateController()
    {
        if (light == null) return;
        light.updateSize();
        renderer?.controllerToPoi(light);
        renderer?.update();
    }

    public override void copy(IObjectController from)
    {
        if (light == null) return;
        light.copyFrom(from);
        light.updateSize();
        Log.Info("Edit light of type: " + light.lightType);
    }

    public override void activatePlaceholder(Vector3 point)
    {
        base.activatePlaceholder(point);
        if (light is not { } l || placeholder == null) return;
        placeholder.SetActive(true);
        takePlacingParameters(l);
        l.startPosition = point;
        l.updateSize();
        Log.Info("activate light of type: " + l.lightType);
        ClientMessages.send(editEvent(l));
    }

    /// <summary>
    /// The mounting a new luminaire takes from the parameters (tilt through the virtual setter,
    /// overhang through the property); shared by the placing of one luminaire and of a row.
    /// </summary>
    public static void takePlacingParameters(LightingPoleController l)
    {
        l.tilt = Parameter.LIGHT_TILT.getFloat();
        l.overhang = Parameter.LIGHT_OVERHANG.getFloat();
        l.height = Parameter.LIGHT_HEIGHT.getFloat();
        l.direction = Angles.fromAngle(Parameter.LIGHT_ANGLE.getFloat());
        l.lightType = Parameter.LIGHT_TYPE.getString();
        l.slope = Parameter.LIGHT_SLOPE.getFloat();
        l.turnAngle = Parameter.LIGHT_TURN_ANGLE.getFloat();
        l.light.id = Parameter.CURRENT_LIGHT_ID.getString();
        l.light.topConstraint = Parameter.LIGHT_TOP.getBoolean();
        // A power is a figure of one luminaire, set while it is edited; a new one starts with its file's.
        l.light.power = EnergyEvaluation.POWER_FROM_FILE;
    }

    /// <summary>The luminaire description event for a luminaire controller.</summary>
    public static string editEvent(LightingPoleController l) =>
        ClientMessages.editLight(l.height, l.overhang, l.tilt, l.calcAngle(), l.lightType,
            ObjectType.fromObject(l.GameObject), l.light.id ?? "");

    public override VardelOperation? createAddOperation() => placeholder == null ? null : new AddLightOperation(placeholder);

    public override VardelOperation? createEditOperation() =>
        placeholder == null || source == null ? null : new EditLightOperation(source.Name, placeholder);

    protected override SelectionRenderer createSelectionRenderer() => new LightRenderer(this);
}
