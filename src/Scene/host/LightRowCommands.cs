// "add_light_row": places a row of luminaires along a straight road, an arc or around a ring
// road, one step of the history. The road is the one named in "road", else the road open for
// editing, else the only straight road or arc of the scene (or, with none of those, the only ring
// road). The luminaires are what a single placement makes: the kind in "type"
// (a pole when empty) with the mounting and catalog luminaire of the placing parameters; only
// their feet and arm directions come from the row (LightRowLayout). With "preview" nothing is
// placed and the answer is the number of poles the row would have. "power" gives every pole of
// the row its own system power in W, as "light_power" gives one luminaire (0 or none: each
// takes its photometric file's figure). Placing first closes an open
// edit (it is saved), so the row follows the road as the user left it. Settings that cannot be
// placed are refused whole, with a log line and an event naming the setting at fault.
// LightRowCommand holds what the row commands share: the road, kind and layout fields and
// how each is read.
using Engine.Logging;
using Engine.Scene;
using NE;
using Scene.Calc.Evaluation;

namespace Scene.Host;

/// <summary>The fields of a row of luminaires that every row command reads the same way, and their reading.</summary>
public abstract class LightRowCommand : Command
{
    /// <summary>The road's object name; empty for the road open for editing, or the only road.</summary>
    public string road = "";
    /// <summary>The luminaire kind: "light" (pole with an arm), "light_mast" or "light_torchere"; empty for a pole.</summary>
    public string type = "";
    /// <summary>"left", "right", "opposite" or "staggered".</summary>
    public string arrangement = "right";
    /// <summary>Distance of the poles beyond the road's edge, metres.</summary>
    public float offset = 1f;
    /// <summary>Distance of the first pole from the road's start, metres.</summary>
    public float first;
    /// <summary>Equal margins at both ends (the first distance is not used); around a ring road, equal gaps.</summary>
    public bool centred;

    // A row sent right after a load goes into the loaded project, not the one being replaced.
    public override bool waitsForCatalog => true;

    protected LightRowProblem? findRoad(EditorState? edit, out GameObject? found)
    {
        GameObject[] roots = { gm.ROAD_ROOT, gm.ARC_ROOT, gm.ELLIPSE_ROOT };
        if (!string.IsNullOrEmpty(road))
        {
            found = roots.SelectMany(r => r.Transform.Children).FirstOrDefault(c => c.Name == road)?.GameObject;
            return found == null ? new LightRowProblem("road", "No road named " + road) : null;
        }
        if (edit?.editor?.source is { } source && roots.Contains(source.Transform.Parent?.GameObject))
        {
            found = source;
            return null;
        }
        // The only road with ends; a ring road only in a scene without those, so an unnamed row means what it always meant.
        GameObject[] active(params GameObject[] of) =>
            of.SelectMany(r => r.Transform.Children).Where(c => c.GameObject.ActiveSelf).Select(c => c.GameObject).ToArray();
        GameObject[] all = active(gm.ROAD_ROOT, gm.ARC_ROOT);
        if (all.Length == 0) all = active(gm.ELLIPSE_ROOT);
        found = all.Length == 1 ? all[0] : null;
        return found != null ? null
            : new LightRowProblem("road", all.Length == 0 ? "The scene has no straight road, arc or ring road"
                : "The scene has " + all.Length + " roads: open one for editing or name it");
    }

    /// <summary>The road as it stands: the placeholder of an open edit of it, else the road itself.</summary>
    protected static GameObject? asItStands(EditorState? edit, GameObject? roadObject) =>
        edit?.editor is { } editor && editor.source == roadObject && editor.placeholder != null ? editor.placeholder : roadObject;

    protected static LightRowProblem noAxis(GameObject roadObject) =>
        new("road", "The road " + roadObject.Name + " is not a straight road, an arc or a ring road with a shape");

    protected LightRowProblem? readKind(out ObjectType kind)
    {
        kind = string.IsNullOrWhiteSpace(type) ? ObjectType.LIGHT : ObjectType.fromString(type.Trim());
        return kind.isLight() ? null : new LightRowProblem("type", "Not a luminaire kind: " + type);
    }

    protected LightRowProblem? readSettings(float spacing, out LightRowSettings settings)
    {
        settings = default;
        if (!LightRowLayout.arrangements.TryGetValue((arrangement ?? "").Trim(), out LightRowArrangement chosen))
            return new LightRowProblem("arrangement", "Not an arrangement: " + arrangement + " (left, right, opposite or staggered)");
        settings = new LightRowSettings(spacing, chosen, offset, first, centred);
        return null;
    }

    /// <summary>
    /// One luminaire of the kind made as a single placement makes it (the placing parameters,
    /// clamped as its support clamps them), standing at the first place; the caller destroys it.
    /// Null, logged, when the kind has no template.
    /// </summary>
    protected LightingPoleController? prototype(ObjectType kind, PolePlace at)
    {
        GameObject? made = gm.instantiateTemplate(kind);
        if (made?.GetComponent<LightingPoleController>() is not { } light)
        {
            made?.DestroyImmediate();
            return null;
        }
        LightEditor.takePlacingParameters(light);
        light.startPosition = at.foot;
        light.direction = at.direction;
        light.updateSize();
        return light;
    }
}

public class AddLightRowCommand : LightRowCommand
{
    public float spacing = 30f;
    /// <summary>Each pole's own system power in W; 0 (the default): its photometric file's figure.</summary>
    public float power = EnergyEvaluation.POWER_FROM_FILE;
    /// <summary>Only count the poles (answered by "light_row_preview"); nothing is placed.</summary>
    public bool preview;

    public override void process()
    {
        var edit = StateManager.manager.currentState as EditorState;
        LightRowProblem? problem = findRoad(edit, out GameObject? roadObject);
        ObjectType kind = ObjectType.LIGHT;
        LightRowSettings settings = default;
        RoadAxis? axis = null;
        if (problem == null) problem = readKind(out kind) ?? readPower() ?? readSettings(spacing, out settings);
        if (problem == null)
        {
            // A preview sees an open edit as it stands; placing saves it first and takes the road as saved.
            GameObject? standing = asItStands(edit, roadObject);
            if (!preview && edit != null) StateManager.manager.process(new FinishOperation());
            axis = RoadAxis.of(preview ? standing : roadObject);
            problem = axis == null ? noAxis(roadObject!) : LightRowLayout.check(axis, settings);
        }
        if (problem is { } refused)
        {
            Log.Error("Light row not added: " + refused.message);
            ClientMessages.send(preview
                ? ClientMessages.lightRowPreview(0, axis?.length ?? 0f, refused.reason, refused.message)
                : ClientMessages.lightRowNotAdded(refused.reason, refused.message));
            return;
        }
        if (preview)
        {
            ClientMessages.send(ClientMessages.lightRowPreview((int)LightRowLayout.count(axis!, settings), axis!.length, "", ""));
            return;
        }
        place(kind, LightRowLayout.places(axis!, settings));
    }

    LightRowProblem? readPower() => LightingInputs.power(power) is null
        ? new LightRowProblem("power", "Not a luminaire power: " + power + " W (0 for the photometric file's, up to " + EnergyEvaluation.MAX_POWER + " W)")
        : null;

    void place(ObjectType kind, List<PolePlace> places)
    {
        // One luminaire made as a single placement makes it; each pole's operation copies it with its own foot and arm.
        if (prototype(kind, places[0]) is not { } light)
        {
            Log.Error("Light row not added: no luminaire template for " + kind);
            ClientMessages.send(ClientMessages.lightRowNotAdded("type", "No luminaire template for " + kind));
            return;
        }
        light.light.power = power;
        var poles = new List<AddLightOperation>(places.Count);
        try
        {
            foreach (PolePlace p in places)
            {
                light.startPosition = p.foot;
                light.direction = p.direction;
                poles.Add(new AddLightOperation(light.GameObject));
            }
        }
        finally
        {
            light.GameObject.DestroyImmediate();
        }
        if (!OperationManager.instance.run(new AddLightRowOperation(poles)))
        {
            Log.Error("Light row not added: its luminaires could not be made");
            ClientMessages.send(ClientMessages.lightRowNotAdded("type", "The luminaires of " + kind + " could not be made"));
            return;
        }
        Log.Info("Light row added: " + poles.Count + " luminaires of " + kind);
        ClientMessages.send(ClientMessages.lightRowAdded(poles.Count));
    }
}
