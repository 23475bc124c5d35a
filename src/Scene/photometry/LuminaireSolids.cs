// LuminaireSolids: the photometric solid each luminaire support may carry, hung at its head.
//
// The first call for a support (right after its first updateSize) creates the solid when
// IES_SHOW_IN_SCENE is on; otherwise the support keeps a subscription to that switch for its
// lifetime and creates the solid the first time it is turned on. Later calls (after a change
// of the luminaire) create the solid if there is none, or reload it when the support's
// luminaire id differs from the one shown.
//
// Placement under the hanger point, by form type: post tops Euler(0, 0, 180) at (0, 0, -0.2)
// (hanging ones without the half turn about their axis, see placement);
// floodlights Euler(0, 180, 180) at (0, 0, -0.2); arm luminaires Euler(0, 180, 180) at
// (0, -0.4, 0). With these the solid's nadir, C0 and C90 axes point where the calculation
// module puts them for the support's heading and tilt.
//
// An instance is the world's IIesModelUpdater (registered with the photometry view's scene).
using System.Numerics;
using System.Reactive.Linq;
using Engine.Components;
using Engine.Maths;
using Engine.Scene;

namespace Scene.Photometry;

public sealed class LuminaireSolids : IIesModelUpdater
{
    public static readonly Quaternion POLE_ROTATION = Rotations.Euler(0f, 180f, 180f);

    void IIesModelUpdater.update(LightingPoleController support) => update(support);

    public static void update(LightingPoleController pole)
    {
        if (pole.iesModel != null && !pole.iesModel.IsDestroyed)
        {
            IesModelController? c = pole.iesModel.GetComponent<IesModelController>();
            if (c != null && c.lightId != pole.light.id) c.loadFileByLight(pole.light.id);
            return;
        }
        if (pole.GetComponent<SolidSwitchWatch>() == null)
        {
            pole.GameObject.AddComponent<SolidSwitchWatch>();
            if (!Parameter.IES_SHOW_IN_SCENE.getBoolean()) return;
        }
        create(pole);
    }

    /// <summary>Hangs a new solid (the root's solid template unless another is named) at the support's head, once.</summary>
    public static void create(LightingPoleController pole, string? template = null)
    {
        if (pole.iesModel != null && !pole.iesModel.IsDestroyed) return;
        template ??= GameManager.gameManager?.iesModelTemplate;
        Transform parent = pole.hangerPoint ?? pole.Transform;
        if (template == null) return;
        GameObject? solid = pole.World.Templates.Instantiate(template, parent);
        if (solid == null) return;
        solid.Transform.LocalPosition = Vector3.Zero;
        (Vector3 position, Quaternion rotation) = placement(pole.formType, pole.light.topConstraint);
        solid.Transform.LocalPosition = position;
        solid.Transform.LocalRotation = rotation;
        pole.iesModel = solid;
        IesModelController? controller = solid.GetComponent<IesModelController>();
        if (controller == null) return;
        controller.displayInScene = true;
        controller.loadFileByLight(pole.light.id);
    }

    /// <summary>
    /// Where the solid sits under the hanger point. A post-top lantern hung below its pin is
    /// turned upside down by the calculation module about the C0 axis, while its head is turned
    /// about C90; the solid of a hanging one therefore takes a further half turn about its own
    /// axis, so that its C planes stay where the module puts them.
    /// </summary>
    public static (Vector3 position, Quaternion rotation) placement(FormType form, bool onPin = true) => form switch
    {
        FormType.TORCHERE => (new Vector3(0f, 0f, -0.2f), onPin ? Rotations.Euler(0f, 0f, 180f) : Quaternion.Identity),
        FormType.MAST => (new Vector3(0f, 0f, -0.2f), POLE_ROTATION),
        _ => (new Vector3(0f, -0.4f, 0f), POLE_ROTATION),
    };
}

/// <summary>Creates a support's solid when IES_SHOW_IN_SCENE is switched on after the support was made.</summary>
public sealed class SolidSwitchWatch : Component
{
    protected override void Awake() =>
        Parameter.IES_SHOW_IN_SCENE.subscribe(_ =>
        {
            if (!Parameter.IES_SHOW_IN_SCENE.getBoolean()) return;
            if (GetComponent<LightingPoleController>() is LightingPoleController pole) LuminaireSolids.update(pole);
        }).AddTo(this);
}
