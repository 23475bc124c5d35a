// StartUpGate: holds back the commands that read or replace the project and the catalog while
// work that replaces them is in flight:
// - the start-up loading of the catalog (and the opening of the host's project);
// - a project load, from its file read on a worker to the last object built;
// - the catalog updater's unpacking and swapping of a catalog folder.
// A command run in between would read a catalog that is being replaced, or save the old (or a
// half-built) scene over the file being loaded. Each of these works holds the gate (begin) and
// lets it go when it is over, in success or failure (end); held-back actions run in their
// order once no hold is left, and one of them that holds the gate again (a second "load")
// keeps the rest waiting until it is over too.
using Engine.Logging;
using Engine.Scene;

namespace Scene.Projects;

public static class StartUpGate
{
    // The world the holds belong to; holds left behind by another world count as none.
    static World? heldIn;
    static int holds;
    static readonly Queue<Action> waiting = new();

    public static bool busy
    {
        get
        {
            forgetOtherWorld();
            return holds > 0;
        }
    }

    static void forgetOtherWorld()
    {
        if (heldIn == null || ReferenceEquals(heldIn, World.Current)) return;
        heldIn = null;
        holds = 0;
        waiting.Clear();
    }

    /// <summary>Holds the gate until the matching <see cref="end"/>.</summary>
    internal static void begin()
    {
        forgetOtherWorld();
        heldIn = World.Current;
        holds++;
    }

    /// <summary>Lets one hold go; with none left, runs what was held back, each failure logged on its own.</summary>
    internal static void end()
    {
        forgetOtherWorld();
        if (holds > 0) holds--;
        while (waiting.Count > 0 && holds == 0)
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

    /// <summary>Runs the action now, or once the gate is free.</summary>
    public static void run(string what, Action action)
    {
        if (!busy)
        {
            action();
            return;
        }
        Log.Info("Held back until the project or catalog work in flight is over: " + what);
        waiting.Enqueue(action);
    }
}
