// WorkbenchActions: what the menu items and their shortcuts do, each through the host commands:
// projects (new, open, save, save as), the report, the views and the calculation. Anything that
// would drop unsaved changes asks first.
namespace App.Workbench;

public sealed class WorkbenchActions
{
    public const string XmlExtension = ".xml", PdfExtension = ".pdf", DxfExtension = ".dxf";
    public const string OpeningHint = "Открывается проект ", TemplateOpeningHint = "Открывается шаблон ", SavingHint = "Сохраняется проект ";
    public const string ExportingHint = "Записывается чертёж DXF ";
    public const string ProjectsFolderName = "my-projects", NewProjectName = "Новый проект";
    readonly WorkbenchContext c;

    public WorkbenchActions(WorkbenchContext context) => c = context;

    SceneEvents Events => c.Events;

    void UnlessUnsaved(string what, Action action)
    {
        if (Events.Status.Modified) c.Messages.Ask("Проект изменён", $"Изменения не сохранены. {what}?", action);
        else action();
    }

    public void NewProject() => UnlessUnsaved("Создать новый проект без сохранения", () =>
    {
        c.Send(CommandText.Value("create_project", ""));
        c.ProjectPath = "";
        c.Hint = "Новый проект: выберите дорогу в палитре слева.";
    });

    public void Open() => UnlessUnsaved("Открыть другой проект без сохранения", () =>
        c.Dialog = new FileDialog("Открыть проект", FileDialogMode.Open, XmlExtension, StartFolder(), c.Recent.Paths, c.Messages, Load, ProjectsFolder()));

    /// <summary>A project from the recent list; one that is gone is said so and dropped from the list.</summary>
    public void OpenRecent(string path) => UnlessUnsaved("Открыть другой проект без сохранения", () =>
    {
        if (File.Exists(path)) Load(path);
        else
        {
            c.Recent.Remove(path);
            c.Messages.Inform("Проект не найден", "Файла больше нет: " + path);
        }
    });

    public void Load(string path)
    {
        // The project file follows the command (a template opens as a new project); the recent
        // list takes it once it has loaded.
        c.Open(path);
        c.Hint = OpeningHint + Path.GetFileName(path);
    }

    /// <summary>A template opens as a new project: saving asks for a file, so the template stays as it is.</summary>
    public void OpenTemplate(string file, string name)
    {
        c.Send(CommandText.Value("load", file));
        c.Hint = TemplateOpeningHint + name;
    }

    public void Save()
    {
        if (Loading()) return;
        if (c.ProjectPath.Length == 0) SaveAs();
        else SaveTo(c.ProjectPath);
    }

    /// <summary>Opens in the project's folder with its name; a project without a file gets a free name in the projects folder.</summary>
    public void SaveAs()
    {
        if (Loading()) return;
        c.Dialog = new FileDialog("Сохранить проект как", FileDialogMode.Save, XmlExtension,
            ProposedFile(c.ProjectPath, ProjectName(), ProjectsFolder(), XmlExtension), c.Recent.Paths, c.Messages, SaveTo, ProjectsFolder());
    }

    /// <summary>
    /// While a project is being loaded nothing is saved: the scene would save only once the load
    /// is built, over the file being loaded, with whatever the load had to leave out, before the
    /// user could hear of it.
    /// </summary>
    bool Loading()
    {
        if (!Events.ProjectBlocked) return false;
        c.Hint = SaveWhileLoadingHint;
        return true;
    }

    public const string SaveWhileLoadingHint = "Проект загружается: сохранить его можно, когда он загрузится.";

    public void SaveTo(string path)
    {
        c.SaveTo(path);
        // The scene's answer tells whether it was written (SceneGuide).
        c.Hint = SavingHint + path;
    }

    /// <summary>
    /// Opens beside the project, named after it (a project without a file: where Open starts).
    /// Never in the data folder's reports/, which the program empties at every start.
    /// </summary>
    public void Report() =>
        c.Dialog = new FileDialog("Сохранить отчёт PDF", FileDialogMode.Save, PdfExtension, BesideProject("Отчёт", PdfExtension),
            Array.Empty<string>(), c.Messages, path => UnlessInReports(path, "отчёт", WriteReport), ProjectsFolder());

    /// <summary>The plan as a DXF drawing: the file dialog opens as the report's does; the scene refuses the program's own folders and says so.</summary>
    public void ExportDxf() =>
        c.Dialog = new FileDialog("Экспорт плана в DXF", FileDialogMode.Save, DxfExtension, BesideProject("План", DxfExtension),
            Array.Empty<string>(), c.Messages, WriteDxf, ProjectsFolder());

    public void WriteDxf(string path)
    {
        c.Send(CommandText.Value("export_dxf", path));
        // The scene's answer tells whether it was written (SceneGuide).
        c.Hint = ExportingHint + path;
    }

    /// <summary>A file beside the project, named after it; without a project file, where Open starts, named after the template or <paramref name="fallback"/>.</summary>
    string BesideProject(string fallback, string extension)
    {
        string folder = c.ProjectPath.Length > 0 ? Path.GetDirectoryName(Path.GetFullPath(c.ProjectPath)) ?? StartFolder() : StartFolder();
        string name = c.ProjectPath.Length > 0 ? Path.GetFileNameWithoutExtension(c.ProjectPath) : ProjectName() is { Length: > 0 } n ? n : fallback;
        return Path.Combine(folder, FileStem(name, fallback) + extension);
    }

    /// <summary>Writes at once, or after asking when the path lies in the reports folder, which the program empties at every start.</summary>
    void UnlessInReports(string path, string what, Action<string> write)
    {
        if (IsInside(path, ReportsFolder))
            c.Messages.Ask("Папка очищается при запуске", "Папка " + ReportsFolder + " очищается при каждом запуске программы, " + what + " в ней будет удалён. Сохранить всё же?",
                () => write(path));
        else write(path);
    }

    public void WriteReport(string path)
    {
        c.Send(CommandText.Value("generate_pdf", path));
        c.Events.PdfStarted();
        c.Hint = "Пишется отчёт " + path;
    }

    public void CancelReport()
    {
        c.Send(CommandText.Value("cancel_pdf", ""));
        c.Events.PdfCancelled();
        c.Hint = "Отчёт отменён.";
    }

    public void Exit() => UnlessUnsaved("Выйти без сохранения", () => c.ExitRequested = true);

    public void Calculate()
    {
        c.Send("calculate_light");
        c.Hint = "Расчёт освещённости...";
    }

    public void Photometry(bool on)
    {
        if (on)
        {
            string id = c.Events.Editing?.Fields.GetValueOrDefault("id") is { Length: > 0 } edited ? edited : c.Events.Parameter("current_light_id");
            if (id.Length > 0) c.Send(CommandText.Value("photometry_light_id", id));
            c.PhotometryId = id;
            c.Send(CommandText.Value("photometry_mode", true));
            c.Send(CommandText.Of("render_kss", ("width", PhotometryWindow.PictureWidth), ("rawData", false)));
        }
        else
        {
            c.Send(CommandText.Value("photometry_mode", false));
        }
        c.PhotometryOpen = on;
    }

    /// <summary>In photometry mode: another luminaire's solid and diagrams.</summary>
    public void ShowPhotometryOf(string id)
    {
        c.Send(CommandText.Value("photometry_light_id", id));
        c.PhotometryId = id;
        c.Send(CommandText.Of("render_kss", ("width", PhotometryWindow.PictureWidth), ("rawData", false)));
    }

    public void View(string command)
    {
        if (c.PhotometryOpen) Photometry(false);
        c.Send(command);
    }

    string StartFolder()
    {
        if (c.ProjectPath.Length > 0) return Path.GetDirectoryName(c.ProjectPath) ?? c.Data;
        if (c.Recent.Paths.FirstOrDefault() is { } last && Path.GetDirectoryName(last) is { } folder && Directory.Exists(folder)) return folder;
        return ProjectsFolder();
    }

    /// <summary>The data folder's reports/, emptied at every start.</summary>
    string ReportsFolder => Path.Combine(c.Data, "reports");

    /// <summary>Where projects without a file of their own are proposed to go: the data folder's my-projects/, made when first proposed.</summary>
    string ProjectsFolder()
    {
        string folder = Path.Combine(c.Data, ProjectsFolderName);
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The dialog then shows an empty folder and says so when the user saves.
            Engine.Logging.Log.Warning("Cannot make the projects folder " + folder + ": " + e.Message);
        }
        return folder;
    }

    /// <summary>The name of the template the shown project was opened from, as the catalog names it; empty for any other project.</summary>
    string ProjectName()
    {
        if (c.TemplatePath.Length == 0) return "";
        string file = Path.GetFileName(c.TemplatePath);
        return c.Events.Catalog?.Templates.FirstOrDefault(t => string.Equals(Path.GetFileName(t.FileName), file, StringComparison.Ordinal))?.Name
            ?? Path.GetFileNameWithoutExtension(file);
    }

    /// <summary>
    /// The file "Save as" proposes: the project's own file; for a project without one, a name not
    /// yet taken in the projects folder, after the template it was opened from, else "Новый проект".
    /// </summary>
    public static string ProposedFile(string projectPath, string templateName, string projectsFolder, string extension)
    {
        if (projectPath.Length > 0) return projectPath;
        string stem = FileStem(templateName, NewProjectName);
        string path = Path.Combine(projectsFolder, stem + extension);
        for (int i = 2; File.Exists(path) || Directory.Exists(path); i++) path = Path.Combine(projectsFolder, stem + " " + i + extension);
        return path;
    }

    /// <summary>A name as a file name: characters no file name may hold become spaces; an empty result is the fallback.</summary>
    static string FileStem(string name, string fallback)
    {
        char[] bad = Path.GetInvalidFileNameChars();
        string stem = string.Join(" ", new string(name.Select(ch => Array.IndexOf(bad, ch) >= 0 || char.IsControl(ch) ? ' ' : ch).ToArray())
            .Split(' ', StringSplitOptions.RemoveEmptyEntries)).Trim('.', ' ');
        return stem.Length > 0 ? stem : fallback;
    }

    static bool IsInside(string path, string folder)
    {
        string root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder)) + Path.DirectorySeparatorChar;
        return Path.GetFullPath(path).StartsWith(root, StringComparison.Ordinal);
    }
}
