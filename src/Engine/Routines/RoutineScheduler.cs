// RoutineScheduler: advances routines at their points of the frame.
//
// Start() runs the iterator at once up to its first yield. Afterwards a routine resumes:
//   null / unknown object   in the routine phase of the next frame (after Update)
//   WaitForSeconds          in the routine phase of the first later frame at or past the time
//   CustomYieldInstruction  in the routine phase once KeepWaiting is false (checked from the next frame)
//   WaitForFixedUpdate      right after the next fixed step's FixedUpdate calls
//   WaitForEndOfFrame       after rendering, at the end of the current frame
//   IEnumerator / Routine   as soon as that nested routine has finished
// A routine owned by a component stops when the component is destroyed or its object is
// deactivated. An exception ends the routine and is logged (or rethrown when the world asks).
using System.Collections;
using Engine.Components;
using Engine.Scene;

namespace Engine.Routines;

public sealed class RoutineScheduler
{
    readonly World world;
    readonly List<Routine> running = new();

    internal RoutineScheduler(World world) => this.world = world;

    /// <summary>Routines that have not finished.</summary>
    public int Count => running.Count;

    public Routine Start(IEnumerator body, Component? owner = null)
    {
        var routine = new Routine(body, owner) { Scheduler = this };
        if (owner != null && (owner.IsDestroyed || !owner.GameObject.ActiveInHierarchy))
        {
            Logging.Log.Warning("Routine: cannot start a routine on inactive " + owner);
            routine.IsRunning = false;
            return routine;
        }
        running.Add(routine);
        Advance(routine);
        return routine;
    }

    public void Stop(Routine routine)
    {
        if (!routine.IsRunning) return;
        routine.IsRunning = false;
        running.Remove(routine);
        // A nested iterator dies with the routine that runs it; a routine that was only waited
        // on (yield return someRoutine) has its own owner and carries on.
        if (routine.Child != null && routine.Child.Parent == routine) Stop(routine.Child);
        routine.RaiseCompleted();
        // A nested routine stopped on its own lets the routine that waits on it carry on.
        Routine? parent = routine.Parent;
        if (parent != null && parent.IsRunning && parent.Child == routine) Advance(parent);
    }

    public void StopAll(Component owner)
    {
        foreach (Routine r in running.ToArray())
            if (r.Owner == owner) Stop(r);
    }

    internal void RunFixedStep() => Resume(r => r.Wait == WaitKind.FixedStep && world.Clock.FixedStepCount > r.WaitFixedStep);

    internal void RunFrame()
    {
        long frame = world.Clock.FrameCount;
        double now = world.Clock.TimeAsDouble;
        Resume(r => r.WaitFrame < frame && r.Wait switch
        {
            WaitKind.NextFrame => true,
            WaitKind.Seconds => now >= r.WaitUntilTime - 1e-9,
            WaitKind.Custom => !IsStillWaiting(r),
            _ => false,
        });
    }

    internal void RunEndOfFrame() => Resume(r => r.Wait == WaitKind.EndOfFrame);

    bool IsStillWaiting(Routine r)
    {
        try
        {
            return r.Custom!.KeepWaiting;
        }
        catch (Exception e) when (!world.ThrowExceptions)
        {
            Logging.Log.Exception(e, r.Owner);
            Stop(r);
            return true;
        }
    }

    void Resume(Func<Routine, bool> due)
    {
        // Only routines waiting when the phase began; those that yield again wait for the next one.
        foreach (Routine r in running.ToArray())
        {
            if (!r.IsRunning || !due(r)) continue;
            if (r.Owner != null && (r.Owner.IsDestroyed || !r.Owner.GameObject.ActiveInHierarchy))
            {
                Stop(r);
                continue;
            }
            Advance(r);
        }
    }

    void Advance(Routine r)
    {
        bool hasNext;
        try
        {
            hasNext = r.Body.MoveNext();
        }
        catch (Exception e) when (!world.ThrowExceptions)
        {
            Logging.Log.Exception(e, r.Owner);
            hasNext = false;
        }
        if (!r.IsRunning) return;   // stopped from inside its own body
        if (!hasNext)
        {
            Finish(r);
            return;
        }
        SetWait(r, r.Body.Current);
    }

    void SetWait(Routine r, object? instruction)
    {
        r.WaitFrame = world.Clock.FrameCount;
        r.Custom = null;
        r.Child = null;
        switch (instruction)
        {
            case WaitForEndOfFrame:
                r.Wait = WaitKind.EndOfFrame;
                break;
            case WaitForFixedUpdate:
                r.Wait = WaitKind.FixedStep;
                r.WaitFixedStep = world.Clock.FixedStepCount;
                break;
            case WaitForSeconds s:
                r.Wait = WaitKind.Seconds;
                r.WaitUntilTime = world.Clock.TimeAsDouble + s.Seconds;
                break;
            case CustomYieldInstruction c:
                r.Wait = WaitKind.Custom;
                r.Custom = c;
                break;
            case Routine child:
                WaitForChild(r, child);
                break;
            case IEnumerator nested:
                var started = new Routine(nested, r.Owner) { Scheduler = this };
                running.Add(started);
                r.Wait = WaitKind.Child;
                r.Child = started;
                started.Parent = r;
                Advance(started);
                break;
            default:
                r.Wait = WaitKind.NextFrame;
                break;
        }
    }

    void WaitForChild(Routine r, Routine child)
    {
        if (!child.IsRunning)
        {
            // Already finished: carry on at the next frame, like a plain yield.
            r.Wait = WaitKind.NextFrame;
            return;
        }
        r.Wait = WaitKind.Child;
        r.Child = child;
        child.Completed += done =>
        {
            if (r.IsRunning && r.Child == done) Advance(r);
        };
    }

    void Finish(Routine r)
    {
        r.IsRunning = false;
        running.Remove(r);
        r.RaiseCompleted();
        Routine? parent = r.Parent;
        if (parent != null && parent.IsRunning && parent.Child == r) Advance(parent);
    }
}
