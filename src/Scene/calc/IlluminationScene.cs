// IlluminationScene: what the program adds to the assembled scene for the illumination
// calculation and the 3D view: the calculator on the native module (a start-up seam), the
// orbit camera of the 3D view, the two lightmap legends with their cameras, the isolux lines and
// value grid over the plan, the plan's marks of the lighting-class evaluation, and the live
// calculation of edits (off until the host switches it on).
namespace Scene.Calc;

public static class IlluminationScene
{
    /// <summary>Fills the calculator seam unless one is set already.</summary>
    public static GameManagerSeams withCalculator(GameManagerSeams seams)
    {
        seams.createCalculator ??= () => new Calculator();
        return seams;
    }

    /// <summary>Run from the scene assembler's furnish step, before the first frame.</summary>
    public static void furnish(SceneAssembly scene)
    {
        OrbitRig.attach(scene.orbitCamera, scene.orbitTarget);
        var (legend, _) = LegendBuilder.build(scene.gameManager.World, scene.legendCamera);
        var (_, values) = PlanAnnotations.build(scene.gameManager.World, scene.planCamera);
        EvaluationMarks marks = EvaluationMarks.build(scene.gameManager.World, scene.planCamera);
        PlanAnnotations.keepLabelsClearOf(values, marks);
        PlanAnnotations.keepValuesClearOf(values, legend);
        scene.gameManager.GameObject.AddComponent<LiveCalculation>();
    }
}
