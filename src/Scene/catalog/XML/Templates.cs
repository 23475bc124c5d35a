// Project templates ("projects.xml"): the template projects offered for a new project.
using System.Xml.Serialization;

namespace XML;

[XmlRoot("data")]
public class ProjectTemplateRoot
{
    [XmlElement("project")]
    public List<ProjectTemplate> templates = new();

    public ProjectTemplateRoot deepCopy()
    {
        var copy = new ProjectTemplateRoot();
        foreach (ProjectTemplate t in templates) copy.templates.Add(t.deepCopy());
        return copy;
    }
}

public class ProjectTemplate
{
    [XmlElement("id")] public string? id;
    [XmlElement("name")] public string? name;
    [XmlElement("icon")] public string? icon;
    [XmlElement("file")] public string? fileName;

    public ProjectTemplate deepCopy() => new() { id = id, name = name, icon = icon, fileName = fileName };
}
