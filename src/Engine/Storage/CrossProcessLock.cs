// CrossProcessLock: one program at a time changes a shared file or folder (the preferences, a
// catalog folder), whichever programs share the data folder.
//
// A named system mutex, global to the machine (not to one login session: two terminals start two
// programs in two sessions), named after the full path of what it guards, so no lock file is
// left in the user's folders. The holder is one thread: Take and Dispose on the same thread, and
// a thread that holds it may take it again (the lock counts). A program killed while holding it
// leaves it abandoned: the next taker gets it at once and is told, so it can repair what was cut
// off. Where the system offers no such mutex the work goes on unlocked, as a single program (logged).
using System.Security.Cryptography;
using System.Text;

namespace Engine.Storage;

public sealed class CrossProcessLock : IDisposable
{
    readonly Mutex? mutex;
    bool released;

    CrossProcessLock(Mutex? mutex, bool abandoned)
    {
        this.mutex = mutex;
        Abandoned = abandoned;
    }

    /// <summary>The previous holder ended while it held the lock: what it changed may be half done.</summary>
    public bool Abandoned { get; }

    /// <summary>
    /// The lock for <paramref name="resource"/> (a path), waiting at most <paramref name="timeout"/>
    /// for another program (or thread) to release it; null when it is still held then.
    /// </summary>
    public static CrossProcessLock? Take(string resource, TimeSpan timeout)
    {
        Mutex mutex;
        try
        {
            mutex = new Mutex(false, NameOf(resource));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or WaitHandleCannotBeOpenedException or PlatformNotSupportedException)
        {
            Logging.Log.Warning("No lock across programs for " + resource + " (" + e.Message + "); going on without it");
            return new CrossProcessLock(null, abandoned: false);
        }
        try
        {
            if (mutex.WaitOne(timeout)) return new CrossProcessLock(mutex, abandoned: false);
            mutex.Dispose();
            return null;
        }
        catch (AbandonedMutexException)
        {
            Logging.Log.Warning("A program ended while it was changing " + resource + "; taking over");
            return new CrossProcessLock(mutex, abandoned: true);
        }
    }

    /// <summary>The mutex name: global, and a digest of the full path (mutex names are short and take no separators).</summary>
    static string NameOf(string resource)
    {
        string full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(resource));
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) full = full.ToUpperInvariant();
        byte[] digest = SHA256.HashData(Encoding.UTF8.GetBytes(full));
        return @"Global\RoadLight-" + Convert.ToHexString(digest, 0, 16);
    }

    public void Dispose()
    {
        if (released) return;
        released = true;
        if (mutex == null) return;
        mutex.ReleaseMutex();
        mutex.Dispose();
    }
}
