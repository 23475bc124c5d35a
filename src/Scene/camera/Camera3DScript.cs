// Camera3DScript: the orbit camera's animated reset. It frames the working area in half a
// second: the camera turns towards the origin and moves along its line of sight to half the
// ground's diagonal, then the orbit is taken from the final pose. When the view is hidden while
// it runs, the camera takes the final pose at once.
using System.Collections;
using System.Numerics;
using Engine.Maths;
using Engine.Routines;
using Engine.Scene;

namespace Scene.Cameras;

public class Camera3DScript : Camera3DControllerBase
{
    public const float RESET_DURATION = 0.5f;
    const int MAX_STEPS = 60;

    Routine? framing;
    (Vector3 position, Quaternion rotation) framed;

    public override void resetView()
    {
        start();
        if (camera == null) return;
        GameObject? ground = World.FindWithTag(Tags.GROUND);
        Vector3 scale = ground?.Transform.LocalScale
            ?? new Vector3(Parameter.WORK_AREA_WIDTH.getFloat(), Parameter.WORK_AREA_HEIGHT.getFloat(), 1f);
        float b = MathF.Sqrt(scale.X / 2f * (scale.X / 2f) + scale.Y / 2f * (scale.Y / 2f));
        Vector3 from = camera.Transform.Position;
        Vector3 toward = from.Length() > 0f ? Vector3.Normalize(from) : -Vector3.UnitZ;
        Quaternion targetRotation = Rotations.LookRotation(-toward);
        Vector3 targetPosition = toward * b;
        framing?.Stop();
        framing = null;
        if (!GameObject.ActiveInHierarchy)
        {
            // A view not shown (the 3D view while the plan is up) takes the framed pose at once;
            // there is nothing to animate and a routine cannot run on it.
            camera.Transform.Position = targetPosition;
            camera.Transform.Rotation = targetRotation;
            mouseController?.resetToCamera();
            return;
        }
        framing = StartRoutine(frame(targetPosition, targetRotation));
    }

    /// <summary>A hidden view runs no routines: a framing in progress ends on its final pose.</summary>
    protected override void OnDisable()
    {
        if (framing == null || camera == null) return;
        framing.Stop();
        framing = null;
        camera.Transform.Position = framed.position;
        camera.Transform.Rotation = framed.rotation;
        mouseController?.resetToCamera();
    }

    IEnumerator frame(Vector3 targetPosition, Quaternion targetRotation)
    {
        Transform t = camera!.Transform;
        Vector3 startPosition = t.Position;
        Quaternion startRotation = t.Rotation;
        t.Position = targetPosition;
        t.Rotation = targetRotation;
        mouseController?.resetToCamera();
        Vector3 finalPosition = t.Position;
        Quaternion finalRotation = t.Rotation;
        framed = (finalPosition, finalRotation);
        float startTime = World.Clock.Time;
        for (int i = 0; i < MAX_STEPS; i++)
        {
            float k = (World.Clock.Time - startTime) / RESET_DURATION;
            // Capped, so that the last step ends on the framed pose rather than past it.
            float c = MathF.Min(k, 1f);
            t.Position = startPosition + (finalPosition - startPosition) * c;
            t.Rotation = Quaternion.Lerp(startRotation, finalRotation, c);
            if (k > 1f) break;
            yield return WaitForFixedUpdate.Instance;
        }
        mouseController?.resetToCamera();
        framing = null;
    }
}
