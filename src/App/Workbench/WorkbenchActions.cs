// WorkbenchActions: what the menu items and their shortcuts do, each through the host commands:
// projects (new, open, save, save as), the report, the views and the calculation. Anything that
// would drop unsaved changes asks first.
namespace App.Workbench;

public sealed class WorkbenchActions
{
    public const string XmlExtension = ".xml", PdfExtension = ".pdf";
    public const string OpeningHint = "Открывается проект ", SavingHint = "Сохраняется проект ";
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
        c.Dialog = new FileDialog("Открыть проект", FileDialogMode.Open, XmlExtension, StartFolder(), c.Recent.Paths, c.Messages, Load));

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

    public void Save()
    {
        if (Loading()) return;
        if (c.ProjectPath.Length == 0) SaveAs();
        else SaveTo(c.ProjectPath);
    }

    public void SaveAs()
    {
        if (Loading()) return;
        c.Dialog = new FileDialog("Сохранить проект как", FileDialogMode.Save, XmlExtension,
            c.ProjectPath.Length > 0 ? c.ProjectPath : StartFolder(), c.Recent.Paths, c.Messages, SaveTo);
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
        c.Send(CommandText.Value("save", path));
        c.ProjectPath = path;
        c.Recent.Add(path);
        // The scene's answer tells whether it was written (SceneGuide).
        c.Hint = SavingHint + path;
    }

    public void Report()
    {
        // Offered beside the project (or where Open and Save as start), never in the data folder's
        // "reports", which the scene empties at every start.
        string name = (c.ProjectPath.Length > 0 ? Path.GetFileNameWithoutExtension(c.ProjectPath) : "Отчёт") + PdfExtension;
        c.Dialog = new FileDialog("Сохранить отчёт PDF", FileDialogMode.Save, PdfExtension, Path.Combine(StartFolder(), name), Array.Empty<string>(), c.Messages, WriteReport);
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
        return Environment.GetFolderPath(Environment.SpecialFolder.UserProfile) is { Length: > 0 } home ? home : c.Data;
    }
}
