// Clock: frame count, game time, delta time, fixed steps and real time for one world.
//
// The frame loop advances it by the delta it is given, so tests and scripts drive time
// exactly. Fixed steps: every FixedDeltaTime (0.02 s, 50 per second) of game time is one step;
// a frame runs as many steps as have become due (none, one or several). During a fixed step
// DeltaTime reads FixedDeltaTime and Time reads the step's time. Real time comes from
// RealTimeSource: a stopwatch by default, or the game time itself for simulated runs.
using System.Diagnostics;

namespace Engine.Time;

public sealed class Clock
{
    readonly Stopwatch stopwatch = Stopwatch.StartNew();
    readonly object gate = new();
    double time, deltaTime, fixedTime;
    bool inFixedStep;

    /// <param name="simulatedRealTime">Real time follows game time (tests, scripted runs).</param>
    public Clock(bool simulatedRealTime = false)
    {
        if (simulatedRealTime) RealTimeSource = () => TimeAsDouble;
        else RealTimeSource = () => stopwatch.Elapsed.TotalSeconds;
    }

    /// <summary>Seconds of real time since start; replace for tests.</summary>
    public Func<double> RealTimeSource { get; set; }

    /// <summary>Frames begun so far: 1 during the first frame.</summary>
    public int FrameCount { get; private set; }

    public double TimeAsDouble { get { lock (gate) return inFixedStep ? fixedTime : time; } }
    public float Time => (float)TimeAsDouble;
    public float DeltaTime => inFixedStep ? FixedDeltaTime : (float)deltaTime;
    public float RealtimeSinceStartup => (float)RealTimeSource();
    public double RealtimeAsDouble => RealTimeSource();

    public float FixedDeltaTime { get; set; } = 0.02f;
    /// <summary>Fixed steps run so far.</summary>
    public long FixedStepCount { get; private set; }
    public bool InFixedStep => inFixedStep;

    /// <summary>Frames per second the window backend aims at (0: as fast as possible).</summary>
    public int TargetFrameRate { get; set; }

    internal void BeginFrame(double delta)
    {
        lock (gate)
        {
            deltaTime = delta > 0 ? delta : 0;
            time += deltaTime;
        }
        FrameCount++;
    }

    /// <summary>Starts the next due fixed step; false when none is due.</summary>
    internal bool BeginFixedStep()
    {
        double step = FixedDeltaTime;
        lock (gate)
        {
            // A small tolerance keeps 0.02 s frames from drifting a step behind by rounding.
            if (step <= 0 || fixedTime + step > time + 1e-9) return false;
            fixedTime += step;
            inFixedStep = true;
        }
        FixedStepCount++;
        return true;
    }

    internal void EndFixedStep() => inFixedStep = false;
}
