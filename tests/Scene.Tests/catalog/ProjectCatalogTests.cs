using System.Text;

public class ProjectCatalogTests : IDisposable
{
    readonly TempDir dir = new();
    readonly LogCapture log = new();

    public void Dispose()
    {
        log.Dispose();
        dir.Dispose();
    }

    static string Template(string id, string file) =>
        $"<project><id>{id}</id><name>Шаблон {id}</name><icon>{id}.png</icon><file>{file}</file></project>";

    void WriteTemplates(params string[] templates) =>
        dir.file("preload/projects.xml", CatalogFixture.Head + "<data>" + string.Concat(templates) + "</data>");

    static string FileData(string? path, string? name, string? text) =>
        "<FileData>" + (path == null ? "" : $"<path>{path}</path>") + (name == null ? "" : $"<name>{name}</name>") +
        (text == null ? "" : $"<bytes>{Convert.ToBase64String(Encoding.UTF8.GetBytes(text))}</bytes>") + "</FileData>";

    static string Project(params string[] entries) =>
        CatalogFixture.Head + "<SceneDTO version=\"1.0\"><lines /><lights><LightDTO id=\"L1\" /></lights>" +
        "<files><files>" + string.Concat(entries) + "</files></files></SceneDTO>";

    ProjectCatalog Load()
    {
        var c = new ProjectCatalog();
        c.load(dir.path);
        return c;
    }

    [Fact]
    public void Templates_come_in_file_order_and_name_their_files()
    {
        WriteTemplates(Template("B", "b.xml"), Template("A", "a.xml"), Template("C", "c.xml"));

        ProjectCatalog c = Load();

        Assert.Equal(new[] { "B", "A", "C" }, c.getTemplates().Select(t => t.id));
        Assert.Equal("a.xml", c.templateById["A"].fileName);
        Assert.Contains("Load project template's catalog: " + dir.path, log.lines);
        Assert.Equal(dir.path + "files/a.xml", c.getProjectFile("a.xml"));
        Assert.Equal(dir.path + "files/A.png", c.getProjectIconPath("A.png"));
        Assert.Equal(dir.path + "projectFiles/", c.getProjectFilesPath());
        Assert.Equal(dir.path + "projectFiles/a.xml" + Path.DirectorySeparatorChar, c.getUnpackedProjectFilesDir("a.xml"));
    }

    [Fact]
    public void A_repeated_identifier_stops_the_rebuild_and_keeps_the_templates_before_it()
    {
        WriteTemplates(Template("A", "a.xml"), Template("B", "b.xml"), Template("A", "c.xml"), Template("D", "d.xml"));

        ProjectCatalog c = Load();

        Assert.Contains(log.lines, l => l.StartsWith("Can not update projects cache: ", StringComparison.Ordinal));
        Assert.Equal(new[] { "A", "B" }, c.getTemplates().Select(t => t.id));
        Assert.Equal(4, c.projectsRoot.templates.Count);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("<data><project><id>A</id>")]
    public void A_missing_or_broken_list_keeps_the_previous_templates(string? content)
    {
        WriteTemplates(Template("A", "a.xml"));
        ProjectCatalog c = Load();
        File.Delete(dir.path + "preload/projects.xml");
        if (content != null) dir.file("preload/projects.xml", content);

        c.load(dir.path);

        Assert.Contains("Could not load file: " + dir.path + "preload/projects.xml", log.lines);
        Assert.Equal(new[] { "A" }, c.getTemplates().Select(t => t.id));
    }

    [Fact]
    public void Template_file_names_outside_the_catalog_folder_are_refused()
    {
        WriteTemplates(Template("A", "a.xml"));
        ProjectCatalog c = Load();

        Assert.Equal("", c.getProjectFile("../../outside.xml"));
        Assert.Equal("", c.getProjectIconPath("/etc/passwd"));
        Assert.Contains(log.lines, l => l.Contains("outside the catalog folder"));
    }

    [Fact]
    public void Save_all_used_files_unpacks_every_template_into_its_own_folder()
    {
        WriteTemplates(Template("MISSING", "missing.xml"), Template("A", "a.xml"), Template("BROKEN", "broken.xml"), Template("B", "b.xml"));
        dir.file("files/a.xml", Project(FileData("files/", "a.ies", "ies A"), FileData("preload/", "a_s.png", "thumb A"), FileData("files/", "empty.png", null)));
        dir.file("files/broken.xml", "<SceneDTO><files>");
        dir.file("files/b.xml", Project(FileData("/files", "b.ies", "ies B"), FileData(null, "root.txt", "at the top")));
        dir.file("projectFiles/stale/old.txt", "left by the previous templates");
        ProjectCatalog c = Load();

        c.saveAllUsedFiles();

        string a = c.getUnpackedProjectFilesDir("a.xml"), b = c.getUnpackedProjectFilesDir("b.xml");
        Assert.Equal("ies A", File.ReadAllText(a + "files/a.ies"));
        Assert.Equal("thumb A", File.ReadAllText(a + "preload/a_s.png"));
        Assert.False(File.Exists(a + "files/empty.png"));
        Assert.Equal("ies B", File.ReadAllText(b + "files/b.ies"));
        Assert.Equal("at the top", File.ReadAllText(b + "root.txt"));
        Assert.False(Directory.Exists(dir.path + "projectFiles/stale"));
        Assert.False(Directory.Exists(c.getUnpackedProjectFilesDir("missing.xml")));
        Assert.Contains("Could not load file: " + dir.path + "files/missing.xml", log.lines);
    }

    [Theory]
    [InlineData("../../", "escaped.txt")]
    [InlineData("files/", "../../../escaped.txt")]
    [InlineData("/../../", "escaped.txt")]
    public void Attached_files_cannot_leave_their_template_folder(string path, string name)
    {
        WriteTemplates(Template("A", "a.xml"));
        dir.file("files/a.xml", Project(FileData(path, name, "hostile"), FileData("files/", "good.ies", "fine")));
        ProjectCatalog c = Load();

        c.saveAllUsedFiles();

        Assert.Empty(Directory.GetFiles(dir.path, "escaped.txt", SearchOption.AllDirectories));
        Assert.Equal("fine", File.ReadAllText(c.getUnpackedProjectFilesDir("a.xml") + "files/good.ies"));
        Assert.Contains(log.lines, l => l.Contains("outside the project folder"));
    }

    [Fact]
    public void A_template_file_name_that_leaves_the_folder_unpacks_nothing()
    {
        dir.file("outside.xml", Project(FileData("files/", "x.ies", "x")));
        WriteTemplates(Template("A", "../outside.xml"));
        ProjectCatalog c = Load();

        c.saveAllUsedFiles();

        Assert.Empty(Directory.GetFiles(dir.path, "x.ies", SearchOption.AllDirectories));
    }

    [Fact]
    public void Save_all_used_files_does_nothing_before_a_load()
    {
        var c = new ProjectCatalog();

        c.saveAllUsedFiles();

        Assert.Empty(log.lines);
    }
}
