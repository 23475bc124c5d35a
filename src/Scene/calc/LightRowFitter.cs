// LightRowFitter: runs the spacing searches of rows of luminaires (LightRowFit) on the
// calculation's worker, one at a time, and hands their progress and result back on the main
// thread. The main thread never waits for a search.
//
// A newer search cancels the one in flight; the older one's progress and result are then
// dropped, so only the newer one answers. Like the live calculation, a result is handed over
// only while the scene still has the inputs it was computed for: every progress report and the
// result compare the scene's inputs now with those at the start, and a search whose scene has
// changed (an edit, an undo, a load, another luminaire chosen) is cancelled and answered as stale.
using Engine.Logging;
using Engine.Scene;

namespace Scene.Calc;

public sealed class LightRowFitter
{
    /// <summary>The least share of the search between two progress reports.</summary>
    public const float PROGRESS_STEP = 0.05f;

    readonly World world;
    int generation;
    CancellationTokenSource? running;

    public LightRowFitter(World world) => this.world = world;

    /// <summary>The fitter of a world, made on first use.</summary>
    public static LightRowFitter of(World world) => world.Services.GetOrAdd(() => new LightRowFitter(world));

    /// <summary>A search is in flight.</summary>
    public bool searching => running != null;

    /// <summary>What a search tells its caller, each on the main thread; at most one of done, stale and failed comes.</summary>
    public sealed record Listener(Action<float> progress, Action<LightRowFitResult> done, Action stale, Action<Exception> failed);

    /// <summary>
    /// Starts a search, cancelling the one in flight. <paramref name="inputsNow"/> reads the
    /// scene's inputs as a text (main thread); the search holds while it gives the text it gave now.
    /// </summary>
    public void start(ICalcModule module, LightRowFitRequest request, Func<string?> inputsNow, Listener listener)
    {
        cancel();
        int mine = ++generation;
        var token = new CancellationTokenSource();
        running = token;
        string? startedFor = inputsNow();
        bool current() => mine == generation;
        bool unchanged() => startedFor != null && inputsNow() == startedFor;

        void progressed(float share)
        {
            if (!current()) return;
            if (!unchanged())
            {
                cancel();
                listener.stale();
                return;
            }
            listener.progress(share);
        }

        // Progress goes to the main thread in steps of a twentieth, not once per spacing.
        float posted = 0f;
        void report(float share)
        {
            if (share - posted < PROGRESS_STEP && share < 1f) return;
            posted = share;
            world.Dispatcher.Post(() => progressed(share));
        }

        world.Workers.Run(() => LightRowFit.search(module, request, report, token.Token),
            result =>
            {
                if (!current()) return;
                cancel();
                if (unchanged()) listener.done(result);
                else listener.stale();
            },
            e =>
            {
                if (!current()) return;
                cancel();
                if (e is OperationCanceledException) return;
                Log.Error("Light row fit failed: " + e.Message);
                listener.failed(e);
            });
    }

    /// <summary>Cancels the search in flight, if any: nothing more of it is handed back.</summary>
    public void cancel()
    {
        generation++;
        running?.Cancel();
        running = null;
    }
}
