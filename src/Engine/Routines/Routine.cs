// Routine: a running time-sliced iterator. Stop() ends it (and any nested routine it waits on).
using System.Collections;
using Engine.Components;

namespace Engine.Routines;

public sealed class Routine
{
    internal Routine(IEnumerator body, Component? owner)
    {
        Body = body;
        Owner = owner;
    }

    internal IEnumerator Body { get; }
    public Component? Owner { get; }
    public bool IsRunning { get; internal set; } = true;
    public bool IsDone => !IsRunning;

    internal WaitKind Wait { get; set; }
    internal long WaitFrame { get; set; }
    internal double WaitUntilTime { get; set; }
    internal long WaitFixedStep { get; set; }
    internal CustomYieldInstruction? Custom { get; set; }
    internal Routine? Child { get; set; }
    internal Routine? Parent { get; set; }
    internal RoutineScheduler? Scheduler { get; set; }

    /// <summary>Called once when the routine ends, whether it finished or was stopped.</summary>
    public event Action<Routine>? Completed;

    public void Stop() => Scheduler?.Stop(this);

    internal void RaiseCompleted() => Completed?.Invoke(this);
}

internal enum WaitKind { None, NextFrame, EndOfFrame, FixedStep, Seconds, Custom, Child }
