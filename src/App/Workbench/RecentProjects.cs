// RecentProjects: the project files last opened or saved, newest first, kept in the preferences
// (one path per line) so that they are offered again after a restart. Each change is made to
// the list as the preferences file holds it now (Preferences.Update), so two programs sharing a
// data folder keep each other's recent projects.
using Engine.Storage;

namespace App.Workbench;

public sealed class RecentProjects
{
    public const string Key = "WORKBENCH_RECENT_PROJECTS";
    public const int Capacity = 8;
    readonly Preferences preferences;

    public RecentProjects(Preferences preferences) => this.preferences = preferences;

    public IReadOnlyList<string> Paths => Split(preferences.GetString(Key, "")).ToList();

    public void Add(string path)
    {
        if (string.IsNullOrWhiteSpace(path) || path.Contains('\n')) return;
        Change(list => list.Where(p => !string.Equals(p, path, StringComparison.Ordinal)).Prepend(path).Take(Capacity));
    }

    public void Remove(string path) => Change(list => list.Where(p => !string.Equals(p, path, StringComparison.Ordinal)));

    /// <summary>
    /// Takes back an addition of <paramref name="path"/>: it leaves the list, or goes back to its
    /// place in <paramref name="before"/> (the list before the addition) when it was there; what
    /// another program added meanwhile stays.
    /// </summary>
    public void TakeBack(string path, IReadOnlyList<string> before) => Change(list =>
    {
        var rest = list.Where(p => !string.Equals(p, path, StringComparison.Ordinal)).ToList();
        int place = before.ToList().IndexOf(path);
        if (place >= 0) rest.Insert(Math.Min(place, rest.Count), path);
        return rest.Take(Capacity);
    });

    void Change(Func<IEnumerable<string>, IEnumerable<string>> change) =>
        preferences.Update(Key, stored => string.Join('\n', change(Split(stored)).ToList()));

    static IEnumerable<string> Split(string stored) =>
        stored.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
}
