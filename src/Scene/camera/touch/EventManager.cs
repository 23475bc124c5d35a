// EventManager: carries the per-frame flag that some component has already used the current
// touch. It clears the flag in its frame update, which runs before every other update
// (lowest execution order), so touch consumers later in the frame see a fresh flag.
using Engine.Components;

public class EventManager : Component
{
    /// <summary>The started manager; set when it starts, or at its first frame update.</summary>
    public static EventManager? instance;

    public bool touchProcessed;

    public override int ExecutionOrder => int.MinValue;

    /// <summary>Forgets the manager (tests).</summary>
    public static void reset() => instance = null;

    /// <summary>True when a consumer has used the current touch in this frame.</summary>
    public static bool isTouchProcessed() => instance is { } m && !m.IsDestroyed && m.touchProcessed;

    protected override void Start() => instance = this;

    protected override void Update()
    {
        instance ??= this;
        touchProcessed = false;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }
}
