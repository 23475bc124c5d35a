using System.Reactive.Subjects;
using Engine.Components;
using Engine.Rendering;
using Engine.Routines;
using Engine.Scene;
using Engine.Tests.Support;

namespace Engine.Tests.Scene;

public class LifecycleTests
{
    sealed class JournalRenderer(List<string> journal) : IRenderer
    {
        public bool CanDraw => false;
        public void Render(World world) => journal.Add("render");
        public void RenderCamera(World world, Engine.Cameras.Camera camera) { }
        public bool ReadPixels(RenderTexture? source, Texture2D destination) => false;
    }

    static System.Collections.IEnumerator Routine(List<string> journal, string label, object wait)
    {
        while (true)
        {
            yield return wait;
            journal.Add(label);
        }
    }

    [Fact]
    public void A_frame_runs_its_phases_in_the_stated_order()
    {
        World world = TestWorld.Create();
        var journal = new List<string>();
        world.Renderer = new JournalRenderer(journal);
        var probe = new GameObject("a", world).AddComponent(new Probe(journal, "a"));
        world.AddEarlyUpdate(() => journal.Add("early"));
        probe.StartRoutine(Routine(journal, "routine", null!));
        probe.StartRoutine(Routine(journal, "endOfFrame", WaitForEndOfFrame.Instance));
        probe.StartRoutine(Routine(journal, "fixedRoutine", WaitForFixedUpdate.Instance));
        probe.OnLateUpdateDo = p => p.GameObject.Destroy();
        world.Dispatcher.Post(() => journal.Add("job"));
        journal.Clear();

        world.Step(0.02);

        Assert.Equal(new[]
        {
            "job", "early", "a.Start", "a.FixedUpdate", "fixedRoutine", "a.Update", "routine",
            "a.LateUpdate", "render", "a.OnAfterRender", "endOfFrame", "a.OnDisable", "a.OnDestroy",
        }, journal);
    }

    [Fact]
    public void Awake_and_OnEnable_run_on_adding_and_Start_before_the_first_update()
    {
        World world = TestWorld.Create();
        var journal = new List<string>();
        var o = new GameObject("o", world);
        o.AddComponent(new Probe(journal, "a"));
        Assert.Equal(new[] { "a.Awake", "a.OnEnable" }, journal);

        world.Step(0.01);
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "a.Start", "a.Update", "a.LateUpdate", "a.OnAfterRender" }, journal);
    }

    [Fact]
    public void An_inactive_object_wakes_only_when_activated_and_a_disabled_component_only_awakes()
    {
        World world = TestWorld.Create();
        var journal = new List<string>();
        var parent = new GameObject("parent", world);
        parent.SetActive(false);
        var child = new GameObject("child", parent.Transform);
        child.AddComponent(new Probe(journal, "c"));
        var disabled = new Probe(journal, "d") { Enabled = false };
        child.AddComponent(disabled);
        world.Step(0.01);
        Assert.Empty(journal);

        parent.SetActive(true);
        Assert.Equal(new[] { "c.Awake", "c.OnEnable", "d.Awake" }, journal);
        journal.Clear();
        world.Step(0.01);
        Assert.Equal(new[] { "c.Start", "c.FixedUpdate", "c.Update", "c.LateUpdate", "c.OnAfterRender" }, journal);

        journal.Clear();
        disabled.Enabled = true;
        world.Step(0.01);
        Assert.Equal(new[] { "d.OnEnable", "d.Start", "c.Update", "d.Update" }, journal.Where(l => !l.Contains("Late") && !l.Contains("After")));
    }

    [Fact]
    public void Deactivating_a_parent_disables_the_subtree_and_keeps_each_own_flag()
    {
        World world = TestWorld.Create();
        var journal = new List<string>();
        var root = new GameObject("root", world);
        var a = new GameObject("a", root.Transform);
        var b = new GameObject("b", a.Transform);
        a.AddComponent(new Probe(journal, "a"));
        b.AddComponent(new Probe(journal, "b"));
        b.SetActive(false);
        journal.Clear();

        root.SetActive(false);
        Assert.Equal(new[] { "a.OnDisable" }, journal);
        Assert.True(a.ActiveSelf);
        Assert.False(a.ActiveInHierarchy);

        journal.Clear();
        root.SetActive(true);
        Assert.Equal(new[] { "a.OnEnable" }, journal);
        Assert.True(a.ActiveInHierarchy);
        Assert.False(b.ActiveInHierarchy);

        b.SetActive(true);
        Assert.Equal(new[] { "a.OnEnable", "b.OnEnable" }, journal);
    }

    [Fact]
    public void An_object_created_during_Update_starts_and_updates_from_the_next_frame()
    {
        World world = TestWorld.Create();
        var journal = new List<string>();
        var spawner = new GameObject("spawner", world).AddComponent(new Probe(journal, "s"));
        bool spawned = false;
        spawner.OnUpdateDo = p =>
        {
            if (spawned) return;
            spawned = true;
            new GameObject("n", world).AddComponent(new Probe(journal, "n"));
        };
        world.Step(0.01);
        Assert.Equal(new[] { "s.Awake", "s.OnEnable", "s.Start", "s.Update", "n.Awake", "n.OnEnable", "s.LateUpdate", "s.OnAfterRender" }, journal);

        journal.Clear();
        world.Step(0.01);
        Assert.Equal(new[] { "n.Start", "s.Update", "n.Update" }, journal.Where(l => l.EndsWith("Start") || l.EndsWith(".Update")));
    }

    [Fact]
    public void Destroying_now_during_Update_skips_the_victim_at_once_and_destroying_later_lets_the_frame_finish()
    {
        World world = TestWorld.Create();
        var journal = new List<string>();
        var killer = new GameObject("killer", world).AddComponent(new Probe(journal, "k"));
        var now = new GameObject("now", world).AddComponent(new Probe(journal, "now"));
        var later = new GameObject("later", world).AddComponent(new Probe(journal, "later"));
        killer.OnUpdateDo = _ =>
        {
            now.GameObject.DestroyImmediate();
            later.GameObject.Destroy();
        };
        world.Step(0.01);

        Assert.DoesNotContain("now.Update", journal);
        Assert.True(journal.IndexOf("now.OnDestroy") < journal.IndexOf("later.Update"));
        Assert.True(journal.IndexOf("later.OnAfterRender") < journal.IndexOf("later.OnDestroy"));
        Assert.True(now.GameObject.IsDestroyed);
        Assert.True(later.GameObject.IsDestroyed);
        Assert.Single(world.Roots);

        journal.Clear();
        world.Step(0.01);
        Assert.Equal(new[] { "k.Update" }, journal.Where(l => l.EndsWith(".Update")));
    }

    [Fact]
    public void Destroying_an_object_destroys_its_children_detaches_it_and_ends_their_subscriptions()
    {
        World world = TestWorld.Create();
        var journal = new List<string>();
        var root = new GameObject("root", world);
        var parent = new GameObject("parent", root.Transform);
        var child = new GameObject("child", parent.Transform);
        var probe = child.AddComponent(new Probe(journal, "child"));
        parent.AddComponent(new Probe(journal, "parent"));
        var subject = new Subject<int>();
        var seen = new List<int>();
        subject.Subscribe(seen.Add).AddTo(probe);
        subject.OnNext(1);

        parent.Destroy();
        subject.OnNext(2);
        Assert.False(parent.IsDestroyed);
        world.Step(0.01);
        subject.OnNext(3);

        Assert.Equal(new[] { 1, 2 }, seen);
        Assert.True(child.IsDestroyed);
        Assert.Equal(0, root.Transform.ChildCount);
        Assert.Contains("child.OnDestroy", journal);
        Assert.True(journal.IndexOf("parent.OnDisable") < journal.IndexOf("parent.OnDestroy"));
        Assert.False(subject.HasObservers);
    }

    [Fact]
    public void A_component_destroyed_alone_leaves_its_object_and_goes_at_the_end_of_the_frame()
    {
        World world = TestWorld.Create();
        var journal = new List<string>();
        var o = new GameObject("o", world);
        var probe = o.AddComponent(new Probe(journal, "p"));
        o.AddComponent<Marker>();
        probe.OnUpdateDo = p => p.Destroy();
        world.Step(0.01);
        Assert.True(journal.IndexOf("p.OnAfterRender") < journal.IndexOf("p.OnDestroy"));
        Assert.Null(o.GetComponent<Probe>());
        Assert.Single(o.Components);
        Assert.False(o.IsDestroyed);
        journal.Clear();
        world.Step(0.01);
        Assert.Empty(journal);
    }

    [Fact]
    public void A_subscription_tied_to_a_destroyed_component_ends_at_once()
    {
        World world = TestWorld.Create();
        var marker = new GameObject("o", world).AddComponent<Marker>();
        marker.DestroyImmediate();
        var subject = new Subject<int>();
        subject.Subscribe(_ => { }).AddTo(marker);
        Assert.False(subject.HasObservers);
    }

    [Fact]
    public void OnDestroy_runs_only_for_components_that_woke_and_destroys_queued_by_it_land_in_the_same_frame()
    {
        World world = TestWorld.Create();
        var journal = new List<string>();
        var sleeper = new GameObject("sleeper", world);
        sleeper.SetActive(false);
        sleeper.AddComponent(new Probe(journal, "sleeper"));
        var second = new GameObject("second", world);
        var first = new GameObject("first", world).AddComponent(new Probe(journal, "first"));
        first.OnDestroyDo = _ => second.Destroy();

        sleeper.Destroy();
        first.GameObject.Destroy();
        world.Step(0.01);

        Assert.DoesNotContain("sleeper.OnDestroy", journal);
        Assert.True(sleeper.IsDestroyed);
        Assert.True(second.IsDestroyed);
        Assert.Empty(world.Roots);
    }

    [Fact]
    public void Destroyed_components_leave_the_lookups_at_once_and_waiting_starts_keep_their_order()
    {
        World world = TestWorld.Create();
        var journal = new List<string>();
        var sleeping = new GameObject("sleeping", world);
        sleeping.SetActive(false);
        var kept = new List<Probe>();
        var doomed = new List<Probe>();
        for (int i = 0; i < 4; i++)
        {
            kept.Add(new GameObject("k" + i, world).AddComponent(new Probe(journal, "k" + i)));
            doomed.Add(new GameObject("d" + i, world).AddComponent(new Probe(journal, "d" + i)));
        }
        var late1 = sleeping.AddComponent(new Probe(journal, "late1"));
        var late2 = sleeping.AddComponent(new Probe(journal, "late2"));
        Assert.Equal(10, world.FindComponents<Probe>().Count);

        // Destroyed before their first frame: gone from the lookups now, never started.
        foreach (Probe p in doomed) p.GameObject.DestroyImmediate();
        Assert.Equal(kept.Concat(new[] { late1, late2 }), world.FindComponents<Probe>());
        journal.Clear();
        world.Step(0.01);
        Assert.Equal(new[] { "k0.Start", "k1.Start", "k2.Start", "k3.Start" }, journal.Where(j => j.EndsWith(".Start")));
        Assert.DoesNotContain(journal, j => j.StartsWith('d'));

        // The inactive ones waited in the start queue and start in their order when woken.
        journal.Clear();
        sleeping.SetActive(true);
        world.Step(0.01);
        Assert.Equal(new[] { "late1.Start", "late2.Start" }, journal.Where(j => j.EndsWith(".Start")));
        kept[1].DestroyImmediate();
        Assert.Equal(new[] { kept[0], kept[2], kept[3], late1, late2 }, world.FindComponents<Probe>());
    }

    interface IMarked { }
    class Shape : Component { }
    sealed class Circle : Shape, IMarked { }
    sealed class Unrelated : Component { }

    [Fact]
    public void Cached_lookups_by_class_base_class_and_interface_follow_every_add_and_destroy()
    {
        World world = TestWorld.Create();
        var o = new GameObject("o", world);
        Shape plain = o.AddComponent(new Shape());
        Unrelated other = o.AddComponent(new Unrelated());
        // Asked once, so every list is cached before the changes below.
        Assert.Equal(new[] { plain }, world.FindComponents<Shape>());
        Assert.Empty(world.FindComponents<Circle>());
        Assert.Empty(world.FindComponents<IMarked>());
        Assert.Equal(new[] { other }, world.FindComponents<Unrelated>());

        Circle now = new GameObject("now", world).AddComponent(new Circle());
        Circle later = new GameObject("later", world).AddComponent(new Circle());
        Assert.Equal(new Shape[] { plain, now, later }, world.FindComponents<Shape>());
        Assert.Equal(new[] { now, later }, world.FindComponents<Circle>());
        Assert.Equal(new IMarked[] { now, later }, world.FindComponents<IMarked>());
        Assert.Equal(new[] { other }, world.FindComponents<Unrelated>());

        now.DestroyImmediate();
        later.GameObject.Destroy();
        Assert.Equal(new[] { later }, world.FindComponents<Circle>());
        world.Step(0.01);
        Assert.Equal(new[] { plain }, world.FindComponents<Shape>());
        Assert.Empty(world.FindComponents<IMarked>());
        Assert.Empty(world.FindComponents<Circle>());
        Assert.Equal(new[] { other }, world.FindComponents<Unrelated>());
    }

    [Fact]
    public void Components_update_by_execution_order_then_creation()
    {
        World world = TestWorld.Create();
        var journal = new List<string>();
        var o = new GameObject("o", world);
        o.AddComponent(new OrderedProbe(journal, "late", 10));
        o.AddComponent(new OrderedProbe(journal, "b", 0));
        o.AddComponent(new OrderedProbe(journal, "early", -10));
        o.AddComponent(new OrderedProbe(journal, "c", 0));
        world.Step(0.01);
        Assert.Equal(new[] { "early", "b", "c", "late" }, journal);
    }

    sealed class OrderedProbe(List<string> journal, string label, int order) : Component
    {
        public override int ExecutionOrder => order;
        protected internal override void Update() => journal.Add(label);
    }

    [Fact]
    public void A_disabled_component_gets_no_updates_and_OnDisable_once()
    {
        World world = TestWorld.Create();
        var journal = new List<string>();
        var probe = new GameObject("o", world).AddComponent(new Probe(journal, "p"));
        world.Step(0.01);
        probe.Enabled = false;
        probe.Enabled = false;
        journal.Clear();
        world.Step(0.01);
        Assert.Empty(journal);
        probe.GameObject.DestroyImmediate();
        Assert.Equal(new[] { "p.OnDestroy" }, journal);
    }
}

[Collection(SerialCollection.Name)]
public class LifecycleFailureTests
{
    [Fact]
    public void A_failing_hook_is_logged_and_the_others_still_run_unless_exceptions_are_asked_for()
    {
        World world = TestWorld.Create(throwExceptions: false);
        var journal = new List<string>();
        var bad = new GameObject("bad", world).AddComponent(new Probe(journal, "bad"));
        new GameObject("good", world).AddComponent(new Probe(journal, "good"));
        bad.OnUpdateDo = _ => throw new InvalidOperationException("broken update");

        using (var log = new LogCapture())
        {
            world.Step(0.01);
            Assert.Contains(log.Lines, l => l.Contains("broken update"));
        }
        Assert.Contains("good.Update", journal);
        Assert.Contains("bad.LateUpdate", journal);

        world.ThrowExceptions = true;
        Assert.Throws<InvalidOperationException>(() => world.Step(0.01));
    }
}
