// LatencyWhileHeld: while the scene's drawing is held for a build (a project opening behind the
// host's block, see DrawingHold), the garbage collector runs in its low-latency mode. A build
// makes a hundred megabytes or more of new objects that live on; in the usual mode they are
// collected in a few pauses of 20 to 60 ms, each holding up a frame, in the low-latency mode in
// many short ones. The mode found before is put back with the first frame after the build
// (unless something else changed it meanwhile). The mode is the process's; the program runs one
// scene, and two sessions in one process (tests) leave it as they found it.
using System.Runtime;

namespace App;

public sealed class LatencyWhileHeld
{
    GCLatencyMode? before;

    /// <summary>Called before each frame with whether the scene's drawing is held.</summary>
    public void Follow(bool held)
    {
        if (held && before is null)
        {
            before = GCSettings.LatencyMode;
            GCSettings.LatencyMode = GCLatencyMode.LowLatency;
        }
        else if (!held && before is { } mode)
        {
            if (GCSettings.LatencyMode == GCLatencyMode.LowLatency) GCSettings.LatencyMode = mode;
            before = null;
        }
    }
}
