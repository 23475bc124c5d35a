// FrameProfile: where a frame's time goes, per phase, for benchmarks and diagnostics.
//
// Off by default (then every call is a flag test). When on, World.Step times the update phase
// (everything but the render) and the render as a whole; a renderer adds its scene traversal
// (building the draw lists) and its wait for the GPU (a finish before the buffers are swapped,
// which it only forces while profiling); draw submission is the render's remainder. Each frame's
// figures are kept until Clear. Jobs that the host loop runs between two frames are added to
// the update of the frame before them (AddAfterFrame).
using System.Diagnostics;

namespace Engine.Diagnostics;

public enum FramePhase { Update, Traversal, Submission, GpuWait }

/// <summary>One frame's milliseconds per phase.</summary>
public readonly record struct FrameTimes(double Update, double Traversal, double Submission, double GpuWait)
{
    public double Total => Update + Traversal + Submission + GpuWait;

    /// <summary>Garbage collections that ended since the frame before (they pause whatever phase they land in).</summary>
    public int Collections { get; init; }

    /// <summary>Milliseconds the collections of <see cref="Collections"/> paused the program.</summary>
    public double CollectionPause { get; init; }
}

public sealed class FrameProfile
{
    readonly List<FrameTimes> frames = new();
    long update, render, traversal, gpuWait;
    int collections = GC.CollectionCount(0);
    TimeSpan paused = GC.GetTotalPauseDuration();

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (value && !enabled) CountCollectionsFromNow();
            enabled = value;
        }
    }

    bool enabled;

    public IReadOnlyList<FrameTimes> Frames => frames;

    public static long Now() => Stopwatch.GetTimestamp();

    /// <summary>Adds the time since <paramref name="start"/> (a Now() value) to a phase of this frame.</summary>
    public void Add(FramePhase phase, long start)
    {
        if (!Enabled) return;
        long spent = Stopwatch.GetTimestamp() - start;
        switch (phase)
        {
            case FramePhase.Update: update += spent; break;
            case FramePhase.Traversal: traversal += spent; break;
            case FramePhase.GpuWait: gpuWait += spent; break;
            default: render += spent; break;
        }
    }

    /// <summary>The whole render's time; traversal and GPU wait are counted out of it.</summary>
    public void AddRender(long start) => Add(FramePhase.Submission, start);

    public void EndFrame()
    {
        if (!Enabled) return;
        double ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
        long submission = Math.Max(0, render - traversal - gpuWait);
        int collectionsNow = GC.CollectionCount(0);
        TimeSpan pausedNow = GC.GetTotalPauseDuration();
        frames.Add(new FrameTimes(ms(update), ms(traversal), ms(submission), ms(gpuWait))
        {
            Collections = collectionsNow - collections,
            CollectionPause = (pausedNow - paused).TotalMilliseconds,
        });
        collections = collectionsNow;
        paused = pausedNow;
        update = render = traversal = gpuWait = 0;
    }

    /// <summary>
    /// Adds the time since <paramref name="start"/> to the update phase of the frame just ended:
    /// main-thread jobs run between two frames hold the next one back as much as work inside one.
    /// </summary>
    public void AddAfterFrame(long start)
    {
        if (!Enabled || frames.Count == 0) return;
        double spent = (Stopwatch.GetTimestamp() - start) * 1000.0 / Stopwatch.Frequency;
        FrameTimes last = frames[^1];
        frames[^1] = last with { Update = last.Update + spent };
    }

    void CountCollectionsFromNow()
    {
        collections = GC.CollectionCount(0);
        paused = GC.GetTotalPauseDuration();
    }

    public void Clear()
    {
        frames.Clear();
        CountCollectionsFromNow();
        update = render = traversal = gpuWait = 0;
    }
}
