using System.Reactive.Linq;
using System.Reactive.Subjects;
using Engine.Threading;

namespace Engine.Tests.Threading;

public class ListBehaviorSubjectTests
{
    // One script of subscriptions, disposals and notifications (some of them made from inside a
    // notification, as scene objects do when a change builds or destroys others), run on Rx's
    // BehaviorSubject and on ours: every observer hears the same values in the same order.
    static List<string> Script(ISubject<int> subject)
    {
        var heard = new List<string>();
        IDisposable? c = null, d = null;
        IDisposable Watch(string name, Func<int, bool>? only = null, Action<int>? then = null) =>
            subject.Where(v => only?.Invoke(v) ?? true).Subscribe(
                v => { heard.Add(name + v); then?.Invoke(v); },
                e => heard.Add(name + " error " + e.Message),
                () => heard.Add(name + " done"));

        IDisposable a = Watch("a", v => v % 2 == 0);
        Watch("b", then: v =>
        {
            if (v == 3)
            {
                d = Watch("d");     // hears 3 from the replay, not again from this notification
                c!.Dispose();       // c, later in the list, hears nothing from this notification on
            }
            if (v == 6) subject.OnNext(7);   // a notification inside a notification
        });
        c = Watch("c", v => v > 0);
        subject.OnNext(1);
        subject.OnNext(2);
        subject.OnNext(3);
        subject.OnNext(4);
        a.Dispose();
        a.Dispose();
        var many = Enumerable.Range(0, 40).Select(i => Watch("e" + i)).ToList();
        foreach (IDisposable e in many.Where((_, i) => i % 4 != 0)) e.Dispose();   // enough to compact the list
        subject.OnNext(5);
        d!.Dispose();
        subject.OnNext(6);
        Watch("f");
        subject.OnCompleted();
        subject.OnNext(8);
        Watch("g");
        return heard;
    }

    [Fact]
    public void Observers_hear_what_they_would_hear_from_a_behaviour_subject()
    {
        List<string> expected = Script(new BehaviorSubject<int>(0));
        List<string> actual = Script(new ListBehaviorSubject<int>(0));

        Assert.Equal(expected, actual);
        Assert.Contains("g done", actual);
    }

    [Fact]
    public void An_error_ends_the_stream_and_reaches_later_subscribers()
    {
        foreach (ISubject<int> subject in new ISubject<int>[] { new BehaviorSubject<int>(1), new ListBehaviorSubject<int>(1) })
        {
            var heard = new List<string>();
            subject.Subscribe(v => heard.Add("a" + v), e => heard.Add("a " + e.Message));
            subject.OnError(new InvalidOperationException("broken"));
            subject.OnNext(2);
            subject.Subscribe(v => heard.Add("b" + v), e => heard.Add("b " + e.Message));

            Assert.Equal(new[] { "a1", "a broken", "b broken" }, heard);
        }
    }

    [Fact]
    public void Disposed_subscriptions_leave_the_list_and_the_value_stays()
    {
        var subject = new ListBehaviorSubject<int>(0);
        var subscriptions = Enumerable.Range(0, 1000).Select(_ => subject.Subscribe(_ => { })).ToList();
        subject.OnNext(5);
        foreach (IDisposable s in subscriptions.Skip(1)) s.Dispose();

        Assert.Equal(1, subject.ObserverCount);
        Assert.Equal(5, subject.Value);
        subscriptions[0].Dispose();
        Assert.Equal(0, subject.ObserverCount);
    }
}
