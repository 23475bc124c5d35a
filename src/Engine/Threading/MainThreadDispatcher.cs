// MainThreadDispatcher: a thread-safe queue of jobs that the frame loop runs on the main thread,
// once per frame, in posting order. It is also an Rx IScheduler, so ObserveOn(dispatcher) moves
// notifications to the main thread; timed schedules fall due on the world's game clock. It also
// offers periodic schedules and a stopwatch on that clock, so Rx operators that measure time
// (Interval, Delay, Timeout, Throttle, Sample) all see game time, never the wall clock. A timed
// job is due in the first frame whose time has reached its due time (within a nanosecond, so
// sums of frame times such as ten 0.1 s frames count as 1 s).
//
// RunPending runs every queued job, including jobs posted by those jobs, up to MaxJobsPerRun
// (a guard against a job that re-posts itself forever; the rest wait for the next frame).
// A failing job is logged and the queue carries on, unless ThrowExceptions is set.
using System.Collections.Concurrent;
using System.Reactive.Concurrency;
using System.Reactive.Disposables;
using Engine.Time;

namespace Engine.Threading;

public sealed class MainThreadDispatcher : IScheduler, ISchedulerPeriodic, IStopwatchProvider, IServiceProvider
{
    static readonly DateTimeOffset Epoch = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);

    readonly Clock clock;
    readonly ConcurrentQueue<Action> queue = new();
    readonly object timedGate = new();
    readonly List<(double Due, long Seq, Action Job)> timed = new();
    long timedSeq;

    public MainThreadDispatcher(Clock clock)
    {
        this.clock = clock;
        MainThreadId = Environment.CurrentManagedThreadId;
    }

    public int MaxJobsPerRun { get; set; } = 100_000;
    public bool ThrowExceptions { get; set; }

    /// <summary>The thread that runs the frame loop (the creating thread until the loop runs).</summary>
    public int MainThreadId { get; private set; }
    public bool IsMainThread => Environment.CurrentManagedThreadId == MainThreadId;

    /// <summary>Jobs waiting, timed ones included.</summary>
    public int PendingCount
    {
        get { lock (timedGate) return queue.Count + timed.Count; }
    }

    /// <summary>Queues a job for the main thread; safe from any thread.</summary>
    public void Post(Action job)
    {
        ArgumentNullException.ThrowIfNull(job);
        queue.Enqueue(job);
    }

    /// <summary>Runs the job now when called on the main thread, else posts it.</summary>
    public void RunOrPost(Action job)
    {
        if (IsMainThread) Run(job);
        else Post(job);
    }

    /// <summary>Runs due timed jobs and every queued job; returns how many ran.</summary>
    public int RunPending()
    {
        MainThreadId = Environment.CurrentManagedThreadId;
        MoveDueTimedJobs();
        int ran = 0;
        while (ran < MaxJobsPerRun && queue.TryDequeue(out Action? job))
        {
            ran++;
            Run(job);
        }
        return ran;
    }

    void MoveDueTimedJobs()
    {
        double now = clock.TimeAsDouble;
        lock (timedGate)
        {
            if (timed.Count == 0) return;
            timed.Sort((a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Seq.CompareTo(b.Seq));
            int count = 0;
            while (count < timed.Count && timed[count].Due <= now + 1e-9) count++;
            for (int i = 0; i < count; i++) queue.Enqueue(timed[i].Job);
            timed.RemoveRange(0, count);
        }
    }

    void Run(Action job)
    {
        try
        {
            job();
        }
        catch (Exception e) when (!ThrowExceptions)
        {
            Logging.Log.Exception(e);
        }
    }

    // ---- IScheduler ----

    public DateTimeOffset Now => Epoch + TimeSpan.FromSeconds(clock.TimeAsDouble);

    public IDisposable Schedule<TState>(TState state, Func<IScheduler, TState, IDisposable> action)
    {
        var cancel = new SingleAssignmentDisposable();
        var outer = new BooleanDisposable();
        Post(() =>
        {
            if (!outer.IsDisposed) cancel.Disposable = action(this, state);
        });
        return new CompositeDisposable(outer, cancel);
    }

    public IDisposable Schedule<TState>(TState state, TimeSpan dueTime, Func<IScheduler, TState, IDisposable> action)
    {
        if (dueTime <= TimeSpan.Zero) return Schedule(state, action);
        var cancel = new SingleAssignmentDisposable();
        var outer = new BooleanDisposable();
        double due = clock.TimeAsDouble + dueTime.TotalSeconds;
        AddTimed(due, () =>
        {
            if (!outer.IsDisposed) cancel.Disposable = action(this, state);
        });
        return new CompositeDisposable(outer, cancel);
    }

    void AddTimed(double due, Action job)
    {
        lock (timedGate) timed.Add((due, ++timedSeq, job));
    }

    public IDisposable Schedule<TState>(TState state, DateTimeOffset dueTime, Func<IScheduler, TState, IDisposable> action) =>
        Schedule(state, dueTime - Now, action);

    /// <summary>
    /// Runs action every period of game time, counted from now (the n-th run falls due at
    /// start + n * period, so runs do not drift); at most one run per frame.
    /// </summary>
    public IDisposable SchedulePeriodic<TState>(TState state, TimeSpan period, Func<TState, TState> action)
    {
        if (period <= TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(period), "The period must be positive");
        var cancel = new BooleanDisposable();
        double start = clock.TimeAsDouble, seconds = period.TotalSeconds;
        long count = 0;
        TState current = state;
        void Next()
        {
            count++;
            AddTimed(start + seconds * count, () =>
            {
                if (cancel.IsDisposed) return;
                current = action(current);
                Next();
            });
        }
        Next();
        return cancel;
    }

    /// <summary>A stopwatch on the game clock.</summary>
    public IStopwatch StartStopwatch() => new GameStopwatch(clock);

    public object? GetService(Type serviceType) =>
        serviceType == typeof(ISchedulerPeriodic) || serviceType == typeof(IStopwatchProvider) ? this : null;

    sealed class GameStopwatch(Clock clock) : IStopwatch
    {
        readonly double start = clock.TimeAsDouble;
        public TimeSpan Elapsed => TimeSpan.FromSeconds(Math.Max(0, clock.TimeAsDouble - start));
    }
}
