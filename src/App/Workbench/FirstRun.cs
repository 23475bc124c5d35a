// FirstRun: a newcomer's first start shows a finished example: when the scene has started without
// a project and sent its catalog, the street template is opened, and once it is loaded it is
// calculated. Done once per data folder (remembered in the preferences).
using Engine.Storage;

namespace App.Workbench;

public sealed class FirstRun
{
    public const string DoneKey = "WORKBENCH_FIRST_RUN_DONE";
    public const string StreetTemplate = "T-STREET";
    readonly Preferences preferences;
    int loadedBefore = -1;
    bool active;

    public FirstRun(Preferences preferences, bool enabled)
    {
        this.preferences = preferences;
        active = enabled && preferences.GetString(DoneKey, "") != "1";
    }

    /// <summary>Called each frame with the scene's state; returns the command to send now, if any.</summary>
    public string? Next(SceneEvents events)
    {
        if (!active) return null;
        if (loadedBefore < 0)
        {
            if (events.Catalog is not { } catalog) return null;
            // A project opened at start-up (or none to open): nothing to show.
            CatalogTemplate? street = catalog.Templates.FirstOrDefault(t => t.Id == StreetTemplate) ?? catalog.Templates.FirstOrDefault();
            if (events.ProjectLoadedCount > 0 || street is null)
            {
                Finish();
                return null;
            }
            loadedBefore = events.ProjectLoadedCount;
            return CommandText.Value("load", street.FileName);
        }
        if (events.ProjectLoadedCount > loadedBefore)
        {
            Finish();
            return "calculate_light";
        }
        return null;
    }

    void Finish()
    {
        active = false;
        preferences.SetString(DoneKey, "1");
    }
}
