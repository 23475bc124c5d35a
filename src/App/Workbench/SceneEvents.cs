// SceneEvents: what the workbench knows of the scene, learnt only from the events it hears (the
// same one-line texts a phone host gets). Lines arrive on any thread (HostOutput.LineWritten) and
// are applied on the main thread at the start of each workbench frame (Apply), so the windows read
// a state that does not change while they are drawn.
//
// Numbers in events follow the scene's locale; Number reads them with the current culture and
// falls back to the invariant one.
using System.Collections.Concurrent;
using System.Globalization;
using System.Text.Json;

namespace App.Workbench;

/// <summary>A parameter as last reported; Order numbers the events, so it can be told from a later edit event.</summary>
public readonly record struct ParameterValue(string Value, float? Min, float? Max, long Order = 0);

public readonly record struct ProjectStatus(bool Modified, bool CanUndo, bool CanRedo);

/// <summary>The scene's answer to a row's preview: the poles it would have (0 when refused, with the reason) along a road of that length.</summary>
public readonly record struct LightRowPreview(int Count, float Length, string Reason);

/// <summary>
/// The scene's answer to a row's spacing search: whether the spacing meets the road's class, the
/// spacing (null when none was judged), the row's poles at it, the reason of a refusal, the class
/// and the criteria at the spacing (a JSON array as in "road_evaluation"); Order tells answers apart.
/// </summary>
public sealed record LightRowFitAnswer(bool Met, float? Spacing, int Count, string Reason, string Class, JsonElement Criteria, long Order);

/// <summary>
/// What a "project_loaded" or a failed load said: loaded inside a load's block (a "load" command's
/// answer), loaded without one (a save, a new project, the start-up project), not loaded, or
/// failed after it had answered (its build broke off: the scene shows an empty new project), or
/// a save that wrote nothing.
/// </summary>
public enum ProjectOutcome { LoadedByCommand, Loaded, NotLoaded, BuildFailed, NotSaved }

/// <summary>The object the scene opened for editing: its kind and the fields of its edit event.</summary>
public sealed record EditedObject(string Kind, string EventName, IReadOnlyDictionary<string, string> Fields, long Order = 0);

public sealed class SceneEvents
{
    public const int MaxLogLines = 500;
    public const string PolarPicture = "polar_kss", CartesianPicture = "decart_kss";

    readonly ConcurrentQueue<string> incoming = new();
    readonly Dictionary<string, ParameterValue> parameters = new(StringComparer.Ordinal);
    readonly Queue<string> log = new();
    readonly Queue<string> errors = new();
    readonly Dictionary<string, string> pictures = new(StringComparer.Ordinal);
    readonly Queue<ProjectOutcome> projectOutcomes = new();
    /// <summary>Whether the load under way has told of a loaded project yet.</summary>
    bool blockAnswered;
    /// <summary>The last event was the unblock of a load that had told of a loaded project.</summary>
    bool unblockedAnswered;

    long order;

    public ProjectStatus Status { get; private set; }
    public bool CalculatorEnabled { get; private set; }
    public EditedObject? Editing { get; private set; }
    /// <summary>The fields of the last "light_data" with a result; null while there is none.</summary>
    public IReadOnlyDictionary<string, string>? LightData { get; private set; }
    /// <summary>The last "road_evaluation" with status True; null while there is none.</summary>
    public JsonElement? RoadEvaluation { get; private set; }
    /// <summary>The last "energy_evaluation" with status True; null while there is none.</summary>
    public JsonElement? EnergyEvaluation { get; private set; }
    public CatalogTree? Catalog { get; private set; }
    /// <summary>Download and unzip progress, 0..1, or null when none is running.</summary>
    public float? LightsLoading { get; private set; }
    public float? ProjectsLoading { get; private set; }
    public float? Unzip { get; private set; }
    /// <summary>Percent of the report written while it is being written, else null.</summary>
    public int? PdfProgress { get; private set; }
    public string? LastPdf { get; private set; }

    /// <summary>The path of the last DXF drawing written, and how many were written (the same path may come again).</summary>
    public string? LastDxf { get; private set; }
    public int DxfExportedCount { get; private set; }

    public const string DxfNotExportedStart = "Чертёж DXF не записан: ";

    /// <summary>What the message box says of an export that wrote nothing: why, in the user's words, then the scene's message.</summary>
    public static string DxfNotExportedText(string reason, string path, string message) =>
        DxfNotExportedStart + reason switch
        {
            "folder" => "папки нет",
            "write" => "файл или папку нельзя записать",
            "path" => "путь не подходит",
            "program_folder" => "папка принадлежит программе — программа очищает или заменяет её сама, и чертёж в ней пропал бы",
            _ => "план не удалось построить",
        } + ". " + path + (message.Length > 0 ? "\n" + message : "") + "\nФайл, который там был, не изменён.";

    public const string PdfNotGeneratedStart = "Отчёт не записан: ";

    /// <summary>The text for a report that was not written: where, and the scene's reason.</summary>
    public static string PdfNotGeneratedText(string path, string message) =>
        PdfNotGeneratedStart + (path.Length > 0 ? path : "папка отчётов") + (message.Length > 0 ? "\n" + message : "") + "\nФайл, который там был, не изменён.";

    public bool ProjectBlocked { get; private set; }
    /// <summary>The last answer to a row's preview since the last question; null while none came.</summary>
    public LightRowPreview? LightRow { get; private set; }
    /// <summary>A row's spacing search under way: the share judged (0..1); null when none runs.</summary>
    public float? LightRowFitProgress { get; private set; }
    /// <summary>The last answer to a row's spacing search since the last question; null while none came.</summary>
    public LightRowFitAnswer? LightRowFit { get; private set; }
    /// <summary>Counts "project_loaded" events, so callers can see that one came.</summary>
    public int ProjectLoadedCount { get; private set; }
    public int LightDataCount { get; private set; }

    public const string NotFoundText = "Проект не найден или не может быть прочитан.";
    /// <summary>How every text of a save that wrote nothing begins.</summary>
    public const string NotSavedStart = "Проект не сохранён: ";
    public const string NotSavedText = NotSavedStart + "файл не записан (нет места, нет прав, файл только для чтения, или проект " +
        "не прочитался бы из него целиком). Прежний файл не изменён; причина — в журнале.";

    /// <summary>The text for a save refused because its folder is one the program empties or replaces by itself.</summary>
    public static string ProgramFolderText(string path) =>
        NotSavedStart + "папка " + (Path.GetDirectoryName(path) is { Length: > 0 } folder ? folder : path) +
        " принадлежит программе — программа очищает или заменяет её сама, и проект в ней пропал бы. Сохраните проект в другую папку.";

    public IReadOnlyDictionary<string, ParameterValue> Parameters => parameters;
    public IReadOnlyCollection<string> Log => log;

    /// <summary>Safe from any thread.</summary>
    public void Receive(string line) => incoming.Enqueue(line);

    /// <summary>Folds in the lines received since the last call (main thread).</summary>
    public void Apply()
    {
        while (incoming.TryDequeue(out string? line))
        {
            order++;
            log.Enqueue(line);
            while (log.Count > MaxLogLines) log.Dequeue();
            Fold(line);
        }
    }

    /// <summary>The next "project_loaded" or failed load heard, in order, if any.</summary>
    public bool TryTakeProjectOutcome(out ProjectOutcome outcome) => projectOutcomes.TryDequeue(out outcome);

    /// <summary>The next error to show to the user, if any.</summary>
    public string? TakeError() => errors.Count > 0 ? errors.Dequeue() : null;

    /// <summary>The file of the last picture of this name ("polar_kss", "decart_kss").</summary>
    public string? Picture(string name) => pictures.GetValueOrDefault(name);

    public string Parameter(string name) => parameters.TryGetValue(name, out var p) ? p.Value : "";

    /// <summary>
    /// The value to show for a parameter of the edited object: the edit event's field when it came
    /// after the parameter's last event (an object just opened), else the parameter's value.
    /// </summary>
    public string Current(string parameter, string? editField)
    {
        bool known = parameters.TryGetValue(parameter, out var p);
        if (editField is not null && Editing is { } e && e.Fields.TryGetValue(editField, out string? field) && (!known || e.Order > p.Order))
            return field;
        return known ? p.Value : "";
    }

    /// <summary>The editor is closed by a command the workbench sent (the scene sends no event for it).</summary>
    public void EditClosed() => Editing = null;

    /// <summary>A report was started by the workbench: its progress shows from 0 at once.</summary>
    public void PdfStarted() => PdfProgress = 0;

    /// <summary>A new preview was asked for: the last answer no longer holds.</summary>
    public void ForgetLightRow() => LightRow = null;

    /// <summary>A spacing search was asked for: the last answer no longer holds and its progress shows from 0.</summary>
    public void LightRowFitStarted()
    {
        LightRowFit = null;
        LightRowFitProgress = 0f;
    }

    public void PdfCancelled() => PdfProgress = null;

    void Fold(string line)
    {
        string text = line.Trim();
        if (!text.StartsWith('{')) return;
        JsonDocument doc;
        try { doc = JsonDocument.Parse(text); }
        catch (JsonException) { return; }
        using (doc)
        {
            JsonElement root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("name", out var n) || n.ValueKind != JsonValueKind.String) return;
            Fold(n.GetString()!, root);
        }
    }

    void Fold(string name, JsonElement e)
    {
        // A build that breaks off after the empty project was announced says so with the error
        // that comes right after its unblock.
        bool afterAnsweredUnblock = unblockedAnswered;
        unblockedAnswered = false;
        switch (name)
        {
            case "parameter":
                string pname = Text(e, "pname");
                if (pname.Length == 0) break;
                parameters[pname] = new ParameterValue(Text(e, "value"), OptionalNumber(e, "min"), OptionalNumber(e, "max"), order);
                break;
            case "project_status":
                Status = new ProjectStatus(Switch(e, "is_modified"), Switch(e, "can_undo"), Switch(e, "can_redo"));
                break;
            case "project_loaded":
                ProjectLoadedCount++;
                // Inside a load's block the first one is that load's answer (a load built over several
                // frames tells of the empty project first and of the built one last, and stays blocked
                // until its unblock); a save's or a new project's comes unblocked.
                if (!ProjectBlocked) projectOutcomes.Enqueue(ProjectOutcome.Loaded);
                else if (!blockAnswered) projectOutcomes.Enqueue(ProjectOutcome.LoadedByCommand);
                blockAnswered = ProjectBlocked;
                Editing = null;
                break;
            case "calculator_enabled":
                CalculatorEnabled = Switch(e, "type");
                break;
            case "light_data":
                LightDataCount++;
                LightData = Switch(e, "status") ? Fields(e) : null;
                if (LightData is null) (RoadEvaluation, EnergyEvaluation) = (null, null);
                break;
            case "road_evaluation":
                RoadEvaluation = Switch(e, "status") ? e.Clone() : null;
                break;
            case "energy_evaluation":
                EnergyEvaluation = Switch(e, "status") ? e.Clone() : null;
                break;
            case "placeholder_added":
                // A new luminaire is announced by its edit event first; the placeholder of the same
                // kind that follows is that object, and keeps the values the edit event gave.
                string kind = Text(e, "value");
                if (Editing is null || !string.Equals(Editing.Kind, kind, StringComparison.OrdinalIgnoreCase))
                    Editing = new EditedObject(kind, name, new Dictionary<string, string>(), order);
                break;
            case "ios_edit_light":
                Editing = new EditedObject(Text(e, "form_type"), name, Fields(e), order);
                break;
            case "ios_edit_road":
                Editing = new EditedObject("LINE_ROAD", name, Fields(e), order);
                break;
            case "edit_square_object":
            case "edit_ellipse_object":
            case "edit_arc":
            case "edit_solid_object":
                Editing = new EditedObject(Text(e, "type").ToUpperInvariant(), name, Fields(e), order);
                break;
            case "light_overhang":
                if (Editing is { } lit)
                {
                    var fields = new Dictionary<string, string>(lit.Fields) { ["overhang"] = Text(e, "value") };
                    Editing = lit with { Fields = fields, Order = order };
                }
                break;
            case "light_db":
                Catalog = CatalogTree.FromJson(e);
                break;
            case "lights_loading_progress": LightsLoading = Progress(e); break;
            case "projects_loading_progress": ProjectsLoading = Progress(e); break;
            case "unzip_progress": Unzip = Progress(e); break;
            case "pdf_progress":
                PdfProgress = (int)Math.Clamp(Number(Text(e, "value")) ?? 0, 0, 100);
                break;
            case "pdf_generated":
                PdfProgress = null;
                LastPdf = Text(e, "value");
                break;
            case "dxf_exported":
                LastDxf = Text(e, "value");
                DxfExportedCount++;
                break;
            case "block_operation":
                ProjectBlocked = true;
                blockAnswered = false;
                break;
            case "unblock_operation":
                unblockedAnswered = ProjectBlocked && blockAnswered;
                ProjectBlocked = false;
                blockAnswered = false;
                break;
            case "qorra_error":
                bool notFound = Text(e, "value") == "project_not_found";
                if (notFound) projectOutcomes.Enqueue(afterAnsweredUnblock ? ProjectOutcome.BuildFailed : ProjectOutcome.NotLoaded);
                else if (Text(e, "value") == "project_not_saved") projectOutcomes.Enqueue(ProjectOutcome.NotSaved);
                // A report that failed is over: no progress stays shown for it.
                if (Text(e, "value") == "pdf_not_generated") PdfProgress = null;
                errors.Enqueue(notFound ? NotFoundText
                    : Text(e, "value") == "project_not_saved" ? Text(e, "reason") == "program_folder" ? ProgramFolderText(Text(e, "path")) : NotSavedText
                    : Text(e, "value") == "light_row_not_added" ? "Ряд светильников не поставлен: " + LightRowForm.Reason(Text(e, "reason")) + "."
                    : Text(e, "value") == "dxf_not_exported" ? DxfNotExportedText(Text(e, "reason"), Text(e, "path"), Text(e, "message"))
                    : Text(e, "value") == "pdf_not_generated" ? PdfNotGeneratedText(Text(e, "path"), Text(e, "message"))
                    : "Ошибка: " + Text(e, "value"));
                break;
            case "light_row_preview":
                LightRow = new LightRowPreview((int)(Number(Text(e, "value")) ?? 0), Number(Text(e, "length")) ?? 0, Text(e, "reason"));
                break;
            case "light_row_fit_progress":
                if (LightRowFitProgress is not null) LightRowFitProgress = Math.Clamp(Number(Text(e, "value")) ?? 0f, 0f, 1f);
                break;
            case "light_row_fit":
                LightRowFitProgress = null;
                LightRowFit = new LightRowFitAnswer(Switch(e, "status"), OptionalNumber(e, "spacing"), (int)(Number(Text(e, "count")) ?? 0),
                    Text(e, "reason"), Text(e, "class"),
                    e.TryGetProperty("criteria", out JsonElement criteria) && criteria.ValueKind == JsonValueKind.Array ? criteria.Clone() : default,
                    order);
                break;
            case "texture":
                pictures[Text(e, "texture")] = Text(e, "file");
                break;
        }
    }

    /// <summary>Progress in 0..1; a finished one (1) stops showing.</summary>
    static float? Progress(JsonElement e)
    {
        float? v = Number(Text(e, "value"));
        if (v is not { } p || p >= 1f) return null;
        return Math.Clamp(p, 0f, 1f);
    }

    static Dictionary<string, string> Fields(JsonElement e)
    {
        var d = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (JsonProperty p in e.EnumerateObject())
            d[p.Name] = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() ?? "" : p.Value.GetRawText();
        return d;
    }

    public static string Text(JsonElement e, string key) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(key, out var v)
            ? v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : v.ValueKind is JsonValueKind.Null or JsonValueKind.Undefined ? "" : v.GetRawText()
            : "";

    static bool Switch(JsonElement e, string key) => string.Equals(Text(e, key), "true", StringComparison.OrdinalIgnoreCase);

    static float? OptionalNumber(JsonElement e, string key) => e.TryGetProperty(key, out _) ? Number(Text(e, key)) : null;

    /// <summary>A number as the scene writes it (its locale), or in the invariant form; null when it is none.</summary>
    public static float? Number(string text)
    {
        if (float.TryParse(text, NumberStyles.Float, CultureInfo.CurrentCulture, out float v) && float.IsFinite(v)) return v;
        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out v) && float.IsFinite(v)) return v;
        return null;
    }
}
