using System.Globalization;
using Engine.Storage;
using Engine.Tests.Support;

namespace Engine.Tests.Storage;

public class PreferencesTests : IDisposable
{
    readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void Saved_settings_come_back_in_a_new_session_under_any_locale()
    {
        string path = folder.File("data/preferences.json");
        CultureInfo before = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            var prefs = new Preferences(path);
            prefs.SetString("LAST_PROJECT_PATH", "/projects/Улица 1.xml");
            prefs.SetInt("light_db_version", 12);
            prefs.SetFloat("zoom", 2.5f);
            Assert.True(prefs.Save());

            CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
            var again = new Preferences(path);
            Assert.Equal("/projects/Улица 1.xml", again.GetString("LAST_PROJECT_PATH"));
            Assert.Equal(12, again.GetInt("light_db_version"));
            Assert.Equal(2.5f, again.GetFloat("zoom"));
            Assert.Equal(7, again.GetInt("missing", 7));
            Assert.Equal(3, again.GetInt("LAST_PROJECT_PATH", 3));
            Assert.Contains("2.5", File.ReadAllText(path));
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }

    [Fact]
    public void A_stored_value_is_on_disk_at_once_unless_saving_is_left_to_the_caller()
    {
        string path = folder.File("preferences.json");
        new Preferences(path).SetString("LAST_PROJECT_PATH", "/p/a.xml");
        Assert.Equal("/p/a.xml", new Preferences(path).GetString("LAST_PROJECT_PATH"));

        var manual = new Preferences(path) { AutoSave = false };
        manual.SetString("LAST_PROJECT_PATH", "/p/b.xml");
        manual.DeleteKey("LAST_PROJECT_PATH");
        Assert.Equal("/p/a.xml", new Preferences(path).GetString("LAST_PROJECT_PATH"));
    }

    [Fact]
    public void A_save_that_cannot_write_leaves_the_previous_file_whole()
    {
        string path = folder.File("preferences.json");
        var prefs = new Preferences(path) { AutoSave = false };
        prefs.SetString("project_db_version", "1");
        Assert.True(prefs.Save());
        string saved = File.ReadAllText(path);

        Directory.CreateDirectory(path + ".tmp");   // the file written beside cannot be created
        prefs.SetString("project_db_version", "2");
        Assert.False(prefs.Save());

        Assert.Equal(saved, File.ReadAllText(path));
        Assert.Equal("1", new Preferences(path).GetString("project_db_version"));
    }

    [Fact]
    public void An_unreadable_file_is_kept_aside_rather_than_overwritten()
    {
        string path = folder.Write("preferences.json", "{ not json");
        var prefs = new Preferences(path);
        Assert.False(prefs.HasKey("anything"));
        Assert.Equal("{ not json", File.ReadAllText(path + ".bad"));

        prefs.SetString("a", "b");
        Assert.True(prefs.Save());
        Assert.Equal("b", new Preferences(path).GetString("a"));
        Assert.Equal("{ not json", File.ReadAllText(path + ".bad"));
    }

    [Fact]
    public void Deleting_keys_and_keeping_in_memory_only()
    {
        var memory = new Preferences();
        memory.SetString("k", "v");
        Assert.True(memory.Save());
        memory.DeleteKey("k");
        Assert.False(memory.HasKey("k"));

        string path = folder.File("p.json");
        var prefs = new Preferences(path) { AutoSave = false };
        prefs.SetString("x", "1");
        prefs.SetString("y", "2");
        prefs.Save();
        prefs.DeleteAll();
        prefs.Load();
        Assert.Equal(new[] { "x", "y" }, prefs.Snapshot().Keys.Order());
    }

    [Fact]
    public void Two_programs_sharing_the_file_keep_each_others_settings()
    {
        string path = folder.File("preferences");
        var first = new Preferences(path);
        var second = new Preferences(path);   // started at the same time, so it read the same file

        first.SetString("LAST_PROJECT_PATH", "/p/first.xml");
        second.SetString("light_db_version", "7");
        second.SetString("gone", "soon");
        first.DeleteKey("gone");   // unknown to the first when it read the file: nothing to delete
        first.SetString("zoom", "2");
        second.DeleteKey("zoom");  // the second never saw it either

        var third = new Preferences(path);
        Assert.Equal(("/p/first.xml", "7", "soon", "2"),
            (third.GetString("LAST_PROJECT_PATH"), third.GetString("light_db_version"), third.GetString("gone"), third.GetString("zoom")));
        // What another program stored is in memory after this one's next save.
        Assert.Equal("7", first.GetString("light_db_version"));
        second.SetString("x", "1");
        Assert.Equal("/p/first.xml", second.GetString("LAST_PROJECT_PATH"));

        // A key one program deletes stays deleted when the other, which had read it, saves again.
        third.DeleteKey("light_db_version");
        first.SetString("y", "1");
        Assert.False(new Preferences(path).HasKey("light_db_version"));
        first.DeleteAll();
        second.SetString("after", "clear");
        Assert.Equal(new[] { "after" }, new Preferences(path).Snapshot().Keys);
    }

    [Fact]
    public void Updates_of_one_value_by_several_programs_at_once_lose_none()
    {
        string path = folder.File("preferences");
        const int programs = 4, each = 12;
        var failed = new System.Collections.Concurrent.ConcurrentBag<string>();
        var threads = Enumerable.Range(0, programs).Select(p => new Thread(() =>
        {
            var own = new Preferences(path);
            for (int i = 0; i < each; i++)
                if (!own.Update("list", list => list + "|" + p + "." + i)) failed.Add(p + "." + i);
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());

        Assert.Empty(failed);
        string[] items = new Preferences(path).GetString("list").Split('|', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(Enumerable.Range(0, programs).SelectMany(p => Enumerable.Range(0, each).Select(i => p + "." + i)).Order(), items.Order());
    }
}
