// DrawingHold: a world's scene being built over several frames behind the host's block (a project
// opening). While it is held, the renderers the backend sees for the first time are drawn only
// as part of a merged static batch, never one by one, and merging goes on until FrameBudget after
// the frame's start in place of its usual budget: what the frame has spent already (the build's
// share, the new objects' first updates, a garbage collection) leaves merging that much less, so
// that update, build and merging together stay within the budget, and a frame that is over it
// merges a single piece. The frames of a large build then carry neither thousands of single draws
// nor a backlog of merging into the first frames after it.
// When the last hold ends, whatever is not merged yet is drawn on its own again, so the picture
// from then on is the one drawn without any hold.
//
// A world service: the builder registers it with GetOrAdd and brackets the build with
// Begin/End; a backend reads it with Get (none registered: never held). Main thread only.
namespace Engine.Rendering;

public sealed class DrawingHold
{
    /// <summary>
    /// How long after a held frame's start merging may go on when nothing else is said: with the
    /// rest of the traversal, the drawing and the wait for the picture (10 to 25 ms on the
    /// software rasteriser), a held frame of a large project stays under about 80 ms.
    /// </summary>
    public static readonly TimeSpan DefaultFrameBudget = TimeSpan.FromMilliseconds(30);

    int holders;

    public DrawingHold(TimeSpan? frameBudget = null) => FrameBudget = frameBudget ?? DefaultFrameBudget;

    /// <summary>Time from a held frame's start until which merging may go on (and no longer).</summary>
    public TimeSpan FrameBudget { get; }

    /// <summary>Whether a build holds the new renderers back.</summary>
    public bool Held => holders > 0;

    public void Begin() => holders++;

    /// <summary>Ends one Begin; more ends than begins are ignored.</summary>
    public void End() => holders = Math.Max(0, holders - 1);
}
