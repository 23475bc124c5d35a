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

namespace Scene.Projects;

public static class StartUpGate
{
    /// <summary>The current world's gate: its holds and what waits for them to go.</summary>
    sealed class Gate
    {
        public int holds;
        public readonly Queue<Action> waiting = new();
    }

    static Gate gate => WorldState.current<Gate>();

    public static bool busy => gate.holds > 0;

    /// <summary>Holds the gate until the matching <see cref="end"/>.</summary>
    internal static void begin() => gate.holds++;

    /// <summary>Lets one hold go; with none left, runs what was held back, each failure logged on its own.</summary>
    internal static void end()
    {
        Gate g = gate;
        if (g.holds > 0) g.holds--;
        while (g.waiting.Count > 0 && g.holds == 0)
        {
            Action next = g.waiting.Dequeue();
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
        gate.waiting.Enqueue(action);
    }
}
