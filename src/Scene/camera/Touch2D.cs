// Touch2D: pans the plan with one finger and zooms it with a two-finger pinch or the wheel;
// the host zooms it by steps. The camera's centre never leaves the working area, and its
// orthographic size (half the visible height) stays within [min(5, H), H], H being the working
// area's height (or the size that fits the area's whole width, if larger).
//
// Per frame, unless the touch was already used, the pointer is over the interface, or movement
// is switched off: with one finger the world point under it follows the finger; with any other
// count the pinch (or the wheel) zooms. Every change of the number of touches drops the
// remembered point, so adding or lifting a finger never makes the camera jump.
//
// Bad input never reaches the camera: non-finite or non-positive zoom factors are ignored, and a
// world point that cannot be computed (degenerate viewport, non-finite touch) moves nothing.
using System.Collections;
using System.Numerics;
using System.Reactive.Subjects;
using Engine.Cameras;
using Engine.Input;
using Engine.Logging;
using Engine.Routines;

namespace Scene.Cameras;

public class Touch2D : Zoomer
{
    public const float MIN_SIZE = 5f;
    public const int ANIMATION_STEPS = 20;
    public const float ANIMATION_STEP_SECONDS = 0.03f;
    /// <summary>Smallest zoom factor a single frame's gesture may ask for (a huge wheel step).</summary>
    public const float MIN_GESTURE_FACTOR = 0.1f;

    public Camera? camera;
    public float touchPinchSpeed = 40f;
    public TouchWrapper touch = TouchSource.getTouchWrapper();
    public Vector3? lastWorldPos;
    public float prevCamSize = -1f;
    public int prevTouchCount = -1;

    /// <summary>Where zoom changes are announced; null: the application root's camera-zoomed stream.</summary>
    public ISubject<bool>? cameraZoomed;
    /// <summary>Whether touch may pan and zoom the plan; by default the application root's switch.</summary>
    public Func<bool> movementEnabled = () => GameManager.gameManager?.enableMovement2D ?? true;
    /// <summary>Whether the pointer is over an interface element that takes the touch.</summary>
    public Func<bool> pointerOverUI = () => false;

    /// <summary>Runs after the other touch consumers, so that a touch they used is left alone.</summary>
    public override int ExecutionOrder => 100;

    protected override void Awake() => camera ??= GetComponent<Camera>();

    public override void zoomIn() => setZoom(0.8f);

    public override void zoomOut() => setZoom(1.2f);

    public void setZoom(float relZoom)
    {
        if (camera == null) return;
        if (!float.IsFinite(relZoom) || relZoom <= 0f)
        {
            Log.Warning("Zoom factor ignored: " + relZoom);
            return;
        }
        float max = maxSize();
        float h = Parameter.WORK_AREA_HEIGHT.getFloat();
        float min = MathF.Min(MIN_SIZE, float.IsFinite(h) && h > 0f ? h : MIN_SIZE);
        float current = float.IsFinite(camera.OrthographicSize) ? camera.OrthographicSize : max;
        float size = Math.Clamp(current * relZoom, min, max);
        bool changed = size != camera.OrthographicSize;
        camera.OrthographicSize = size;
        if (changed) Log.Info("Plan camera zoom: " + camera.describe());
        if (size != prevCamSize)
        {
            prevCamSize = size;
            (cameraZoomed ?? GameManager.gameManager?.cameraZoomed)?.OnNext(true);
        }
    }

    /// <summary>
    /// The largest orthographic size: the working area's height, or the size at which its whole
    /// width fits the screen when that is larger (a wide area), so that the fitted view of a reset
    /// is never cut back by the limit.
    /// </summary>
    public float maxSize()
    {
        float h = Parameter.WORK_AREA_HEIGHT.getFloat(), w = Parameter.WORK_AREA_WIDTH.getFloat();
        float max = float.IsFinite(h) && h > 0f ? h : MIN_SIZE;
        float aspect = camera?.Aspect ?? 0f;
        float fitWidth = w / 2f / aspect;
        return float.IsFinite(fitWidth) && fitWidth > max ? fitWidth : max;
    }

    /// <summary>Zooms by relZoom in 20 equal steps 0.03 s apart (about 0.6 s), unless a limit stops it.</summary>
    public void setZoomAnimated(float relZoom)
    {
        if (!float.IsFinite(relZoom) || relZoom <= 0f)
        {
            Log.Warning("Zoom factor ignored: " + relZoom);
            return;
        }
        StartRoutine(zoomAnimated(MathF.Pow(relZoom, 1f / ANIMATION_STEPS)));
    }

    IEnumerator zoomAnimated(float step)
    {
        for (int i = 0; i < ANIMATION_STEPS; i++)
        {
            setZoom(step);
            yield return new WaitForSeconds(ANIMATION_STEP_SECONDS);
        }
    }

    /// <summary>Keeps the camera's centre on the working area, at its height.</summary>
    public void restrictPosition()
    {
        if (camera == null) return;
        float w = Parameter.WORK_AREA_WIDTH.getFloat() / 2f, h = Parameter.WORK_AREA_HEIGHT.getFloat() / 2f;
        if (!(w >= 0f)) w = 0f;
        if (!(h >= 0f)) h = 0f;
        Vector3 p = camera.Transform.Position;
        camera.Transform.Position = new Vector3(Math.Clamp(p.X, -w, w), p.Y, Math.Clamp(p.Z, -h, h));
    }

    protected override void Update()
    {
        if (camera == null || EventManager.isTouchProcessed() || pointerOverUI() || !movementEnabled()) return;
        touch.update();
        int count = touch.touchCount;
        if (count != prevTouchCount)
        {
            lastWorldPos = null;
            prevTouchCount = count;
        }
        DetectTouchMovement.Calculate(World);

        if (count != 1)
        {
            setZoom(gestureFactor());
            return;
        }
        Touch t = touch.touches[0];
        switch (t.Phase)
        {
            case TouchPhase.Began:
                lastWorldPos = worldPoint(t.Position);
                break;
            case TouchPhase.Moved:
                if (worldPoint(t.Position) is { } w && lastWorldPos is { } last)
                {
                    Vector3 move = w - last;
                    camera.Transform.Position -= new Vector3(move.X, 0f, move.Z);
                    restrictPosition();
                }
                lastWorldPos = worldPoint(t.Position) ?? lastWorldPos;
                break;
            case TouchPhase.Ended:
            case TouchPhase.Canceled:
                lastWorldPos = null;
                break;
        }
    }

    /// <summary>This frame's zoom factor: from the pinch when the finger distance changed, else from the wheel.</summary>
    float gestureFactor()
    {
        float delta = DetectTouchMovement.pinchDistanceDelta;
        float factor = delta != 0f
            ? 1f + touchPinchSpeed * (delta / World.Screen.Width) / -20f
            : 1f + touch.wheel * touchPinchSpeed / -20f;
        if (!float.IsFinite(factor)) return 1f;
        return MathF.Max(factor, MIN_GESTURE_FACTOR);
    }

    /// <summary>The world point under a screen position, or null when it cannot be computed.</summary>
    Vector3? worldPoint(Vector2 screen)
    {
        if (!float.IsFinite(screen.X) || !float.IsFinite(screen.Y)) return null;
        Vector3 w = camera!.ScreenToWorldPoint(new Vector3(screen, 0f));
        return float.IsFinite(w.X) && float.IsFinite(w.Z) ? w : null;
    }
}
