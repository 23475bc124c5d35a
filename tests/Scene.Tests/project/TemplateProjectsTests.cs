using System.Xml;

/// <summary>The template projects shipped with the default catalog.</summary>
public class TemplateProjectsTests
{
    static readonly string Assets = Path.Combine(AppContext.BaseDirectory, "assets", "catalog");

    public static TheoryData<string> templateFiles()
    {
        var data = new TheoryData<string>();
        var doc = new XmlDocument();
        doc.Load(Path.Combine(Assets, "projects", "preload", "projects.xml"));
        foreach (XmlNode n in doc.SelectNodes("/data/project/file")!) data.Add(n.InnerText);
        return data;
    }

    [Theory]
    [MemberData(nameof(templateFiles))]
    public void Every_named_template_is_a_complete_project_of_catalog_luminaires(string fileName)
    {
        SceneDTO? t = ProjectFile.read(Path.Combine(Assets, "projects", "files", fileName));
        Assert.NotNull(t);
        Assert.Equal(SceneDTO.VERSION, t.version);
        Assert.NotEmpty(t.roads);
        Assert.True(t.lights.Count >= 4);
        Assert.True(t.decors.Count >= 4);

        var catalog = new Catalog();
        catalog.load(Path.Combine(Assets, "lights") + "/", "");
        var embedded = new Catalog();
        embedded.load(t.lightGroupRoot!, t.lightRoot!, t.paramDescrRoot!);
        foreach (LightDTO l in t.lights)
        {
            Assert.NotNull(catalog.getLight(l.id!));
            Assert.NotNull(embedded.getGroupByLight(l.id!));
            Assert.Equal(catalog.getLight(l.id!)!.name, l.lightType);
            Assert.Contains(l.objectType, new[] { "LIGHT", "LIGHT_MAST", "LIGHT_TORCHERE" });
        }
        // Everything lies on the default 100 m working area.
        var points = t.roads.SelectMany(r => r.points).Concat(t.lights.Select(l => l.startPosition))
            .Concat(t.decors.Select(d => d.center)).Concat(t.squares.Select(s => s.center));
        Assert.All(points, p => Assert.True(Math.Abs(p.X) <= 50 && Math.Abs(p.Z) <= 50 && p.Y == 0, p.ToString()));
        Assert.All(t.decors, d => Assert.True(ObjectType.decorations.Contains(ObjectType.fromString(d.objectType!)), d.objectType));

        // The IES file of every luminaire travels with the project, byte for byte.
        foreach (XML.LightDescription m in t.lightRoot!.lightDescrs)
        {
            XML.FileData f = Assert.Single(t.files!.files, f => f.name == m.ies);
            Assert.Equal(File.ReadAllBytes(Path.Combine(Assets, "lights", "files", m.ies!)), f.bytes);
        }
        Assert.All(t.files!.files, f => Assert.NotEmpty(f.bytes!));
    }
}
