// Posting of the bridge's jobs: the main-thread dispatcher of the current world runs them once
// per frame, in posting order, whatever thread posted them.
using Engine.Scene;

namespace Scene.Host;

public partial class MessageManager
{
    static void post(Action job) => World.Current.Dispatcher.Post(job);

    /// <summary>Runs the jobs waiting for the main thread now (tests and script hosts between frames).</summary>
    internal static void runPending() => World.Current.Dispatcher.RunPending();
}
