// Replacing a catalog folder: the new content appears whole or not at all, and nothing is left
// beside the folder afterwards.
public class FolderReplaceTests
{
    static string[] beside(string target) =>
        Directory.GetFileSystemEntries(Path.GetDirectoryName(Path.TrimEndingDirectorySeparator(target))!)
            .Select(Path.GetFileName).Where(n => n != Path.GetFileName(Path.TrimEndingDirectorySeparator(target))).ToArray()!;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_new_folder_takes_the_place_of_the_old_one_whole(bool targetExists)
    {
        using var dir = new TempDir();
        dir.file("new/preload/luminaires.xml", "new");
        dir.file("new/files/a.ies", "a");
        if (targetExists) dir.file("data/lights/preload/old.txt", "old");
        Directory.CreateDirectory(dir.path + "data");

        Folders.replaceDirectory(dir.path + "new/", dir.path + "data/lights/");

        Assert.Equal("new", File.ReadAllText(dir.path + "data/lights/preload/luminaires.xml"));
        Assert.Equal("a", File.ReadAllText(dir.path + "data/lights/files/a.ies"));
        Assert.False(File.Exists(dir.path + "data/lights/preload/old.txt"));
        Assert.False(Directory.Exists(dir.path + "new"));
        Assert.Empty(beside(dir.path + "data/lights/"));
    }

    [Fact]
    public void A_failed_replacement_leaves_the_target_and_nothing_beside_it()
    {
        using var dir = new TempDir();
        dir.file("data/lights/preload/old.txt", "old");

        Assert.ThrowsAny<IOException>(() => Folders.replaceDirectory(dir.path + "missing/", dir.path + "data/lights/"));
        Assert.Equal("old", File.ReadAllText(dir.path + "data/lights/preload/old.txt"));

        // The target's place is taken by a file: the final rename fails after the staging.
        dir.file("new/preload/luminaires.xml", "new");
        dir.file("data/projects", "a file, not a folder");
        Assert.ThrowsAny<IOException>(() => Folders.replaceDirectory(dir.path + "new/", dir.path + "data/projects/"));
        Assert.Equal("a file, not a folder", File.ReadAllText(dir.path + "data/projects"));
        Assert.Equal(new[] { "lights" }, beside(dir.path + "data/projects/"));
    }

    [Fact]
    public void A_folder_on_another_volume_is_copied_beside_the_target()
    {
        // /dev/shm is a separate memory file system on Linux; elsewhere both lie on one volume.
        string other = Directory.Exists("/dev/shm") ? "/dev/shm/" : Path.GetTempPath();
        string source = Path.Combine(other, "rl-swap-" + Guid.NewGuid().ToString("N")) + "/";
        using var dir = new TempDir();
        try
        {
            Directory.CreateDirectory(source + "preload");
            File.WriteAllText(source + "preload/luminaires.xml", "moved");
            dir.file("data/lights/preload/old.txt", "old");

            Folders.replaceDirectory(source, dir.path + "data/lights/");

            Assert.Equal("moved", File.ReadAllText(dir.path + "data/lights/preload/luminaires.xml"));
            Assert.False(Directory.Exists(source));
            Assert.Empty(beside(dir.path + "data/lights/"));
        }
        finally
        {
            Folders.deleteDirectory(source);
        }
    }

    [Fact]
    public void Emptying_the_reports_folder_leaves_a_report_another_program_is_writing()
    {
        using var dir = new TempDir();
        string reports = dir.path + "data/reports/";
        dir.file("data/reports/old.pdf", "an earlier report");
        dir.file("data/reports/sub/older.pdf", "kept nowhere");
        string outside = dir.file("mine.pdf", "the user's own report");
        File.CreateSymbolicLink(reports + "link.pdf", outside);
        string writing = dir.file("data/reports/new.pdf.0123.part", "being written");

        using (var writer = new FileStream(writing, FileMode.Open, FileAccess.Write, FileShare.None))
        {
            Folders.emptyDirectoryButLockedFiles(reports);
            Assert.Equal(new[] { writing }, Directory.GetFileSystemEntries(reports));
        }
        Assert.Equal("the user's own report", File.ReadAllText(outside));
        Folders.emptyDirectoryButLockedFiles(reports);
        Assert.Empty(Directory.GetFileSystemEntries(reports));
        Folders.emptyDirectoryButLockedFiles(dir.path + "data/made/");
        Assert.True(Directory.Exists(dir.path + "data/made/"));
    }

    [Fact]
    public void A_failed_swap_during_an_update_keeps_the_version_and_skips_the_template_check()
    {
        using var rig = new UpdaterRig();
        Directory.CreateDirectory(AppPaths.dataPath);
        File.WriteAllText(Path.TrimEndingDirectorySeparator(DB.LIGHTS_FOLDER), "in the way");
        rig.offer(5, 6);

        rig.run();

        Assert.True(rig.host.logged("Error found:"));
        Assert.True(rig.host.logged("Ignore lights Error "));
        Assert.False(rig.world.Preferences.HasKey(DB.LIGHT_DB_VERSION));
        Assert.False(rig.host.logged("key=project_db_version"));
        Assert.Equal("in the way", File.ReadAllText(Path.TrimEndingDirectorySeparator(DB.LIGHTS_FOLDER)));
        Assert.False(Directory.Exists(WWWloader.TEMP_LIGHTS_FOLDER));
    }
}

public class UpdaterAddressTests
{
    [Theory]
    // address, the address it is read against (null: none), the result (null: refused)
    [InlineData("http://srv/meta", null, "http://srv/meta")]
    [InlineData("  https://srv/meta?db=1 \n", null, "https://srv/meta?db=1")]
    [InlineData("lights.zip", "http://srv/api/meta?db=1", "http://srv/api/lights.zip")]
    [InlineData("/files/lights.zip", "https://srv/api/meta", "https://srv/files/lights.zip")]
    [InlineData("catalog/lights meta.xml", "file:///opt/app/assets/", "file:///opt/app/assets/catalog/lights%20meta.xml")]
    [InlineData("file:///srv/lights.zip", "file:///opt/app/assets/", "file:///srv/lights.zip")]
    [InlineData("file:///etc/lights.zip", "http://srv/meta", null)]
    [InlineData("ftp://srv/lights.zip", null, null)]
    [InlineData("javascript:alert(1)", "http://srv/meta", null)]
    [InlineData("", "http://srv/meta", null)]
    [InlineData("lights.zip", null, null)]
    public void Addresses_become_absolute_urls_of_accepted_schemes(string address, string? against, string? expected)
    {
        Uri? baseUri = against == null ? null : new Uri(against);
        if (expected == null) Assert.ThrowsAny<Exception>(() => UpdaterAddress.resolve(address, baseUri));
        else Assert.Equal(expected, UpdaterAddress.resolve(address, baseUri));
    }
}
