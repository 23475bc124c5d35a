// EditLightState: adding or editing a luminaire. Entering the edit of an existing luminaire
// reports it and makes its identifier and type the current ones; its local parameters give
// tilt, overhang and height with their allowed ranges, and its own power (0: as its file gives it),
// which is also published when the edit starts, with the figure its photometric file gives.
using Engine.Scene;

namespace Scene.States;

public class EditLightState : EditorState
{
    public EditLightState(EditTarget target) : base(target) { }

    protected override void onEnterEdit(GameObject obj)
    {
        if (obj.GetComponent<LightingPoleController>() is not { } light) return;
        Parameter.CURRENT_LIGHT_ID.set(light.light.id ?? "", true, true);
        Parameter.LIGHT_TYPE.set(light.lightType, true, true);
        publish(new Dictionary<Parameter, object> { [Parameter.LIGHT_POWER] = light.light.power });
        LuminairePowers.sendFilePower(light.light.id);
    }

    /// <summary>A new luminaire starts without a power of its own: its photometric file's figure counts.</summary>
    protected override void onEnterNew()
    {
        if (editor?.getPlaceholderController() is LightingPoleController l)
        {
            publish(new Dictionary<Parameter, object> { [Parameter.LIGHT_POWER] = l.light.power });
            LuminairePowers.sendFilePower(l.light.id);
        }
    }

    protected override void fillLocalParameters(Dictionary<Parameter, object> map)
    {
        if (editor?.getPlaceholderController() is not LightingPoleController l) return;
        var tilt = l.getMinMaxTilt();
        var overhang = l.getMinMaxOverhang();
        var height = l.getMinMaxHeight();
        map[Parameter.LIGHT_TILT] = new MinMaxParameter(l.tilt, tilt.X, tilt.Y);
        map[Parameter.LIGHT_OVERHANG] = new MinMaxParameter(l.overhang, overhang.X, overhang.Y);
        map[Parameter.LIGHT_HEIGHT] = new MinMaxParameter(l.height, height.X, height.Y);
        map[Parameter.LIGHT_ANGLE] = l.calcAngle();
        map[Parameter.LIGHT_TYPE] = l.lightType;
        map[Parameter.LIGHT_SLOPE] = l.slope;
        map[Parameter.LIGHT_TURN_ANGLE] = l.turnAngle;
        map[Parameter.CURRENT_LIGHT_ID] = l.light.id ?? "";
        map[Parameter.LIGHT_TOP] = l.light.topConstraint;
        map[Parameter.LIGHT_POWER] = l.light.power;
    }
}
