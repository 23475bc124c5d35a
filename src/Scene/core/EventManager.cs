// EventManager: carries the per-frame flag that some component has already used the current
// touch. The flag is cleared once per frame before any component's update (a world early-update
// callback), so every touch consumer of the frame sees the same fresh flag.

using Engine.Components;

namespace Scene.Core;

public class EventManager : Component
{
    static EventManager? _instance;

    public static EventManager instance => _instance!;

    /// <summary>The instance, or null before one has started.</summary>
    public static EventManager? current => _instance;

    /// <summary>Forgets the instance (tests, new scenes).</summary>
    public static void reset() => _instance = null;

    /// <summary>True when a component has already used the current touch in this frame.</summary>
    public bool touchProcessed;

    /// <summary>True when a consumer has used the current touch in this frame.</summary>
    public static bool isTouchProcessed() => _instance is { IsDestroyed: false } m && m.touchProcessed;

    protected override void Awake() =>
        World.AddEarlyUpdate(frameReset, order: int.MinValue).AddTo(this);

    protected override void Start() => _instance ??= this;

    void frameReset()
    {
        if (!IsActiveAndEnabled) return;
        _instance ??= this;
        touchProcessed = false;
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }
}
