// EventManager: carries the per-frame flag that some component has already used the current
// touch. The flag is cleared once per frame before any component's update (a world early-update
// callback), so every touch consumer of the frame sees the same fresh flag.

using Engine.Components;
using Engine.Scene;

namespace Scene.Core;

public class EventManager : Component
{
    public static EventManager instance => current!;

    /// <summary>The current world's instance, or null before one has started.</summary>
    public static EventManager? current => World.Current.Services.Get<EventManager>();

    /// <summary>Forgets the current world's instance.</summary>
    public static void reset() => World.Current.Services.Set<EventManager>(null);

    /// <summary>True when a component has already used the current touch in this frame.</summary>
    public bool touchProcessed;

    /// <summary>True when a consumer has used the current touch in this frame.</summary>
    public static bool isTouchProcessed() => current is { IsDestroyed: false } m && m.touchProcessed;

    protected override void Awake() =>
        World.AddEarlyUpdate(frameReset, order: int.MinValue).AddTo(this);

    protected override void Start() => World.Services.GetOrAdd(() => this);

    void frameReset()
    {
        if (!IsActiveAndEnabled) return;
        World.Services.GetOrAdd(() => this);
        touchProcessed = false;
    }

    protected override void OnDestroy() => World.Services.Remove(this);
}
