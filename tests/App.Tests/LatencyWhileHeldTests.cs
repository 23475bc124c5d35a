using System.Runtime;

namespace App.Tests;

/// <summary>The collector's low-latency mode lasts as long as a build holds the drawing, and what was there before comes back.</summary>
public sealed class LatencyWhileHeldTests : IDisposable
{
    readonly GCLatencyMode before = GCSettings.LatencyMode;

    public void Dispose() => GCSettings.LatencyMode = before;

    [Fact]
    public void Held_frames_run_in_low_latency_and_the_mode_found_before_comes_back_unless_it_was_changed_meanwhile()
    {
        GCSettings.LatencyMode = GCLatencyMode.Interactive;
        var latency = new LatencyWhileHeld();
        latency.Follow(held: false);
        Assert.Equal(GCLatencyMode.Interactive, GCSettings.LatencyMode);
        latency.Follow(held: true);
        latency.Follow(held: true);
        Assert.Equal(GCLatencyMode.LowLatency, GCSettings.LatencyMode);
        latency.Follow(held: false);
        Assert.Equal(GCLatencyMode.Interactive, GCSettings.LatencyMode);

        // Someone else chose a mode during the build: it stays.
        latency.Follow(held: true);
        GCSettings.LatencyMode = GCLatencyMode.Batch;
        latency.Follow(held: false);
        Assert.Equal(GCLatencyMode.Batch, GCSettings.LatencyMode);
    }
}
