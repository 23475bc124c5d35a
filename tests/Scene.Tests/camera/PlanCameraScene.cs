using System.Numerics;
using System.Reactive.Subjects;
using Engine.Cameras;
using Engine.Scene;

/// <summary>
/// The plan view on 1280x800: an orthographic camera 50 m above the origin looking straight down
/// at a 100 x 100 m ground, fitted (size 50, so 8 px per metre), with its touch and reset controllers.
/// </summary>
public sealed class PlanCameraScene : IDisposable
{
    public readonly HostRecorder host = new();
    public readonly InputScene input = new();
    public readonly Camera camera;
    public readonly Touch2D touch2D;
    public readonly Camera2DController controller;
    public readonly GameObject ground;
    public readonly BehaviorSubject<bool> zoomed = new(true);
    public readonly List<bool> announcements = new();

    public PlanCameraScene(float areaWidth = 100f, float areaHeight = 100f)
    {
        Parameter.WORK_AREA_WIDTH.set(areaWidth, false, false);
        Parameter.WORK_AREA_HEIGHT.set(areaHeight, false, false);
        ground = new GameObject("Ground", world) { Tag = Tags.GROUND };
        ground.Transform.LocalScale = new Vector3(areaWidth, areaHeight, 1f);

        var camObject = new GameObject("Camera2D", world) { Tag = Camera.MainCameraTag };
        camObject.Transform.SetPositionAndRotation(new Vector3(0, Camera2DController.CAM_HEIGHT, 0), Camera2DController.LOOK_DOWN);
        camera = camObject.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 50f;
        controller = camObject.AddComponent<Camera2DController>();
        touch2D = camObject.AddComponent<Touch2D>();
        touch2D.cameraZoomed = zoomed;
        zoomed.Subscribe(announcements.Add);
        announcements.Clear();
        input.step();
    }

    public World world => input.world;

    public Vector3 position => camera.Transform.Position;

    /// <summary>A one-finger drag as a script's @drag makes it: down, STEPS moves, up.</summary>
    public void drag(Vector2 from, Vector2 to, int steps = 10, int finger = 0)
    {
        input.down(from, finger);
        input.step();
        for (int i = 1; i <= steps; i++)
        {
            input.move(Vector2.Lerp(from, to, i / (float)steps), finger);
            input.step();
        }
        input.up(to, finger);
        input.step();
    }

    public Vector3 screenOf(Vector3 world) => camera.WorldToScreenPoint(world);

    public void Dispose()
    {
        input.Dispose();
        host.Dispose();
    }
}
