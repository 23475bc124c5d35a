// Camera2DController: the plan camera's default view and its animated reset, which fits the
// whole working area (the ground object's scale) to the screen in half a second. A reset is
// never left half done: when the plan is hidden while it runs (a calculation or the report's
// pictures switch the view right after a load), the camera takes the fitted view at once.
using System.Collections;
using System.Numerics;
using Engine.Logging;
using Engine.Routines;

namespace Scene.Cameras;

public class Camera2DController : BaseCameraController
{
    /// <summary>The plan camera's height above the ground as the selection overlay assumes it.</summary>
    public const float CAM_HEIGHT = 50f;
    public const float RESET_DURATION = 0.5f;
    const int MAX_STEPS = 60;

    Routine? resetRoutine;
    (Vector3 position, float size) resetTarget;

    /// <summary>Looking straight down, world +Z towards the top of the picture.</summary>
    public static readonly Quaternion LOOK_DOWN = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);

    public override void resetView()
    {
        start();
        if (camera == null) return;
        Vector3 targetPosition = new(0f, camera.Transform.Position.Y, 0f);
        float targetSize = fittedSize();
        if (!float.IsFinite(targetPosition.Y)) targetPosition.Y = CAM_HEIGHT;
        resetRoutine?.Stop();
        resetRoutine = null;
        if (!IsActiveAndEnabled)
        {
            // A hidden view does not run routines: it shows the fitted view when it is shown again.
            place(targetPosition, targetSize);
            return;
        }
        resetTarget = (targetPosition, targetSize);
        resetRoutine = StartRoutine(animate(targetPosition, targetSize));
    }

    /// <summary>A hidden view runs no routines: a reset in progress ends on its fitted view.</summary>
    protected override void OnDisable()
    {
        if (resetRoutine == null) return;
        resetRoutine.Stop();
        resetRoutine = null;
        place(resetTarget.position, resetTarget.size);
    }

    void place(Vector3 position, float size)
    {
        camera!.Transform.Position = position;
        camera.OrthographicSize = size;
        Log.Info("Plan camera reset: " + camera.describe());
    }

    /// <summary>The orthographic size at which the working area fills the screen.</summary>
    public float fittedSize()
    {
        Vector2 area = workingArea();
        float aspect = camera!.Aspect;
        float size = aspect > 0f && float.IsFinite(aspect) ? MathF.Max(area.Y / 2f, area.X / 2f / aspect) : area.Y / 2f;
        return float.IsFinite(size) && size > 0f ? size : Math.Max(defaultOthographicSize, 1f);
    }

    /// <summary>Width and height of the working area: the ground's X and Y scale, or the parameters without a ground.</summary>
    Vector2 workingArea()
    {
        var ground = World.FindWithTag(Tags.GROUND);
        if (ground != null) return new Vector2(ground.Transform.LocalScale.X, ground.Transform.LocalScale.Y);
        return new Vector2(Parameter.WORK_AREA_WIDTH.getFloat(), Parameter.WORK_AREA_HEIGHT.getFloat());
    }

    IEnumerator animate(Vector3 targetPosition, float targetSize)
    {
        var cam = camera!;
        Vector3 startPosition = cam.Transform.Position;
        float startSize = cam.OrthographicSize;
        float startTime = World.Clock.Time;
        for (int i = 0; i < MAX_STEPS; i++)
        {
            float k = (World.Clock.Time - startTime) / RESET_DURATION;
            cam.Transform.Position = startPosition + (targetPosition - startPosition) * k;
            cam.OrthographicSize = startSize + (targetSize - startSize) * k;
            if (k > 1f) break;
            yield return WaitForFixedUpdate.Instance;
        }
        resetRoutine = null;
        place(targetPosition, targetSize);
    }
}
