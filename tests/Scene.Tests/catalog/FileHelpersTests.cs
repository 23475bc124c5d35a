public class FileHelpersTests : IDisposable
{
    readonly TempDir dir = new();
    readonly LogCapture log = new();

    public void Dispose()
    {
        log.Dispose();
        dir.Dispose();
    }

    [Theory]
    [InlineData("/files", "files/")]
    [InlineData("files/", "files/")]
    [InlineData("//files", "/files/")]
    [InlineData("/", "/")]
    [InlineData("", "/")]
    [InlineData("a/b", "a/b/")]
    public void Ensure_right_directory_drops_one_leading_slash_and_ends_with_one(string path, string expected) =>
        Assert.Equal(expected, Folders.ensureRightDirectory(path));

    [Fact]
    public void Delete_and_create_leaves_an_empty_folder()
    {
        dir.file("x/a/b.txt", "b");

        Folders.deleteAndCreateDirectory(dir.path + "x");
        Folders.deleteDirectory(dir.path + "never-there");

        Assert.True(Directory.Exists(dir.path + "x"));
        Assert.Empty(Directory.EnumerateFileSystemEntries(dir.path + "x"));
        Assert.Empty(log.lines);
    }

    [Fact]
    public void A_folder_that_cannot_be_created_is_logged()
    {
        dir.file("plain", "a file, not a folder");

        Folders.deleteAndCreateDirectory(dir.path + "plain/sub");

        Assert.NotEmpty(log.lines);
        Assert.True(File.Exists(dir.path + "plain"));
    }

    [Fact]
    public void Read_xml_logs_and_gives_the_default_for_a_missing_file()
    {
        var fallback = new XML.SectionRoot();

        Assert.Same(fallback, XmlFiles.readXml(dir.path + "none.xml", fallback));
        Assert.Contains("Could not load file: " + dir.path + "none.xml", log.lines);
    }

    [Fact]
    public void Read_xml_refuses_document_type_declarations()
    {
        string path = dir.file("entities.xml",
            "<?xml version=\"1.0\"?><!DOCTYPE data [<!ENTITY e \"boom\">]><data><section><id_section>&e;</id_section></section></data>");

        Assert.Null(XmlFiles.readXml<XML.SectionRoot>(path));
        Assert.Contains("Could not load file: " + path, log.lines);
    }

    [Fact]
    public void Read_xml_refuses_a_file_beyond_the_size_limit()
    {
        string path = dir.path + "huge.xml";
        using (var f = new FileStream(path, FileMode.Create))
        {
            f.Write("<data>"u8);
            f.SetLength(XmlFiles.MAX_XML_BYTES + 1);
        }

        Assert.Null(XmlFiles.readXml<XML.LightRoot>(path));
        Assert.Contains(log.lines, l => l.Contains("too large"));
        Assert.Contains("Could not load file: " + path, log.lines);
    }

    [Theory]
    [InlineData("files/a.ies", true)]
    [InlineData("files/sub/../a.ies", false)]
    [InlineData("../outside", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("C:\\x", false)]
    [InlineData("files\\..\\..\\x", false)]
    [InlineData("files/\0a", false)]
    public void Resolve_inside_keeps_names_in_their_folder(string relative, bool inside)
    {
        string? full = Folders.resolveInside(dir.path + "cat", relative);

        Assert.Equal(inside, full != null);
        if (inside) Assert.Equal(Path.GetFullPath(dir.path + "cat/" + relative), full);
    }

    [Fact]
    public void Resolve_inside_refuses_a_link_on_the_way()
    {
        dir.file("secret/key.txt", "secret");
        Directory.CreateDirectory(dir.path + "cat");
        Directory.CreateSymbolicLink(dir.path + "cat/files", dir.path + "secret");

        Assert.Null(Folders.resolveInside(dir.path + "cat", "files/key.txt"));
    }
}
