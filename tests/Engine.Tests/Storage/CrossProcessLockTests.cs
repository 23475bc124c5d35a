using Engine.Storage;
using Engine.Tests.Support;

namespace Engine.Tests.Storage;

public class CrossProcessLockTests : IDisposable
{
    readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>Runs <paramref name="work"/> on a thread of its own, to its end.</summary>
    static T onOtherThread<T>(Func<T> work)
    {
        T result = default!;
        var thread = new Thread(() => result = work());
        thread.Start();
        thread.Join();
        return result;
    }

    [Fact]
    public void One_holder_at_a_time_per_path_and_the_holder_may_take_it_again()
    {
        string path = folder.File("preferences");
        using (CrossProcessLock? held = CrossProcessLock.Take(path, TimeSpan.Zero))
        {
            Assert.NotNull(held);
            Assert.False(held!.Abandoned);
            Assert.Null(onOtherThread(() => CrossProcessLock.Take(path, TimeSpan.FromMilliseconds(20))));
            // Another path is another lock; the holder's thread takes its own again.
            Assert.True(onOtherThread(() => { using var other = CrossProcessLock.Take(folder.File("lights"), TimeSpan.Zero); return other != null; }));
            using (CrossProcessLock? again = CrossProcessLock.Take(path, TimeSpan.Zero)) Assert.NotNull(again);
            Assert.Null(onOtherThread(() => CrossProcessLock.Take(path, TimeSpan.Zero)));
        }
        Assert.True(onOtherThread(() => { using var after = CrossProcessLock.Take(path, TimeSpan.Zero); return after != null; }));
    }

    [Fact]
    public void A_holder_that_ended_without_releasing_leaves_the_lock_to_the_next_told_so()
    {
        string path = folder.File("lights");
        // A thread that ends while holding the lock, as a program killed in the middle of its work.
        onOtherThread(() => CrossProcessLock.Take(path, TimeSpan.Zero));

        using CrossProcessLock? next = CrossProcessLock.Take(path, TimeSpan.Zero);
        Assert.NotNull(next);
        Assert.True(next!.Abandoned);
    }
}
