// GameManagerSeams: the pieces of the application root's start-up and project creation that
// other parts of the program provide. Each is optional; a missing one is left out of the
// sequence. The program fills them before the scene's first frame (see SceneAssembler).

using System.Collections;
using System.Numerics;
using Engine.Components;
using Engine.Scene;

public sealed class GameManagerSeams
{
    /// <summary>Makes the catalog database (start-up step 2).</summary>
    public Func<DB>? createDatabase = () => new DB();

    /// <summary>Deletes the report folder with its contents and creates it again empty (step 3).</summary>
    public Action? clearReportFolder;

    /// <summary>Makes the illumination calculator (step 7); the root calls its init with its own object.</summary>
    public Func<ILightCalculator>? createCalculator;

    /// <summary>Starts the database updater (step 12); it calls the given action once it has finished.</summary>
    public Action<Action>? startUpdater;

    /// <summary>The data loading routine, started when the updater has finished: reads the catalog, then opens the host's project or sends the catalog.</summary>
    public Func<GameManager, IEnumerator>? dataLoading;

    /// <summary>Sends the current catalog to the host as its JSON text (after a new project reloaded the catalog).</summary>
    public Action? sendCatalog;

    /// <summary>Empties the road stacking order (new project).</summary>
    public Action? clearRoadOrder;

    /// <summary>Sets (a screen point) or clears (null) the touch source's overriding touch position.</summary>
    public Action<Vector2?>? setTouchOverride;

    /// <summary>Adds the decoration controller to a new decoration holder; by default the DecorationController class when it exists.</summary>
    public Func<GameObject, Component?>? addDecorationController = addByName("DecorationController");

    /// <summary>A seam that adds the scene's component of this class name when that class exists, else nothing.</summary>
    public static Func<GameObject, Component?> addByName(string className) => holder =>
    {
        Type? type = typeof(GameManagerSeams).Assembly.GetType(className);
        if (type == null || !typeof(Component).IsAssignableFrom(type)) return null;
        return holder.AddComponent((Component)Activator.CreateInstance(type)!);
    };
}
