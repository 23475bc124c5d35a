// StartUpGate: holds back the project commands ("load", "save", "create_project") while the
// start-up loading of the catalog is under way. That loading replaces the catalog on a worker
// thread and afterwards sends the text it built; a project command run in between would reload
// or merge the same catalog at the same time, and the host would hear the start-up text last,
// which knows nothing of the project just opened. Held-back commands run in their order once
// the start-up work (including the opening of the host's project) is over.
using Engine.Logging;
using Engine.Scene;

namespace Scene.Projects;

public static class StartUpGate
{
    // The world whose start-up is in progress; a gate left behind by another world is open.
    static World? busyIn;
    static readonly Queue<Action> waiting = new();

    public static bool busy
    {
        get
        {
            if (busyIn != null && !ReferenceEquals(busyIn, World.Current))
            {
                busyIn = null;
                waiting.Clear();
            }
            return busyIn != null;
        }
    }

    internal static void begin()
    {
        busyIn = World.Current;
        waiting.Clear();
    }

    /// <summary>Opens the gate and runs what was held back, each failure logged on its own.</summary>
    internal static void end()
    {
        busyIn = null;
        while (waiting.Count > 0 && busyIn == null)
        {
            Action next = waiting.Dequeue();
            try
            {
                next();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }

    /// <summary>Runs the action now, or once the start-up loading is over.</summary>
    public static void run(string what, Action action)
    {
        if (!busy)
        {
            action();
            return;
        }
        Log.Info("Held back until the start-up loading is over: " + what);
        waiting.Enqueue(action);
    }
}
