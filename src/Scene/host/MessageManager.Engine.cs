// Engine seam of the message bridge: posting jobs to the main thread.
// (Temporary queue until the engine's dispatcher is merged.)
using System.Collections.Concurrent;

public partial class MessageManager
{
    internal static readonly ConcurrentQueue<Action> pending = new();

    static void post(Action job) => pending.Enqueue(job);

    internal static void runPending()
    {
        while (pending.TryDequeue(out var job)) job();
    }
}
