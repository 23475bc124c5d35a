// ProjectCatalog: the catalog of template projects.
//
// Reads "preload/projects.xml" of its folder, keeps the templates by identifier in file order,
// and unpacks the files attached inside each template's project file into
// "projectFiles/<project file name>/". Template file names and attached-file names come from
// downloaded files: each is resolved inside its folder and rejected with a log line when it
// would leave it.
using Engine.Logging;

namespace Scene.Catalogs;

public class ProjectCatalog : CatalogBase
{
    public string path = "";
    public XML.ProjectTemplateRoot projectsRoot = new();
    public readonly Dictionary<string, XML.ProjectTemplate> templateById = new();
    // Keeps the file order of templateById's values.
    readonly List<XML.ProjectTemplate> templateOrder = new();

    /// <summary>The catalog's own files in its preload folder.</summary>
    public static readonly string[] FILES = { "projects.xml" };

    public void load(string path)
    {
        this.path = path;
        Log.Info("Load project template's catalog: " + path);
        try
        {
            if (withinSizeLimit(path, FILES, "the catalog is not read"))
                projectsRoot = XmlFiles.readXml(path + PRELOAD_PATH + "projects.xml", projectsRoot);
        }
        catch (Exception e)
        {
            Log.Error("Can not load project catalog by path: " + path + PRELOAD_PATH + " " + e.Message);
        }
        try
        {
            templateById.Clear();
            templateOrder.Clear();
            foreach (XML.ProjectTemplate t in projectsRoot.templates)
            {
                templateById.Add(t.id!, t);
                templateOrder.Add(t);
            }
        }
        catch (Exception e)
        {
            Log.Error("Can not update projects cache: " + e.Message);
        }
    }

    /// <summary>The templates in the order they were read.</summary>
    public List<XML.ProjectTemplate> getTemplates() => new(templateOrder);

    public string getProjectFile(string projectFileName) => filesEntry(projectFileName);
    public string getProjectIconPath(string iconName) => filesEntry(iconName);

    public string getProjectFilesPath() => path + "projectFiles/";

    public string getUnpackedProjectFilesDir(string fileName) => getProjectFilesPath() + fileName + Path.DirectorySeparatorChar;

    // path + "files/" + name, or "" when the name would leave the catalog folder.
    string filesEntry(string name)
    {
        if (name == null) return path + FILES_PATH;
        if (Folders.resolveInside(path + FILES_PATH, name) == null)
        {
            Log.Error("Rejected a template file name outside the catalog folder: " + name);
            return "";
        }
        return path + FILES_PATH + name;
    }

    /// <summary>
    /// Unpacks the files attached inside every template's project file into its own folder
    /// under "projectFiles/". An unreadable project is passed over; other errors go to the caller.
    /// </summary>
    public void saveAllUsedFiles()
    {
        if (string.IsNullOrEmpty(path)) return;
        string unpackRoot = getProjectFilesPath();
        Folders.deleteAndCreateDirectory(unpackRoot);
        IProjectFilesReader reader = ProjectFilesReader.of(Engine.Scene.World.Current);
        foreach (XML.ProjectTemplate t in getTemplates())
        {
            if (string.IsNullOrEmpty(t.fileName)) continue;
            string projectFile = getProjectFile(t.fileName);
            if (projectFile == "") continue;
            XML.Files? files = reader.read(projectFile);
            if (files == null) continue;
            if (Folders.resolveInside(unpackRoot, t.fileName) == null)
            {
                Log.Error("Rejected a template file name outside the catalog folder: " + t.fileName);
                continue;
            }
            string d = getUnpackedProjectFilesDir(t.fileName);
            foreach (XML.FileData entry in files.files)
            {
                string relDir = (entry.path ?? "").TrimStart('/');
                string? dir = relDir == "" ? Path.GetFullPath(d) : Folders.resolveInside(d, relDir);
                string? target = dir == null || string.IsNullOrEmpty(entry.name) ? null : Folders.resolveInside(d, relDir == "" ? entry.name : relDir.TrimEnd('/') + "/" + entry.name);
                if (dir == null || (entry.bytes != null && target == null))
                {
                    Log.Error("Rejected an attached file name outside the project folder: " + relDir + entry.name);
                    continue;
                }
                Directory.CreateDirectory(dir);
                if (entry.bytes != null && target != null)
                {
                    // A name with folders in it ("a/b.png") still lands inside D.
                    Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                    File.WriteAllBytes(target, entry.bytes);
                }
            }
        }
    }
}
