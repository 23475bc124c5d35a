// WorkbenchContext: what every workbench window shares: the scene's events as state, the one way
// to the scene (command texts, as a host sends them), pictures as ImGui textures, the dialogs,
// the layout of the screen and the hint in the status bar.
using Engine.Storage;

namespace App.Workbench;

/// <summary>Pictures shown by the workbench (group photos, texture previews, diagrams) as ImGui texture ids.</summary>
public interface IWorkbenchPictures
{
    (IntPtr Id, int Width, int Height) Load(string file);
}

public sealed class WorkbenchContext
{
    /// <summary>Commands after which the plan is idle again, so that a long press picks an object to edit.</summary>
    static readonly HashSet<string> BackToPlan = new(StringComparer.Ordinal)
    {
        "finish_operation", "delete", "calculate_light", "create_project", "2d_mode", "cancel_road",
    };

    /// <summary>Commands after which the scene has closed the editor (it sends no event for that).</summary>
    static readonly HashSet<string> ClosingCommands = new(StringComparer.Ordinal)
    {
        "finish_operation", "delete", "2d_mode", "3d_mode", "calculate_light", "create_project", "load", "select_mode", "edit_object", "cancel_road",
    };

    readonly Action<string> send;

    public WorkbenchContext(SceneEvents events, Action<string> send, IWorkbenchPictures pictures, Preferences preferences, string assets, string data)
    {
        Events = events;
        this.send = send;
        Pictures = pictures;
        Preferences = preferences;
        Assets = assets;
        Data = data;
        Recent = new RecentProjects(preferences);
    }

    public SceneEvents Events { get; }
    public IWorkbenchPictures Pictures { get; }
    public Preferences Preferences { get; }
    public RecentProjects Recent { get; }
    public string Assets { get; }
    public string Data { get; }
    public FileDialog? Dialog { get; set; }
    public MessageBox Messages { get; } = new();
    /// <summary>What the user is asked to do next, shown in the status bar.</summary>
    public string Hint { get; set; } = "";
    /// <summary>The project file the workbench last opened or saved; empty for a new project.</summary>
    public string ProjectPath { get; set; } = "";
    /// <summary>The template the shown project was opened from (it has no file of its own); empty for any other project.</summary>
    public string TemplatePath { get; private set; } = "";
    /// <summary>The kind the palette asked the scene to place, until the placing ends.</summary>
    public string Placing { get; set; } = "";
    public bool ConsoleOpen { get; set; }
    /// <summary>The 3D view is shown (objects are picked on the plan only).</summary>
    public bool In3D { get; set; }
    /// <summary>Set when the plan became idle; the workbench then puts it into picking.</summary>
    public bool PickPending { get; set; }
    public bool PhotometryOpen { get; set; }
    /// <summary>The luminaire the photometry window shows (the scene does not echo that parameter).</summary>
    public string PhotometryId { get; set; } = "";
    public bool SettingsOpen { get; set; }
    /// <summary>The dialog "Ряд светильников" is open.</summary>
    public bool LightRowOpen { get; set; }
    /// <summary>The frame-rate display is on (the scene sends no event for it).</summary>
    public bool FpsShown { get; set; }
    /// <summary>The lighting follows edits as they are made (the scene sends no event for it).</summary>
    public bool LiveCalculation { get; private set; }
    public bool ExitRequested { get; set; }

    /// <summary>Sends one command text to the scene, as a host does.</summary>
    public void Send(string text)
    {
        send(text);
        FollowHostCommand(text);
        string word = CommandWord(text);
        if (word == "3d_mode") In3D = true;
        else if (word is "2d_mode" or "calculate_light" or "create_project" or "load" or "select_mode" or "edit_object" or "cancel_road") In3D = false;
        if (BackToPlan.Contains(word) && !In3D) PickPending = true;
        if (!ClosingCommands.Contains(word)) return;
        Events.EditClosed();
        if (word is not ("select_mode" or "edit_object")) Placing = "";
    }

    public void Send(string name, params (string Key, object? Value)[] fields) => Send(CommandText.Of(name, fields));

    /// <summary>
    /// A command sent to the scene, by the workbench or by another host (the script, the console,
    /// the start-up project): the project file it opens or saves becomes the workbench's, so the
    /// status bar names it and "Save" writes there and not over the file the workbench had open.
    /// A template opens as a new project, so saving never writes into the template catalog. A
    /// load that fails gives the file back to the project still shown (SettleLoads), so "Save"
    /// never writes that project over the file that could not be read. A frame-rate switch moves
    /// the menu's tick with the display.
    /// </summary>
    public void FollowHostCommand(string text) => FollowHostCommand(text, startUp: false);

    /// <summary>The project the program opens at start-up, as a load.</summary>
    public void FollowStartUpProject(string path) => FollowHostCommand(CommandText.Value("load", path), startUp: true);

    /// <summary>
    /// Sends a load of the project the user chose (Open, the recent list); its file joins the
    /// recent projects only once the scene has loaded it (with losses too, since it can be worked
    /// with), never when it could not be loaded.
    /// </summary>
    public void Open(string path)
    {
        opening = path;
        try
        {
            Send(CommandText.Value("load", path));
        }
        finally
        {
            opening = null;
        }
    }

    /// <summary>The file of the load the user chose while its command is being sent.</summary>
    string? opening;

    /// <summary>
    /// Sends a save the user chose (Save, Save as); its file joins the recent projects only once
    /// the scene has written it.
    /// </summary>
    public void SaveTo(string path)
    {
        saving = path;
        try
        {
            Send(CommandText.Value("save", path));
        }
        finally
        {
            saving = null;
        }
    }

    /// <summary>The file of the save the user chose while its command is being sent.</summary>
    string? saving;

    /// <summary>
    /// Loads sent and not answered yet, oldest first: the file each gave the workbench, and the
    /// file that joins the recent projects when it loads (null for another host's load).
    /// </summary>
    readonly Queue<(string Path, bool StartUp, string? Recent)> loads = new();
    /// <summary>Saves and new projects sent and not answered yet, oldest first: the file each goes to ("" for a new project).</summary>
    readonly Queue<(string Path, bool Recent)> saves = new();
    /// <summary>The file of the project the scene shows, as far as its answers have told.</summary>
    string shownPath = "";
    /// <summary>The recent projects before the load settled last added its file, and that file (until the next answer).</summary>
    IReadOnlyList<string>? recentBefore;
    string? recentAdded;

    /// <summary>Folds in the scene's answers to loads and saves (once a frame, after the events were applied).</summary>
    public void SettleLoads()
    {
        while (Events.TryTakeProjectOutcome(out ProjectOutcome outcome))
        {
            if (outcome == ProjectOutcome.BuildFailed)
            {
                // The load settled last broke off while it was built: the scene shows an empty new
                // project, which must not be saved over that file, and the file did not load.
                if (loads.Count == 0 && ProjectPath == shownPath) ProjectPath = "";
                shownPath = "";
                if (recentBefore != null && recentAdded != null) Recent.TakeBack(recentAdded, recentBefore);
                recentBefore = null;
                continue;
            }
            recentBefore = null;
            if (outcome == ProjectOutcome.NotSaved)
            {
                // A save that wrote nothing: the file is again the one the shown project came from
                // (none for a project never saved), so the status bar never calls it saved there.
                string failed = saves.Count > 0 ? saves.Dequeue().Path : ProjectPath;
                if (loads.Count == 0 && ProjectPath == failed) ProjectPath = shownPath;
                continue;
            }
            if (loads.Count == 0 || (outcome == ProjectOutcome.Loaded && !loads.Peek().StartUp))
            {
                // A save's or a new project's answer: the file it went to is the one shown.
                if (outcome == ProjectOutcome.Loaded && saves.Count > 0)
                {
                    (shownPath, bool remember) = saves.Dequeue();
                    // A file the user saved to joins the recent projects once it is written.
                    if (remember) Recent.Add(shownPath);
                }
                else if (outcome == ProjectOutcome.Loaded && loads.Count == 0) shownPath = ProjectPath;
                continue;
            }
            (string path, _, string? recent) = loads.Dequeue();
            if (outcome != ProjectOutcome.NotLoaded)
            {
                shownPath = path;
                if (recent != null)
                {
                    recentBefore = Recent.Paths;
                    recentAdded = recent;
                    Recent.Add(recent);
                }
            }
            else if (loads.Count == 0 && ProjectPath == path) ProjectPath = shownPath;
        }
    }

    void FollowHostCommand(string text, bool startUp)
    {
        string word = CommandWord(text);
        if (word == "show_fps")
        {
            // A bare word or an empty value toggles the display; a value that is no switch changes nothing.
            FpsShown = SwitchValue(text) ?? (CommandValueText(text).Length == 0 ? !FpsShown : FpsShown);
            return;
        }
        if (word == "live_calculation")
        {
            // The scene takes only a switch; anything else changes nothing there either.
            LiveCalculation = SwitchValue(text) ?? LiveCalculation;
            return;
        }
        if (word == "create_project")
        {
            ProjectPath = "";
            TemplatePath = "";
            saves.Enqueue(("", false));
            return;
        }
        if (word is not ("load" or "save") || CommandValue(text) is not { Length: > 0 } path) return;
        bool template = word == "load" && IsTemplate(path);
        ProjectPath = template ? "" : path;
        TemplatePath = template ? path : "";
        if (word == "load") loads.Enqueue((ProjectPath, startUp, opening == path ? path : null));
        else saves.Enqueue((path, saving == path));
    }

    /// <summary>A command's value, trimmed and lower-cased; empty for a bare word or a command without one.</summary>
    static string CommandValueText(string text) =>
        ((text.Trim().StartsWith('{') ? CommandValue(text) : null) ?? "").Trim().ToLowerInvariant();

    /// <summary>The switch a command's value gives ("true"/"1", "false"/"0"); null for anything else.</summary>
    static bool? SwitchValue(string text) => CommandValueText(text) switch
    {
        "true" or "1" => true,
        "false" or "0" => false,
        _ => null,
    };

    bool IsTemplate(string path)
    {
        try
        {
            string full = Path.GetFullPath(path);
            return new[] { Path.Combine(Data, "projects"), Path.Combine(Assets, "catalog", "projects") }.Any(folder =>
                full.StartsWith(Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder)) + Path.DirectorySeparatorChar, StringComparison.Ordinal));
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            // No path the scene could load either.
            return false;
        }
    }

    /// <summary>The text "value" of a JSON command text; null when it has none.</summary>
    static string? CommandValue(string text)
    {
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(text.Trim());
            if (doc.RootElement.ValueKind != System.Text.Json.JsonValueKind.Object || !doc.RootElement.TryGetProperty("value", out var v)) return null;
            return v.ValueKind switch
            {
                System.Text.Json.JsonValueKind.String => v.GetString(),
                System.Text.Json.JsonValueKind.True or System.Text.Json.JsonValueKind.False or System.Text.Json.JsonValueKind.Number => v.GetRawText(),
                _ => null,
            };
        }
        catch (System.Text.Json.JsonException)
        {
            return null;
        }
    }

    /// <summary>The command word of a bare word or of a JSON command text.</summary>
    public static string CommandWord(string text)
    {
        string t = text.Trim();
        if (!t.StartsWith('{')) return t;
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(t);
            return doc.RootElement.TryGetProperty("name", out var n) && n.ValueKind == System.Text.Json.JsonValueKind.String
                ? (n.GetString() ?? "").ToLowerInvariant() : "";
        }
        catch (System.Text.Json.JsonException)
        {
            return "";
        }
    }
}
