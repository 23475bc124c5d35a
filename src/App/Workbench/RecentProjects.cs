// RecentProjects: the project files last opened or saved, newest first, kept in the preferences
// (one path per line) so that they are offered again after a restart.
using Engine.Storage;

namespace App.Workbench;

public sealed class RecentProjects
{
    public const string Key = "WORKBENCH_RECENT_PROJECTS";
    public const int Capacity = 8;
    readonly Preferences preferences;

    public RecentProjects(Preferences preferences) => this.preferences = preferences;

    public IReadOnlyList<string> Paths =>
        preferences.GetString(Key, "").Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    public void Add(string path)
    {
        if (string.IsNullOrWhiteSpace(path) || path.Contains('\n')) return;
        Keep(Paths.Where(p => !string.Equals(p, path, StringComparison.Ordinal)).Prepend(path).Take(Capacity));
    }

    public void Remove(string path) => Keep(Paths.Where(p => !string.Equals(p, path, StringComparison.Ordinal)));

    /// <summary>Makes the list this one (newest first), as it was before an addition that is taken back.</summary>
    public void Keep(IEnumerable<string> list)
    {
        preferences.SetString(Key, string.Join('\n', list));
        preferences.Save();
    }
}
