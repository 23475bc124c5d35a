// UpdaterJobs: the updater's asynchronous pieces as streams that deliver on the main thread.
//
// Both run as the world's worker jobs, so they count as pending work (a scripted run or a test
// waits for them) and hand their result back through the main-thread dispatcher. A request
// waits for the engine's file loader on its worker and reports the loader's progress from
// there; disposing the subscription cancels the request.
using System.Reactive.Disposables;
using System.Reactive.Linq;
using Engine.Scene;
using Engine.Storage;

namespace Scene.Catalogs;

public static class UpdaterJobs
{
    /// <summary>How often a waiting request looks at the loader's progress.</summary>
    public static readonly TimeSpan POLL_PERIOD = TimeSpan.FromMilliseconds(15);

    /// <summary>
    /// The bytes at <paramref name="url"/>, read by <paramref name="loader"/> (its size and time
    /// limits apply). Progress (0..1) goes to <paramref name="progress"/> on the worker while the
    /// request runs, and 1 once it succeeded. A failed request ends the stream with an IOException
    /// that names the address and the loader's reason.
    /// </summary>
    public static IObservable<byte[]> fetch(World world, FileLoader loader, string url, Action<float>? progress = null) =>
        Observable.Create<byte[]>(observer =>
        {
            var cancel = new CancellationTokenSource();
            var done = new BooleanDisposable();
            world.Workers.Run(() =>
            {
                LoadRequest request = loader.Start(url, cancel.Token);
                while (!request.IsDone)
                {
                    progress?.Invoke(request.Progress);
                    Thread.Sleep(POLL_PERIOD);
                }
                if (request.Succeeded) progress?.Invoke(1f);
                return request;
            }, request =>
            {
                if (done.IsDisposed) return;
                if (request.Succeeded)
                {
                    observer.OnNext(request.Bytes ?? Array.Empty<byte>());
                    observer.OnCompleted();
                }
                else
                {
                    observer.OnError(new IOException("could not load " + url + ": " + request.Error));
                }
            }, observer.OnError);
            return Disposable.Create(() =>
            {
                if (done.IsDisposed) return;
                done.Dispose();
                cancel.Cancel();
            });
        });

    /// <summary>The result of <paramref name="work"/>, run on a worker thread; its exception ends the stream.</summary>
    public static IObservable<T> onWorker<T>(World world, Func<T> work) =>
        Observable.Create<T>(observer =>
        {
            var done = new BooleanDisposable();
            world.Workers.Run(work, result =>
            {
                if (done.IsDisposed) return;
                observer.OnNext(result);
                observer.OnCompleted();
            }, e =>
            {
                if (!done.IsDisposed) observer.OnError(e);
            });
            return done;
        });
}
