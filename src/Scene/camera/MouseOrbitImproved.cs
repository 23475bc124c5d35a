// MouseOrbitImproved: the orbit camera of the 3D and photometry views. The camera sits on a
// sphere around its target, given by a yaw x, a pitch y (degrees) and a distance.
//
// Per frame, with a target and the pointer not over the interface: one finger slides the target
// over the ground (only while the root allows scene movement), two fingers moving together turn
// the camera, a pinch changes the distance. On the desktop the left button is the one finger,
// a right-button drag turns as two fingers would, and the wheel zooms.
//
// Host reports: "scene_rotated" and "scene_zoomed" 0.2 s after the orbit settles (each new
// change restarts the wait), with the change since the last report; "touch_ended" when the touch
// count drops; "double_touch_started" when it rises to exactly two.
using System.Numerics;
using System.Reactive.Linq;
using System.Reactive.Subjects;
using Engine.Components;
using Engine.Input;
using Engine.Maths;
using Engine.Scene;

namespace Scene.Cameras;

public class MouseOrbitImproved : Zoomer
{
    public static readonly TimeSpan REPORT_DELAY = TimeSpan.FromSeconds(0.2);

    public GameObject? targetObj;
    public float distance = 5f;
    public float xSpeed = 120f;
    public float ySpeed = 120f;
    public float rotXSpeed = 360f;
    public float rotYSpeed = 90f;
    public float yMinLimit = 10f;
    public float yMaxLimit = 80f;
    public float distanceMin = 5f;
    public float zoomSpeed = 5f;
    public float touchZoomSpeed = 100f;
    public float distanceMax = -1f;
    public float _distanceMax;
    public float x;
    public float y;

    public readonly BehaviorSubject<Vector2> rotation = new(Vector2.Zero);
    public BehaviorSubject<float> zoom = new(5f);

    /// <summary>Whether the pointer is over an interface element that takes the touch.</summary>
    public Func<bool> pointerOverUI = () => false;
    /// <summary>Whether one finger may slide the scene (the application root's switch).</summary>
    public Func<bool> movementEnabled = () => GameManager.gameManager?.enableMovement2D ?? true;

    protected Transform? target;
    int prevTouchCount;
    Vector2? reportedRotation;
    float? reportedZoom;

    /// <summary>Runs after the other touch consumers, as the plan camera does.</summary>
    public override int ExecutionOrder => 100;

    public Transform? getTarget() => target;

    protected override void Start()
    {
        zoom = new BehaviorSubject<float>(distance);
        rotation.Throttle(REPORT_DELAY, World.Dispatcher).Subscribe(reportRotation).AddTo(this);
        zoom.Throttle(REPORT_DELAY, World.Dispatcher).Subscribe(reportZoom).AddTo(this);

        target = targetObj?.Transform;
        updateMaxDistance();
        Parameter.WORK_AREA_WIDTH.subscribe(updateMaxDistance).AddTo(this);
        Parameter.WORK_AREA_HEIGHT.subscribe(updateMaxDistance).AddTo(this);
        prevTouchCount = touchCount();
        if (target == null) return;
        resetToCamera();
        setPosition();
    }

    // The first settled value is the start pose: there is nothing to report a change against.
    void reportRotation(Vector2 pair)
    {
        if (reportedRotation is { } old)
            ClientMessages.send(ClientMessages.sceneRotated(yawChange(old.X, pair.X), pair.Y - old.Y));
        reportedRotation = pair;
    }

    void reportZoom(float value)
    {
        if (reportedZoom is { } old) ClientMessages.send(ClientMessages.sceneZoomed(value - old, value / old));
        reportedZoom = value;
    }

    /// <summary>The shortest signed turn from one yaw to another, degrees in [-180, 180).</summary>
    public static float yawChange(float from, float to)
    {
        float d = (to - from + 540f) % 360f;
        if (d < 0f) d += 360f;
        return d - 180f;
    }

    protected override void Update()
    {
        reportTouches();
        if (target == null || pointerOverUI()) return;

        bool moved = moveTarget();
        float pinch = 0f;
        DetectTouchMovement.Calculate(World);
        bool handled = processDobleTouch(ref pinch);
        if (pinch != 0f) distance = MathUtil.Clamp(distance - distance * pinch * touchZoomSpeed, distanceMin, _distanceMax);
        handled |= wheelZoom();
        if (moved || handled || World.Input.GetMouseButton(MouseButton.Left)) setPosition();
    }

    /// <summary>Touches as the host sees them; a right-button drag counts as two fingers.</summary>
    int touchCount()
    {
        InputState input = World.Input;
        return input.TouchCount == 0 && input.GetMouseButton(MouseButton.Right) ? 2 : input.TouchCount;
    }

    void reportTouches()
    {
        int count = touchCount();
        if (count < prevTouchCount) ClientMessages.send(ClientMessages.touchEnded());
        else if (count == 2 && prevTouchCount < 2) ClientMessages.send(ClientMessages.doubleTouchStarted());
        prevTouchCount = count;
    }

    /// <summary>One finger drags the scene with it; false while scene movement is off or nothing moved.</summary>
    public virtual bool moveTarget()
    {
        if (target == null || !movementEnabled()) return false;
        IReadOnlyList<Touch> touches = World.Input.Touches;
        Vector2 s = touches.Count == 1 && touches[0].Phase == TouchPhase.Moved ? touches[0].DeltaPosition : Vector2.Zero;
        s /= World.Screen.Width;
        float k = MathUtil.Clamp(distance / 100f, 0.2f, 100f);
        float dx = s.X * k * xSpeed, dy = s.Y * k * ySpeed;
        if (dx == 0f && dy == 0f) return false;
        Vector3 right = Transform.Right;
        Vector3 p = target.Position - dx * right + dy * Vector3.Cross(Vector3.UnitY, right);
        float w = Parameter.WORK_AREA_WIDTH.getFloat() / 2f, h = Parameter.WORK_AREA_HEIGHT.getFloat() / 2f;
        target.Position = new Vector3(MathUtil.Clamp(p.X, -w, w), target.Position.Y, MathUtil.Clamp(p.Z, -h, h));
        return true;
    }

    /// <summary>Two fingers moving together turn the camera; otherwise a pinch sets pinchAmount. True when the orbit changed.</summary>
    public virtual bool processDobleTouch(ref float pinchAmount)
    {
        Vector2 shift = doubleShift();
        float width = World.Screen.Width;
        if (shift == Vector2.Zero)
        {
            if (DetectTouchMovement.pinchDistanceDelta == 0f) return false;
            pinchAmount = DetectTouchMovement.pinchDistanceDelta / width;
            return true;
        }
        x += rotXSpeed * shift.X / width;
        y = ClampAngle(y - rotYSpeed * shift.Y / width, yMinLimit, yMaxLimit);
        return true;
    }

    /// <summary>This frame's parallel two-finger movement; a right-button drag without touches stands for it.</summary>
    protected Vector2 doubleShift()
    {
        if (DetectTouchMovement.doubleShift != Vector2.Zero) return DetectTouchMovement.doubleShift;
        InputState input = World.Input;
        return input.TouchCount == 0 && input.GetMouseButton(MouseButton.Right) && !input.GetMouseButtonDown(MouseButton.Right)
            ? input.MouseDelta
            : Vector2.Zero;
    }

    /// <summary>The wheel moves the camera towards the target by zoomSpeed per cent of the distance per notch.</summary>
    bool wheelZoom()
    {
        float wheel = World.Input.GetAxis("Mouse ScrollWheel");
        if (wheel == 0f || !float.IsFinite(wheel)) return false;
        distance = MathUtil.Clamp(distance - distance * wheel * zoomSpeed / 10f, distanceMin, _distanceMax);
        return true;
    }

    public override void zoomIn() => setZoom(0.8f);

    public override void zoomOut() => setZoom(1.2f);

    public void setZoom(float relZoom)
    {
        distance = MathUtil.Clamp(distance * relZoom, distanceMin, _distanceMax);
        setPosition();
    }

    public void updateMaxDistance()
    {
        float w = Parameter.WORK_AREA_WIDTH.getFloat(), h = Parameter.WORK_AREA_HEIGHT.getFloat();
        _distanceMax = distanceMax > 0f ? distanceMax : MathF.Max(distanceMin, MathF.Sqrt(w * w + h * h));
    }

    /// <summary>Places the camera on the orbit and publishes the orbit.</summary>
    public void setPosition()
    {
        Quaternion q = Rotations.Euler(y, x, 0f);
        Vector3 centre = target?.Position ?? Vector3.Zero;
        Transform.Rotation = q;
        Transform.Position = Vector3.Transform(new Vector3(0f, 0f, -distance), q) + centre;
        rotation.OnNext(new Vector2(x, y));
        zoom.OnNext(distance);
    }

    /// <summary>Takes the orbit from wherever another component put the camera, around the world origin.</summary>
    public void resetToCamera()
    {
        Vector3 euler = Rotations.ToEuler(Transform.Rotation);
        x = euler.Y;
        // Pitch as a signed angle, so that a camera looking slightly up is not read as 350°.
        y = ClampAngle(euler.X > 180f ? euler.X - 360f : euler.X, yMinLimit, yMaxLimit);
        if (target != null) target.Position = Vector3.Zero;
        distance = Transform.Position.Length();
        setPosition();
    }

    public static float ClampAngle(float angle, float min, float max)
    {
        if (angle < -360f) angle += 360f;
        if (angle > 360f) angle -= 360f;
        return MathUtil.Clamp(angle, min, max);
    }
}
