// WorkerJobs: background work on the thread pool whose results come back on the main thread.
//
// Run(work, onDone, onError) runs work on a pool thread and posts onDone (or onError) to the
// dispatcher. A failure without onError is logged. Pending counts jobs not yet handed back, so
// a scripted run can wait until all work is done.
namespace Engine.Threading;

public sealed class WorkerJobs
{
    readonly MainThreadDispatcher dispatcher;
    int pending;

    public WorkerJobs(MainThreadDispatcher dispatcher) => this.dispatcher = dispatcher;

    /// <summary>Jobs started and not yet handed back to the main thread.</summary>
    public int Pending => Volatile.Read(ref pending);

    public Task Run(Action work, Action? onDone = null, Action<Exception>? onError = null) =>
        Run<object?>(() => { work(); return null; }, onDone == null ? null : _ => onDone(), onError);

    public Task<T> Run<T>(Func<T> work, Action<T>? onDone = null, Action<Exception>? onError = null)
    {
        Interlocked.Increment(ref pending);
        var completion = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        ThreadPool.QueueUserWorkItem(_ =>
        {
            T result = default!;
            Exception? failure = null;
            try
            {
                result = work();
            }
            catch (Exception e)
            {
                failure = e;
            }
            dispatcher.Post(() =>
            {
                Interlocked.Decrement(ref pending);
                if (failure == null)
                {
                    completion.SetResult(result);
                    onDone?.Invoke(result);
                }
                else
                {
                    completion.SetException(failure);
                    if (onError != null) onError(failure);
                    else Logging.Log.Exception(failure);
                }
            });
        });
        return completion.Task;
    }
}
