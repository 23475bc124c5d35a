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
}
