using Engine.Components;
using Engine.Scene;
using Engine.Time;

namespace Engine.Tests.Support;

/// <summary>A component that writes "label.Hook" into a shared journal for every hook it receives.</summary>
public sealed class Probe : Component
{
    public Probe(List<string> journal, string label)
    {
        Journal = journal;
        Label = label;
    }

    public List<string> Journal { get; }
    public string Label { get; }
    public Action<Probe>? OnAwakeDo, OnStartDo, OnUpdateDo, OnLateUpdateDo, OnDestroyDo;

    void Note(string hook) => Journal.Add(Label + "." + hook);

    protected internal override void Awake() { Note("Awake"); OnAwakeDo?.Invoke(this); }
    protected internal override void OnEnable() => Note("OnEnable");
    protected internal override void Start() { Note("Start"); OnStartDo?.Invoke(this); }
    protected internal override void FixedUpdate() => Note("FixedUpdate");
    protected internal override void Update() { Note("Update"); OnUpdateDo?.Invoke(this); }
    protected internal override void LateUpdate() { Note("LateUpdate"); OnLateUpdateDo?.Invoke(this); }
    protected internal override void OnAfterRender() => Note("OnAfterRender");
    protected internal override void OnDisable() => Note("OnDisable");
    protected internal override void OnDestroy() { Note("OnDestroy"); OnDestroyDo?.Invoke(this); }
}

/// <summary>A plain component to look up by type.</summary>
public sealed class Marker : Component { }

public static class TestWorld
{
    /// <summary>A world whose real time follows its game time, with exceptions surfacing.</summary>
    public static World Create(bool throwExceptions = true) =>
        new(new Clock(simulatedRealTime: true)) { ThrowExceptions = throwExceptions };

    /// <summary>
    /// Runs frames until the condition holds, pausing briefly between them so that pool threads
    /// get their turn; false if it still does not hold after a generous while (a hang, not a speed limit).
    /// </summary>
    public static bool StepUntilDone(this World world, Func<bool> condition)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (watch.Elapsed < TimeSpan.FromSeconds(30))
        {
            if (condition()) return true;
            world.Step(0.01);
            Thread.Sleep(1);
        }
        return condition();
    }
}
