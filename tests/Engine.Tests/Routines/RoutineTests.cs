using System.Collections;
using Engine.Routines;
using Engine.Scene;
using Engine.Tests.Support;

namespace Engine.Tests.Routines;

public class RoutineTests
{
    readonly World world = TestWorld.Create();
    readonly List<string> log = new();
    readonly Marker owner;

    public RoutineTests() => owner = new GameObject("owner", world).AddComponent<Marker>();

    string Frame => world.Clock.FrameCount + "@" + Math.Round(world.Clock.TimeAsDouble, 3);

    IEnumerator Waits(object wait, int times = 1)
    {
        log.Add("begin " + Frame);
        for (int i = 0; i < times; i++)
        {
            yield return wait;
            log.Add("resumed " + Frame);
        }
    }

    [Theory]
    [InlineData("null", "begin 0@0,resumed 1@0.1,resumed 2@0.2")]
    [InlineData("seconds 0.25", "begin 0@0,resumed 3@0.3,resumed 6@0.6")]
    [InlineData("seconds 0", "begin 0@0,resumed 1@0.1,resumed 2@0.2")]
    [InlineData("endOfFrame", "begin 0@0,resumed 1@0.1,resumed 2@0.2")]
    [InlineData("fixed", "begin 0@0,resumed 1@0.02,resumed 1@0.04")]   // five steps in a 0.1 s frame
    [InlineData("until", "begin 0@0,resumed 4@0.4,resumed 5@0.5")]     // a new wait is checked from the next frame
    public void A_routine_runs_to_its_first_wait_at_once_then_as_the_wait_allows(string wait, string expected)
    {
        object instruction = wait switch
        {
            "null" => null!,
            "seconds 0.25" => new WaitForSeconds(0.25f),
            "seconds 0" => new WaitForSeconds(0f),
            "endOfFrame" => WaitForEndOfFrame.Instance,
            "fixed" => WaitForFixedUpdate.Instance,
            _ => new WaitUntil(() => world.Clock.FrameCount >= 4),
        };
        owner.StartRoutine(Waits(instruction, 2));
        world.Step(8, 0.1);
        Assert.Equal(expected, string.Join(",", log));
    }

    [Fact]
    public void End_of_frame_resumes_in_the_frame_it_was_asked_after_render_and_fixed_waits_for_the_next_step()
    {
        var journal = new List<string>();
        var probe = new GameObject("p", world).AddComponent(new Probe(journal, "p"));
        probe.OnUpdateDo = p =>
        {
            if (world.Clock.FrameCount != 1) return;
            p.StartRoutine(Tagged(journal, "eof", WaitForEndOfFrame.Instance));
            p.StartRoutine(Tagged(journal, "fixed", WaitForFixedUpdate.Instance));
        };
        world.Step(0.01);   // no fixed step due in this frame
        world.Step(0.01);   // one fixed step
        Assert.Equal(new[]
        {
            "p.Awake", "p.OnEnable", "p.Start", "p.Update", "p.LateUpdate", "p.OnAfterRender", "eof 1",
            "p.FixedUpdate", "fixed 2", "p.Update", "p.LateUpdate", "p.OnAfterRender",
        }, journal);
    }

    IEnumerator Tagged(List<string> journal, string label, object wait)
    {
        yield return wait;
        journal.Add(label + " " + world.Clock.FrameCount);
    }

    [Fact]
    public void A_nested_routine_runs_inside_and_the_outer_one_carries_on_when_it_ends()
    {
        IEnumerator Inner()
        {
            log.Add("inner " + Frame);
            yield return null;
            log.Add("inner done " + Frame);
        }
        IEnumerator Outer()
        {
            yield return Inner();
            log.Add("outer " + Frame);
        }
        Routine r = owner.StartRoutine(Outer());
        world.Step(3, 0.1);
        Assert.Equal("inner 0@0,inner done 1@0.1,outer 1@0.1", string.Join(",", log));
        Assert.True(r.IsDone);
        Assert.Equal(0, world.Routines.Count);
    }

    [Fact]
    public void Routines_stop_with_their_owner_and_a_waited_on_routine_outlives_its_waiter()
    {
        var other = new GameObject("other", world).AddComponent<Marker>();
        Routine shared = other.StartRoutine(Waits(null!, 3));
        IEnumerator Waiter()
        {
            yield return shared;
            log.Add("waiter woke");
        }
        Routine waiter = owner.StartRoutine(Waiter());
        Routine own = owner.StartRoutine(Waits(new WaitForSeconds(1f)));
        world.Step(0.1);

        owner.GameObject.SetActive(false);
        Assert.True(waiter.IsDone);
        Assert.True(own.IsDone);
        Assert.True(shared.IsRunning);
        world.Step(5, 0.1);
        Assert.True(shared.IsDone);
        Assert.DoesNotContain("waiter woke", log);
        Assert.Equal(3, log.Count(l => l.StartsWith("resumed")));

        owner.GameObject.SetActive(true);
        Routine refused;
        other.GameObject.DestroyImmediate();
        refused = other.StartRoutine(Waits(null!));
        Assert.True(refused.IsDone);
    }

    [Fact]
    public void Stopping_from_outside_or_from_within_ends_the_routine_and_tells_once()
    {
        int completed = 0;
        Routine? self = null;
        IEnumerator StopsItself()
        {
            yield return null;
            self!.Stop();
            log.Add("after stop");
            yield return null;
            log.Add("never");
        }
        self = owner.StartRoutine(StopsItself());
        self.Completed += _ => completed++;
        Routine outside = owner.StartRoutine(Waits(null!, 10));
        outside.Completed += _ => completed++;
        world.Step(0.1);
        owner.StopRoutine(outside);
        outside.Stop();
        world.Step(3, 0.1);
        Assert.Contains("after stop", log);
        Assert.DoesNotContain("never", log);
        Assert.Equal(2, completed);
        Assert.Equal(0, world.Routines.Count);
    }
}

[Collection(SerialCollection.Name)]
public class RoutineFailureTests
{
    readonly World world = TestWorld.Create(throwExceptions: false);
    readonly List<string> log = new();
    readonly Marker owner;

    public RoutineFailureTests() => owner = new GameObject("owner", world).AddComponent<Marker>();

    static IEnumerator Counter(List<string> log)
    {
        while (true)
        {
            yield return null;
            log.Add("tick");
        }
    }

    [Fact]
    public void A_routine_that_throws_ends_and_the_others_go_on()
    {
        IEnumerator Throws()
        {
            yield return null;
            throw new InvalidOperationException("routine broke");
        }
        Routine bad = owner.StartRoutine(Throws());
        owner.StartRoutine(Counter(log));
        using (var capture = new LogCapture())
        {
            world.Step(2, 0.1);
            Assert.Contains(capture.Lines, l => l.Contains("routine broke"));
        }
        Assert.True(bad.IsDone);
        Assert.Equal(2, log.Count);
    }
}
