using Engine.Storage;
using Engine.Tests.Support;

namespace Engine.Tests.Storage;

[Collection(SerialCollection.Name)]
public class DurableFilesTests : IDisposable
{
    readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Theory]
    // what stands at the path before the write; whether the write succeeds
    [InlineData("nothing", true)]
    [InlineData("an older file", true)]
    [InlineData("a folder", false)]
    public void A_file_written_is_whole_in_place_or_the_old_one_stays_and_nothing_is_left_beside(string before, bool succeeds)
    {
        string path = folder.File("results.json");
        if (before == "an older file") File.WriteAllText(path, "older");
        if (before == "a folder") Directory.CreateDirectory(path);

        Exception? failure = Record.Exception(() => DurableFiles.WriteAllText(path, "{ \"новое\": 1 }"));

        Assert.Equal(succeeds, failure == null);
        if (succeeds) Assert.Equal("{ \"новое\": 1 }", File.ReadAllText(path));
        else Assert.True(Directory.Exists(path));
        Assert.Equal(new[] { path }, Directory.GetFileSystemEntries(folder.Path));
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void A_folder_is_flushed_where_it_exists_and_a_missing_one_is_told()
    {
        using var log = new LogCapture();
        Assert.True(DurableFiles.SyncFolder(folder.Path));
        // A staged catalog: a read-only file, a sub-folder, a link to nothing (not followed).
        string file = folder.Write("catalog/preload/luminaires.xml", "<data/>");
        File.SetUnixFileMode(file, UnixFileMode.UserRead);
        File.CreateSymbolicLink(folder.File("catalog/broken"), folder.File("nowhere"));
        Assert.True(DurableFiles.SyncFile(file));
        DurableFiles.SyncTree(folder.File("catalog"));
        Assert.Empty(log.Lines);
        Assert.False(DurableFiles.SyncFolder(folder.File("missing")));
        Assert.Contains(log.Lines, l => l.Contains("Could not open the folder " + folder.File("missing")));
    }
}
