// Puts the plan camera's controllers on the assembled scene's plan camera (the program calls
// this from the assembler's furnish step; the assembler also adds them itself).
namespace Scene.Cameras;

public static class PlanCameraSetup
{
    public static void furnish(SceneAssembly scene)
    {
        var cam = scene.planCamera.GameObject;
        if (cam.GetComponent<Camera2DController>() == null) cam.AddComponent<Camera2DController>().camera = scene.planCamera;
        if (cam.GetComponent<Touch2D>() == null) cam.AddComponent<Touch2D>().camera = scene.planCamera;
    }
}
