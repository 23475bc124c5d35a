// PlanAnnotations: what the program lays over the illumination result in the plan: the isolux
// lines with their labels and the value grid, on one object beside the application root.
//
//   PlanAnnotations   IsoluxOverlay (lines on the default layer: plan, 3D view and report
//                     picture) and ValueGridOverlay; their labels on PLAN_LABEL_LAYER, which
//                     every camera but the plan camera leaves out; the isolux labels keep clear
//                     of the lighting-class badges; the values keep clear of the isolux labels
//                     and are placed again after each placement of those, and of the badges
//                     and, on screen, of the legend's frame
using Engine.Cameras;
using Engine.Scene;

namespace Scene.Calc;

public static class PlanAnnotations
{
    public const int PLAN_LABEL_LAYER = 24;
    public const string LAYER_NAME = "PlanLabels";

    public static (IsoluxOverlay isolux, ValueGridOverlay values) build(World world, Camera planCamera)
    {
        world.LayerNames.SetName(PLAN_LABEL_LAYER, LAYER_NAME);
        foreach (Camera c in world.FindObjectsOfType<Camera>(true))
            if (c != planCamera) c.CullingMask &= ~(1 << PLAN_LABEL_LAYER);
        var root = new GameObject("PlanAnnotations", world);
        var isolux = root.AddComponent<IsoluxOverlay>();
        isolux.planCamera = planCamera;
        isolux.labelLayer = PLAN_LABEL_LAYER;
        var values = root.AddComponent<ValueGridOverlay>();
        values.planCamera = planCamera;
        values.labelLayer = PLAN_LABEL_LAYER;
        values.isolux = isolux;
        isolux.labelsPlaced += values.place;
        return (isolux, values);
    }

    /// <summary>
    /// The isolux labels and the values leave the ground under the lighting-class badges free,
    /// placed again whenever the badges change (the values after the isolux labels, as always).
    /// </summary>
    public static void keepLabelsClearOf(ValueGridOverlay values, Scene.Calc.Evaluation.EvaluationMarks marks)
    {
        values.badges = marks;
        if (values.isolux is { } isolux)
        {
            isolux.badges = marks;
            marks.changed += isolux.placeLabels;
        }
        else marks.changed += values.place;
    }

    /// <summary>
    /// Places the labels of every annotation of <paramref name="world"/> at <paramref name="scale"/>
    /// times their screen size (1 gives them back); the values keep clear of the isolux labels at
    /// every scale, since those are placed first.
    /// </summary>
    public static void scaleLabels(World world, float scale)
    {
        // The badges first: the values keep clear of them at the badges' new size.
        foreach (Scene.Calc.Evaluation.EvaluationMarks marks in world.FindObjectsOfType<Scene.Calc.Evaluation.EvaluationMarks>(true)) marks.scaleBadges(scale);
        foreach (IsoluxOverlay isolux in world.FindObjectsOfType<IsoluxOverlay>(true)) isolux.scaleLabels(scale);
        foreach (ValueGridOverlay values in world.FindObjectsOfType<ValueGridOverlay>(true)) values.scaleLabels(scale);
    }

    /// <summary>The values keep clear of the on-screen legend's frame, placed again when it moves or resizes.</summary>
    public static void keepValuesClearOf(ValueGridOverlay values, IlluminationLegendController legend) => values.legend = legend;
}
