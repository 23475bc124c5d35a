using Engine.Logging;
using Engine.Scene;

namespace Engine.Tests.Scene;

public class WorldServicesTests
{
    sealed class Store { public int value; }

    [Fact]
    public void Each_world_has_its_own_services_and_a_new_world_starts_without_any()
    {
        var a = new World();
        var b = new World();
        a.Services.GetOrAdd(() => new Store()).value = 7;

        Assert.Equal(7, a.Services.GetOrAdd(() => new Store { value = -1 }).value);
        Assert.Null(b.Services.Get<Store>());
        Assert.Null(new World().Services.Get<Store>());
    }

    [Fact]
    public void Remove_drops_only_the_registered_instance_and_clear_drops_everything()
    {
        var services = new World().Services;
        var kept = new Store();
        services.Set(kept);
        services.Remove(new Store());
        Assert.Same(kept, services.Get<Store>());
        services.Remove(kept);
        Assert.Null(services.Get<Store>());

        services.Set(kept);
        services.Set("text");
        services.Clear();
        Assert.Null(services.Get<Store>());
        Assert.Null(services.Get<string>());
    }

    [Fact]
    public void A_service_asked_for_by_many_threads_at_once_is_made_once()
    {
        var services = new World().Services;
        int made = 0;
        var seen = new System.Collections.Concurrent.ConcurrentBag<Store>();
        Parallel.For(0, 64, _ => seen.Add(services.GetOrAdd(() =>
        {
            Interlocked.Increment(ref made);
            Thread.Sleep(1);
            return new Store();
        })));
        Assert.Equal(1, made);
        Assert.Single(seen.Distinct());
    }

    [Fact]
    public void The_current_world_follows_the_flow_of_execution_into_the_work_it_starts()
    {
        // Two flows side by side each keep their own current world, also on the pool threads they start.
        World[] set = new World[2], seenInTask = new World[2];
        Parallel.For(0, 2, i =>
        {
            set[i] = World.ResetCurrent();
            seenInTask[i] = Task.Run(() => World.Current).Result;
        });
        Assert.NotSame(set[0], set[1]);
        Assert.Same(set[0], seenInTask[0]);
        Assert.Same(set[1], seenInTask[1]);
    }

    [Fact]
    public async Task A_log_scope_hears_its_own_flow_only_and_switching_it_off_leaves_other_flows_on()
    {
        var mine = new RecordingLogHandler();
        var other = new RecordingLogHandler();
        var started = new ManualResetEventSlim();
        var logged = new ManualResetEventSlim();
        var outside = Task.Run(() =>
        {
            using var scope = Log.Scope(other);
            started.Set();
            logged.Wait();
            Log.Info("other flow");
        });
        started.Wait();
        using (Log.Scope(mine))
        {
            Log.Info("my flow");
            await Task.Run(() => Log.Info("my worker"));
            Log.Enabled = false;
            Log.Info("dropped");
            logged.Set();
            await outside;
        }
        Assert.Equal(new[] { "my flow", "my worker" }, mine.Lines);
        Assert.Equal(new[] { "other flow" }, other.Lines);
    }
}
