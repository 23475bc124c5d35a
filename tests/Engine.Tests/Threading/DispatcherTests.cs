using System.Reactive.Linq;
using System.Reactive.Subjects;
using Engine.Scene;
using Engine.Tests.Support;

namespace Engine.Tests.Threading;

public class DispatcherTests
{
    readonly World world = TestWorld.Create();

    [Fact]
    public async Task Jobs_posted_from_many_threads_run_on_the_main_thread_in_posting_order()
    {
        var gate = new object();
        int next = 0;
        var ran = new List<(int Seq, int Thread)>();
        Task[] workers = Enumerable.Range(0, 8).Select(_ => Task.Run(() =>
        {
            for (int i = 0; i < 500; i++)
                lock (gate)
                {
                    int seq = next++;
                    world.Dispatcher.Post(() => ran.Add((seq, Environment.CurrentManagedThreadId)));
                }
        })).ToArray();
        await Task.WhenAll(workers);
        Assert.Empty(ran);   // nothing runs before the frame
        int main = Environment.CurrentManagedThreadId;

        world.Step(0.01);

        Assert.Equal(Enumerable.Range(0, 4000), ran.Select(r => r.Seq));
        Assert.All(ran, r => Assert.Equal(main, r.Thread));
    }

    [Fact]
    public void A_job_posted_by_a_job_runs_in_the_same_frame_and_a_job_that_reposts_forever_is_cut_off()
    {
        var order = new List<string>();
        world.Dispatcher.Post(() => { order.Add("a"); world.Dispatcher.Post(() => order.Add("c")); });
        world.Dispatcher.Post(() => order.Add("b"));
        world.Step(0.01);
        Assert.Equal("a,b,c", string.Join(",", order));

        world.Dispatcher.MaxJobsPerRun = 10;
        int runs = 0;
        void Again() { runs++; world.Dispatcher.Post(Again); }
        world.Dispatcher.Post(Again);
        world.Step(0.01);
        Assert.Equal(10, runs);
        world.Step(0.01);
        Assert.Equal(20, runs);
    }

    [Fact]
    public async Task RunOrPost_runs_at_once_on_the_main_thread_and_posts_from_others()
    {
        world.Step(0.01);   // the frame loop's thread is the main thread
        bool ranNow = false, ranLater = false;
        world.Dispatcher.RunOrPost(() => ranNow = true);
        Assert.True(ranNow);
        await Task.Run(() => world.Dispatcher.RunOrPost(() => ranLater = true));
        Assert.False(ranLater);
        world.Step(0.01);
        Assert.True(ranLater);
    }

    [Fact]
    public async Task ObserveOn_the_dispatcher_delivers_worker_notifications_on_the_main_thread_in_order()
    {
        var subject = new Subject<int>();
        var seen = new List<(int Value, int Thread)>();
        bool completed = false;
        using var subscription = subject.ObserveOn(world.Dispatcher)
            .Subscribe(v => seen.Add((v, Environment.CurrentManagedThreadId)), () => completed = true);

        await Task.Run(() =>
        {
            for (int i = 0; i < 1000; i++) subject.OnNext(i);
            subject.OnCompleted();
        });
        Assert.Empty(seen);
        int main = Environment.CurrentManagedThreadId;

        world.Step(0.01);
        Assert.Equal(Enumerable.Range(0, 1000), seen.Select(s => s.Value));
        Assert.All(seen, s => Assert.Equal(main, s.Thread));
        Assert.True(completed);
    }

    [Fact]
    public void Timed_work_falls_due_on_the_game_clock()
    {
        var fired = new List<long>();
        using var timer = Observable.Timer(TimeSpan.FromSeconds(0.5), world.Dispatcher).Subscribe(_ => fired.Add(world.Clock.FrameCount));
        var subject = new Subject<int>();
        var throttled = new List<int>();
        using var throttle = subject.Throttle(TimeSpan.FromSeconds(0.3), world.Dispatcher).Subscribe(throttled.Add);

        for (int frame = 1; frame <= 10; frame++)
        {
            if (frame <= 3) subject.OnNext(frame);
            world.Step(0.1);
        }

        Assert.Equal(new long[] { 5 }, fired);            // frame 5 is the first whose time reaches 0.5 s
        Assert.Equal(new[] { 3 }, throttled);
        Assert.Equal(0, world.Dispatcher.PendingCount);
    }

    [Fact]
    public void A_schedule_disposed_before_its_turn_never_runs()
    {
        bool ran = false, timedRan = false;
        IDisposable now = world.Dispatcher.Schedule<object?>(null, (_, _) => { ran = true; return System.Reactive.Disposables.Disposable.Empty; });
        IDisposable later = world.Dispatcher.Schedule<object?>(null, TimeSpan.FromSeconds(0.1), (_, _) => { timedRan = true; return System.Reactive.Disposables.Disposable.Empty; });
        now.Dispose();
        later.Dispose();
        world.Step(2, 0.1);
        Assert.False(ran);
        Assert.False(timedRan);
    }
}

public class WorkerJobTests
{
    readonly World world = TestWorld.Create();

    [Fact]
    public async Task A_job_runs_off_the_main_thread_and_hands_its_result_back_on_it()
    {
        int main = Environment.CurrentManagedThreadId;
        int workThread = 0, doneThread = 0, result = 0;
        Task<int> task = world.Workers.Run(() => { workThread = Environment.CurrentManagedThreadId; return 42; },
            r => { result = r; doneThread = Environment.CurrentManagedThreadId; });

        Assert.True(world.StepUntilDone(() => result != 0));
        Assert.NotEqual(main, workThread);
        Assert.Equal(main, doneThread);
        Assert.Equal(42, await task);
        Assert.Equal(0, world.Workers.Pending);
    }

    [Fact]
    public void A_failing_job_reaches_its_error_handler_on_the_main_thread()
    {
        Exception? error = null;
        bool done = false;
        world.Workers.Run(() => throw new IOException("disk gone"), () => done = true, e => error = e);
        Assert.True(world.StepUntilDone(() => error != null));
        Assert.False(done);
        Assert.Equal("disk gone", error!.Message);
    }

    [Fact]
    public void Pending_counts_jobs_until_their_results_are_back()
    {
        using var release = new ManualResetEventSlim();
        world.Workers.Run(() => release.Wait());
        world.Workers.Run(() => { });
        Assert.Equal(2, world.Workers.Pending);
        release.Set();
        Assert.True(world.StepUntilDone(() => world.Workers.Pending == 0));
    }
}

public class DispatcherTimeTests
{
    readonly World world = TestWorld.Create();

    [Fact]
    public void Delays_intervals_and_time_outs_follow_the_game_clock()
    {
        var delayed = new List<long>();
        var ticks = new List<long>();
        var timeouts = new List<string>();
        var subject = new System.Reactive.Subjects.Subject<int>();
        using var a = subject.Delay(TimeSpan.FromSeconds(0.3), world.Dispatcher).Subscribe(_ => delayed.Add(world.Clock.FrameCount));
        using var b = System.Reactive.Linq.Observable.Interval(TimeSpan.FromSeconds(0.25), world.Dispatcher).Subscribe(_ => ticks.Add(world.Clock.FrameCount));
        using var c = System.Reactive.Linq.Observable.Never<int>().Timeout(TimeSpan.FromSeconds(0.45), world.Dispatcher)
            .Subscribe(_ => { }, e => timeouts.Add(e.GetType().Name + "@" + world.Clock.FrameCount));

        subject.OnNext(1);
        for (int i = 0; i < 10; i++) world.Step(0.1);

        Assert.Equal(new long[] { 3 }, delayed);
        Assert.Equal(new long[] { 3, 5, 8, 10 }, ticks);
        Assert.Equal(new[] { "TimeoutException@5" }, timeouts);
    }
}
