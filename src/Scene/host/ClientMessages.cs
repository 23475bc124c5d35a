// ClientMessages: every event text the system sends to the host, and the sending.
//
// Templates are composite format texts; their blanks are part of the wire format and are kept
// exactly. Values are converted with ValueTexts.toText (current culture, floats to 7 significant
// digits, switches "True"/"False"). A text value is escaped for JSON (backslash, double quote,
// control characters) so that a file path or a luminaire name can never break the event; any
// other character, Cyrillic included, goes out as it is.

using System.Globalization;
using System.Text;

namespace Scene.Host;

public static class ClientMessages
{
    public enum BlockType { PROJECT_LOADING = 0 }
    public enum ErrorType { PROJECT_NOT_FOUND = 0, PROJECT_NOT_SAVED = 1, PDF_NOT_GENERATED = 10, LIGHT_ROW_NOT_ADDED = 20, DXF_NOT_EXPORTED = 30 }

    const string PARAMETER = "{{ \"name\":\"{0}\",\"pname\":\"{1}\",\"value\":\"{2}\"}}";
    const string PARAMETER_RANGE = "{{ \"name\":\"{0}\", \"pname\":\"{1}\",\"value\":\"{2}\",\"min\":\"{3}\",\"max\":\"{4}\"}}";
    const string PROJECT_STATUS = "{{ \"name\":\"{0}\",\"is_modified\":\"{1}\",\"can_undo\":\"{2}\",\"can_redo\":\"{3}\" }}";
    const string CALCULATOR_ENABLED = "{{ \"name\":\"{0}\",\"type\":\"{1}\"}}";
    const string USED_LIGHTS = "{{\"name\":\"{0}\",\"value\":{1} }}";
    const string EDIT_LIGHT = "{{ \"name\":\"{0}\",\"height\":\"{1}\",\"overhang\":\"{2}\",\"tilt\":\"{3}\",\"angle\":\"{4}\",\"light_type\":\"{5}\",\"form_type\":\"{6}\",\"id\":\"{7}\" }}";
    const string EDIT_ROAD = "{{ \"name\":\"{0}\",\"width\":\"{1}\",\"markType\":\"{2}\" }}";
    const string EDIT_SQUARE = "{{ \"name\":\"{0}\",\"type\":\"{1}\",\"square_angle\":\"{2}\",\"square_width\":\"{3}\" ,\"square_length\":\"{4}\" ,\"square_mark_type\":\"{5}\"  }}";
    const string EDIT_ELLIPSE = "{{ \"name\":\"{0}\",\"type\":\"{1}\",\"square_angle\":\"{2}\",\"square_width\":\"{3}\" ,\"square_length\":\"{4}\",\"width\":\"{5}\",\"markType\":\"{6}\" }}";
    const string EDIT_ARC = "{{ \"name\":\"{0}\",\"type\":\"{1}\",\"width\":\"{2}\",\"markType\":\"{3}\"}}";
    const string EDIT_SOLID = "{{ \"name\":\"{0}\",\"type\":\"{1}\",\"angle\":\"{2}\" }}";

    // ---- template builders ----

    public static string format(string name) => fill("{{ \"name\":\"{0}\"}}", name);

    public static string formatValue(string name, object? value) =>
        fill("{{ \"name\":\"{0}\",\"value\":\"{1}\"}}", name, value);

    public static string formatValue(string name, string name1, object? value, string name2, object? value2) =>
        fill("{{ \"name\":\"{0}\",\"{1}\":\"{2}\",\"{3}\":\"{4}\"}}", name, name1, value, name2, value2);

    /// <summary>An object from key/value pairs, without blanks; an absent value gives the empty text.</summary>
    public static string formatJson(params object?[] args)
    {
        var text = new StringBuilder("{");
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            if (i > 0) text.Append(',');
            text.Append('"').Append(arg(args[i])).Append("\":\"").Append(arg(args[i + 1])).Append('"');
        }
        return text.Append('}').ToString();
    }

    // ---- event texts ----

    public static string parameter(string pname, object? value) =>
        value is MinMaxParameter range
            ? fill(PARAMETER_RANGE, "parameter", pname, range.value, range.min, range.max)
            : fill(PARAMETER, "parameter", pname, value);

    public static string projectStatus(bool isModified, bool canUndo, bool canRedo) =>
        fill(PROJECT_STATUS, "project_status", isModified, canUndo, canRedo);

    public static string projectLoaded() => format("project_loaded");

    public static string calculatorEnabled(bool enabled) =>
        fill(CALCULATOR_ENABLED, "calculator_enabled", enabled ? "true" : "false");

    public static string lightData(bool hasRoad, float average, float uniformity, float max, float min,
        float averageRoad, float minRoad, float minToAverageRoad) =>
        formatJson("name", "light_data", "status", true, "has_road", hasRoad, "average", average,
            "uniformity", uniformity, "max", max, "min", min, "average_road", averageRoad,
            "min_road", minRoad, "min_to_average_road", minToAverageRoad);

    public static string noLightData() => formatJson("name", "light_data", "status", false);

    /// <summary>The one field not in quotes: a JSON array of the type names, without blanks.</summary>
    public static string usedLights(IEnumerable<string> lightTypes)
    {
        string list = "[" + string.Join(",", lightTypes.Select(t => "\"" + escape(t) + "\"")) + "]";
        return string.Format(CultureInfo.CurrentCulture, USED_LIGHTS, "used_lights", list);
    }

    /// <param name="formType">The luminaire's kind as it is, for example LIGHT_MAST.</param>
    public static string editLight(float height, float overhang, float tilt, float angle, string lightType,
        ObjectType formType, string id) =>
        fill(EDIT_LIGHT, "ios_edit_light", height, overhang, tilt, angle, lightType, formType, id);

    public static string editRoad(float width, RoadMarkType markType) => fill(EDIT_ROAD, "ios_edit_road", width, markType);

    public static string editSquare(ObjectType type, float angle, float width, float length, RoadMarkType markType) =>
        fill(EDIT_SQUARE, "edit_square_object", lower(type), angle, width, length, markType);

    public static string editEllipse(ObjectType type, float angle, float width, float length, float roadWidth,
        RoadMarkType markType) =>
        fill(EDIT_ELLIPSE, "edit_ellipse_object", lower(type), angle, width, length, roadWidth, markType);

    public static string editArc(ObjectType type, float width, RoadMarkType markType) =>
        fill(EDIT_ARC, "edit_arc", lower(type), width, markType);

    public static string editSolid(ObjectType type, float angle) => fill(EDIT_SOLID, "edit_solid_object", lower(type), angle);

    public static string placeholderAdded(ObjectType type) => formatValue("placeholder_added", type);
    public static string pointAdded() => format("point_added");
    public static string pointSelected() => format("point_selected");
    public static string endDrag() => format("end_drag");
    public static string lightOverhang(float overhang) => formatValue("light_overhang", overhang);
    public static string sceneRotated(float dx, float dy) => formatValue("scene_rotated", "dx", dx, "dy", dy);
    public static string sceneZoomed(float delta, float relative) => formatValue("scene_zoomed", "delta", delta, "relative", relative);
    public static string touchEnded() => format("touch_ended");
    public static string doubleTouchStarted() => format("double_touch_started");
    public static string blockOperation(BlockType type) => formatValue("block_operation", lower(type));
    public static string unblockOperation(BlockType type) => formatValue("unblock_operation", lower(type));
    public static string error(ErrorType type) => formatValue("qorra_error", lower(type));

    /// <summary>
    /// A save refused before anything was written: <paramref name="reason"/> names why
    /// ("program_folder": the path lies in a folder the program empties or replaces by itself),
    /// <paramref name="path"/> the file asked for, <paramref name="message"/> the log's words.
    /// </summary>
    public static string projectNotSaved(string reason, string path, string message) =>
        formatJson("name", "qorra_error", "value", lower(ErrorType.PROJECT_NOT_SAVED), "reason", reason, "path", path, "message", message);

    /// <summary>A project was loaded without some of what its file holds; the value is how many records, parameters or files were left out.</summary>
    public static string projectLoadedWithLosses(int count) => formatValue("project_loaded_with_losses", count);

    /// <summary>A report that could not be written: the error event with the report's path and why, in one line.</summary>
    public static string pdfNotGenerated(string path, string message) =>
        fill("{{ \"name\":\"{0}\",\"value\":\"{1}\",\"path\":\"{2}\",\"message\":\"{3}\"}}",
            "qorra_error", lower(ErrorType.PDF_NOT_GENERATED), path, message);

    /// <summary>The plan drawing was written as a DXF file at the full path.</summary>
    public static string dxfExported(string path) => formatValue("dxf_exported", path);

    /// <summary>A plan drawing that was not written: the error event with its path, the reason (path, folder, write) and why, in one line.</summary>
    public static string dxfNotExported(string path, string reason, string message) =>
        formatJson("name", "qorra_error", "value", lower(ErrorType.DXF_NOT_EXPORTED), "path", path, "reason", reason, "message", message);

    /// <summary>The answer to a row's preview: how many poles it would have along a road of that length (0 with the reason and why when it cannot be placed).</summary>
    public static string lightRowPreview(int count, float length, string reason, string message) =>
        formatJson("name", "light_row_preview", "value", count, "length", length, "reason", reason, "message", message);

    /// <summary>A row of luminaires was placed, one step of the history.</summary>
    public static string lightRowAdded(int count) => formatValue("light_row_added", count);

    /// <summary>A row that could not be placed: the error event with the setting at fault and why.</summary>
    public static string lightRowNotAdded(string reason, string message) =>
        formatJson("name", "qorra_error", "value", lower(ErrorType.LIGHT_ROW_NOT_ADDED), "reason", reason, "message", message);

    /// <summary>How far a row's spacing search has come: the share of its spacings judged, 0 to 1.</summary>
    public static string lightRowFitProgress(float share) => formatValue("light_row_fit_progress", MathF.Round(share, 2));

    /// <summary>
    /// The answer to a row's spacing search: status True with the largest spacing that meets the
    /// road's class; status False with the reason, and, when spacings were judged, the best one
    /// with the criteria it fails. The criteria are those at the spacing given.
    /// </summary>
    public static string lightRowFit(bool met, string road, string lightingClass, float? spacing, int count, string reason,
        string message, List<Criterion> criteria)
    {
        var sb = new StringBuilder(formatJson("name", "light_row_fit", "status", met, "road", road, "class", lightingClass,
            "spacing", spacing, "count", count, "reason", reason, "message", message));
        sb.Length--;
        sb.Append(",\"failing\":[").Append(string.Join(",", criteria.Where(c => !c.pass).Select(c => "\"" + escape(c.id) + "\"")))
            .Append("],\"criteria\":");
        return RoadEvaluation.appendCriteria(sb, criteria).Append('}').ToString();
    }

    /// <summary>Page <paramref name="page"/> of <paramref name="pageCount"/> as a whole percentage, at most 100.</summary>
    public static string pdfProgress(int page, int pageCount) => pdfProgress(percent(page, pageCount));

    /// <summary>"pdf_progress" with a whole percentage.</summary>
    public static string pdfProgress(int percent) => formatValue("pdf_progress", percent);

    /// <summary>Page <paramref name="page"/> of <paramref name="pageCount"/> in whole percent, 0..100 (0 without pages).</summary>
    public static int percent(int page, int pageCount) =>
        pageCount <= 0 ? 0 : (int)Math.Clamp((long)page * 100 / pageCount, 0, 100);

    public static string pdfGenerated(string path) => formatValue("pdf_generated", path);

    /// <param name="percent">Download progress in percent; sent as a number between 0 and 1.</param>
    public static string projectsLoadingProgress(float percent) => formatValue("projects_loading_progress", percent / 100f);

    /// <param name="percent">Download progress in percent; sent as a number between 0 and 1.</param>
    public static string lightsLoadingProgress(float percent) => formatValue("lights_loading_progress", percent / 100f);

    public static string unzipProgress(int extracted, int total) =>
        formatValue("unzip_progress", total <= 0 ? 0f : (float)extracted / total);

    // ---- sending ----

    public static void send(string text) => MessageManager.instance.sendToIos(text);

    public static void sendParameter(string pname, object? value) => send(parameter(pname, value));

    public static void sendProjectLoaded() => send(projectLoaded());

    public static void sendCalculatorEnabled(bool enabled) => send(calculatorEnabled(enabled));

    // ---- helpers ----

    static string fill(string template, params object?[] args)
    {
        var texts = new object[args.Length];
        for (int i = 0; i < args.Length; i++) texts[i] = arg(args[i]);
        return string.Format(CultureInfo.CurrentCulture, template, texts);
    }

    static string lower(object value) => ValueTexts.toText(value).ToLowerInvariant();

    static string arg(object? value) => escape(ValueTexts.toText(value));

    /// <summary>Escapes what would end or break a JSON string; leaves every other character alone.</summary>
    public static string escape(string text)
    {
        bool clean = true;
        foreach (char c in text)
            if (c == '"' || c == '\\' || c < ' ') { clean = false; break; }
        if (clean) return text;

        var sb = new StringBuilder(text.Length + 8);
        foreach (char c in text)
        {
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                default:
                    if (c < ' ') sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else sb.Append(c);
                    break;
            }
        }
        return sb.ToString();
    }
}
