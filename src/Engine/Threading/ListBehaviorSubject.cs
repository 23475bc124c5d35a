// ListBehaviorSubject: a behaviour subject (it holds the last value and hands it to each new
// subscriber, then every later one) for streams that thousands of scene objects subscribe to,
// such as the parameter store's change stream.
//
// Rx's BehaviorSubject keeps its observers in an immutable array copied on every subscribe and
// every dispose, so n subscriptions cost time and garbage in the square of n (a project of a few
// thousand objects made 20 MB of observer arrays while it was built). Here the observers stay in
// one list in subscription order: a subscription is appended, a disposed one is only marked and
// leaves the list at the next compaction, outside any notification.
//
// Semantics as BehaviorSubject's: a notification goes to the observers subscribed when it began,
// in subscription order (one subscribed meanwhile first hears the next value); a disposed
// subscription hears nothing more, also from a notification under way; after OnError or
// OnCompleted a new subscriber hears only the end. Main thread only (no lock): every stream that
// uses it is fed and subscribed on the main thread.
namespace Engine.Threading;

public sealed class ListBehaviorSubject<T> : System.Reactive.Subjects.ISubject<T>
{
    readonly List<Subscription> observers = new();
    int disposed;
    int notifying;
    bool stopped;
    Exception? error;

    public ListBehaviorSubject(T value) => Value = value;

    /// <summary>The last value notified (the initial one before any).</summary>
    public T Value { get; private set; }

    /// <summary>Subscriptions that have not been disposed.</summary>
    public int ObserverCount => observers.Count - disposed;

    public IDisposable Subscribe(IObserver<T> observer)
    {
        ArgumentNullException.ThrowIfNull(observer);
        if (stopped)
        {
            if (error != null) observer.OnError(error);
            else observer.OnCompleted();
            return System.Reactive.Disposables.Disposable.Empty;
        }
        var subscription = new Subscription(this, observer);
        observers.Add(subscription);
        observer.OnNext(Value);
        return subscription;
    }

    public void OnNext(T value)
    {
        if (stopped) return;
        Value = value;
        Notify(static (o, v) => o.OnNext(v), value);
    }

    public void OnError(Exception error)
    {
        ArgumentNullException.ThrowIfNull(error);
        if (stopped) return;
        stopped = true;
        this.error = error;
        Notify(static (o, e) => o.OnError(e), error);
        DropAll();
    }

    public void OnCompleted()
    {
        if (stopped) return;
        stopped = true;
        Notify(static (o, _) => o.OnCompleted(), 0);
        DropAll();
    }

    void DropAll()
    {
        foreach (Subscription s in observers) s.Observer = null;
        observers.Clear();
        disposed = 0;
    }

    void Notify<TArg>(Action<IObserver<T>, TArg> call, TArg arg)
    {
        // Only those subscribed when the notification began; the list only grows meanwhile.
        int count = observers.Count;
        notifying++;
        try
        {
            for (int i = 0; i < count && i < observers.Count; i++)
                if (observers[i].Observer is { } observer) call(observer, arg);
        }
        finally
        {
            notifying--;
            CompactIfWorthIt();
        }
    }

    void Remove(Subscription subscription)
    {
        if (subscription.Observer == null) return;
        subscription.Observer = null;
        disposed++;
        CompactIfWorthIt();
    }

    // Once half the list is disposed entries, one pass drops them (never while notifying: the
    // notification under way walks the list by index).
    void CompactIfWorthIt()
    {
        if (notifying > 0 || disposed < 16 || disposed * 2 < observers.Count) return;
        observers.RemoveAll(static s => s.Observer == null);
        disposed = 0;
    }

    sealed class Subscription(ListBehaviorSubject<T> subject, IObserver<T> observer) : IDisposable
    {
        public IObserver<T>? Observer = observer;

        public void Dispose() => subject.Remove(this);
    }
}
