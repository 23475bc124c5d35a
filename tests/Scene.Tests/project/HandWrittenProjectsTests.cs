/// <summary>
/// Project files written by hand (not by the saver): an embedded catalog entry for a luminaire
/// the catalog lacks, its photometric file in Base64, a "2.0" version, a file without "files"
/// and attached-file names that try to leave the temporary folder.
/// </summary>
public class HandWrittenProjectsTests
{
    static string fixture(string name) => Path.Combine(AppContext.BaseDirectory, "project", "fixtures", name);

    [Theory]
    [InlineData("hand-embedded.xml", false, true)]
    [InlineData("hand-version2.xml", true, true)]
    [InlineData("hand-nofiles.xml", false, false)]
    [InlineData("hand-hostile.xml", false, true)]
    public void Loads_with_its_luminaire_merged_and_its_files_in_the_temporary_folder_only(string file, bool otherVersion, bool hasFiles)
    {
        using var c = new ProjectContext();
        string outside = Path.GetDirectoryName(Path.TrimEndingDirectorySeparator(c.temp))!;
        Assert.Equal("success", c.load(fixture(file)));

        Assert.Equal(otherVersion, c.log.Contains("Unsupported scene version: 2.0 Current version is 1.0"));
        var light = Assert.Single(c.scene.objects.lights);
        Assert.Equal(("L-HAND-ISO", "LIGHT", 10f, 1.5f), (light.id, light.objectType, light.height, light.overhang));
        Assert.Equal(2, c.scene.objects.roads.Single().points.Length);

        var merged = c.scene.catalog.getLight("L-HAND-ISO");
        Assert.NotNull(merged);
        Assert.True(merged!.outdated);
        Assert.Equal("G-HAND", c.scene.catalog.getGroupByLight("L-HAND-ISO")?.id);
        Assert.Contains(c.temp, c.scene.catalog.searchPaths);

        string[] written = Directory.GetFiles(c.temp, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(c.temp, f).Replace('\\', '/')).Order().ToArray();
        if (!hasFiles)
        {
            Assert.Empty(written);
            Assert.Equal("", c.scene.catalog.getIesPath("L-HAND-ISO"));
            return;
        }
        // The decoded photometric file is byte for byte the one the Base64 text was made from.
        Assert.Equal(File.ReadAllBytes(fixture("hand-iso.ies")), File.ReadAllBytes(c.temp + "files/hand-iso.ies"));
        Assert.Equal(c.temp + "files/hand-iso.ies", c.scene.catalog.getIesPath("L-HAND-ISO"));
        Assert.Contains("preload/g-hand_small.png", written);
        Assert.All(written, w => Assert.DoesNotContain("..", w));
        Assert.DoesNotContain(Directory.GetFiles(outside, "escape*", SearchOption.AllDirectories), f => !f.StartsWith(c.temp));
        foreach (string target in new[] { "../../escape1.txt", "escape2.txt", "../../escape5.txt", "../escape6.txt" })
            Assert.False(File.Exists(Path.GetFullPath(c.temp + target)), target);
        Assert.False(File.Exists("/tmp/roadlight-escape3.txt"));
        Assert.False(File.Exists("/tmp/roadlight-escape4.txt"));
    }
}
