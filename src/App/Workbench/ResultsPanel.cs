// ResultsPanel: the bottom strip: the figures of the last calculation ("light_data": the whole
// working area and the roads) and, when the scene sends it, the road evaluation per object with
// each criterion's value and requirement in green (met) or red (not met), or what to do to get it,
// with the energy indicators under it ("energy_evaluation"; an unknown figure in red as missing);
// beside the figures, in a second tab, the event log, newest first.
using System.Numerics;
using System.Text.Json;
using ImGuiNET;
using Scene.Reports;

namespace App.Workbench;

public sealed class ResultsPanel
{
    public const float Height = 190;
    internal static readonly Vector4 Pass = new(0.35f, 0.85f, 0.4f, 1f), Fail = new(0.95f, 0.35f, 0.3f, 1f);

    /// <summary>
    /// The figures of "light_data" in table order: the whole working area's and, beside them, the
    /// roads' (a column each, so the two averages are never read as one; the legend and the report
    /// name the roads' average Eср too).
    /// </summary>
    public static readonly (string Label, string Area, string? Road, bool Lux)[] Figures =
    {
        ("Средняя Eср, лк", "average", "average_road", true),
        ("Минимальная Eмин, лк", "min", "min_road", true),
        ("Максимальная Eмакс, лк", "max", null, true),
        ("Равномерность Eмин/Eср", "uniformity", "min_to_average_road", false),
    };

    readonly WorkbenchContext c;

    public ResultsPanel(WorkbenchContext context) => c = context;

    public void Draw(Vector2 position, Vector2 size)
    {
        ImGui.SetNextWindowPos(position);
        ImGui.SetNextWindowSize(size);
        if (!ImGui.Begin("Результаты расчёта", ImGuiWindowFlags.NoMove | ImGuiWindowFlags.NoResize | ImGuiWindowFlags.NoCollapse))
        {
            ImGui.End();
            return;
        }
        bool evaluated = HasEvaluation();
        float figuresWidth = Math.Min(evaluated ? 330 : 420, size.X * 0.5f);
        if (ImGui.BeginChild("##figures", new Vector2(figuresWidth, 0))) Figures_();
        ImGui.EndChild();
        ImGui.SameLine();
        if (ImGui.BeginChild("##right", new Vector2(0, 0)))
        {
            // Tabs, each scrolling on its own, so neither pushes the other's header out of view; a new
            // result brings the evaluation to the front.
            bool newResult = c.Events.LightDataCount != shownResult;
            shownResult = c.Events.LightDataCount;
            if (ImGui.BeginTabBar("##resultTabs"))
            {
                if (TabItem(EvaluationTab, newResult ? ImGuiTabItemFlags.SetSelected : ImGuiTabItemFlags.None))
                {
                    // On a narrow window the table scrolls sideways instead of losing its last columns.
                    if (ImGui.BeginChild("##evaluationPage", new Vector2(0, 0), false, ImGuiWindowFlags.HorizontalScrollbar))
                    {
                        if (evaluated) Evaluation();
                        else NoEvaluation();
                    }
                    ImGui.EndChild();
                    ImGui.EndTabItem();
                }
                if (ImGui.BeginTabItem("Журнал событий"))
                {
                    if (ImGui.BeginChild("##logPage", new Vector2(0, 0))) EventLog();
                    ImGui.EndChild();
                    ImGui.EndTabItem();
                }
                ImGui.EndTabBar();
            }
        }
        ImGui.EndChild();
        ImGui.End();
    }

    public const string EvaluationTab = "Оценка EN 13201";

    /// <summary>A tab without a close button, with flags (ImGui.NET offers flags only together with the close button's switch).</summary>
    static unsafe bool TabItem(string label, ImGuiTabItemFlags flags)
    {
        byte[] text = System.Text.Encoding.UTF8.GetBytes(label + "\0");
        fixed (byte* p = text) return ImGuiNative.igBeginTabItem(p, null, flags) != 0;
    }
    int shownResult;

    /// <summary>What the evaluation page says while it has no table: when one comes, and how to give a road a class.</summary>
    public static string NoEvaluationText(bool calculated) => calculated
        ? "Ни у одной дороги нет класса освещения, оценивать нечего. Чтобы задать класс: удерживайте кнопку мыши на дороге, "
          + "в свойствах справа выберите «Класс освещения», нажмите «Готово» и выполните расчёт (F5)."
        : "Оценка по EN 13201 появится после расчёта (F5) для дорог и площадей с классом освещения "
          + "(его задают в свойствах дороги: «Класс освещения»).";

    void NoEvaluation()
    {
        ImGui.PushTextWrapPos(0);
        ImGui.TextDisabled(NoEvaluationText(c.Events.LightData is not null));
        ImGui.PopTextWrapPos();
    }

    void Figures_()
    {
        IReadOnlyDictionary<string, string>? data = c.Events.LightData;
        if (data is null)
        {
            // Wrapped: the strip is narrower than the sentence at the usual window widths.
            ImGui.PushTextWrapPos(0);
            ImGui.TextDisabled(c.Events.CalculatorEnabled
                ? "Нет результата. Расчёт: F5 или меню «Расчёт > Рассчитать»."
                : "Поставьте светильники, затем выполните расчёт (F5).");
            ImGui.PopTextWrapPos();
            return;
        }
        bool hasRoad = string.Equals(data.GetValueOrDefault("has_road"), "True", StringComparison.OrdinalIgnoreCase);
        if (!ImGui.BeginTable("##light", hasRoad ? 3 : 2, ImGuiTableFlags.RowBg | ImGuiTableFlags.BordersInnerV | ImGuiTableFlags.SizingFixedFit)) return;
        ImGui.TableSetupColumn("");
        ImGui.TableSetupColumn("Участок");
        if (hasRoad) ImGui.TableSetupColumn("Дороги");
        ImGui.TableHeadersRow();
        foreach (var (label, area, road, lux) in Figures)
        {
            string format = lux ? "0.0" : "0.00";
            ImGui.TableNextRow();
            ImGui.TableNextColumn();
            ImGui.TextUnformatted(label);
            ImGui.TableNextColumn();
            ImGui.TextUnformatted(Format(data.GetValueOrDefault(area, ""), format));
            if (!hasRoad) continue;
            ImGui.TableNextColumn();
            ImGui.TextUnformatted(road is null ? "" : Format(data.GetValueOrDefault(road, ""), format));
        }
        ImGui.EndTable();
    }

    static string Format(string text, string format) => SceneEvents.Number(text) is { } v ? v.ToString(format) : text;

    bool HasEvaluation() => c.Events.RoadEvaluation is { } root && root.TryGetProperty("objects", out var objects)
        && objects.ValueKind == JsonValueKind.Array && objects.GetArrayLength() > 0;

    void Evaluation()
    {
        if (c.Events.RoadEvaluation is not { } root || !root.TryGetProperty("objects", out var objects) || objects.ValueKind != JsonValueKind.Array) return;
        string mf = SceneEvents.Text(root, "maintenance_factor");
        ImGui.TextUnformatted("Оценка освещения" + (mf.Length > 0 ? $" (коэффициент эксплуатации {mf})" : ""));
        // The verdict first: with a few objects the table runs below the strip's fold.
        var (summary, allPass) = Summary(objects);
        ImGui.PushTextWrapPos(0);
        ImGui.TextColored(allPass ? Pass : Fail, summary);
        // The two energy indicators under the verdict, where they are seen without scrolling; their table follows the criteria.
        if (c.Events.EnergyEvaluation is { } indicators) EnergyLine(indicators);
        ImGui.PopTextWrapPos();
        if (!ImGui.BeginTable("##evaluation", 6, ImGuiTableFlags.RowBg | ImGuiTableFlags.Borders | ImGuiTableFlags.SizingFixedFit)) return;
        foreach (string h in new[] { "Объект", "Класс", "Параметр", "Значение", "Требование", "Соответствие" }) ImGui.TableSetupColumn(h);
        ImGui.TableHeadersRow();
        IReadOnlyList<string> names = ObjectNames(objects);
        int index = 0;
        foreach (JsonElement o in objects.EnumerateArray())
        {
            string name = names[index++], cls = SceneEvents.Text(o, "class");
            bool first = true;
            if (!o.TryGetProperty("criteria", out var criteria) || criteria.ValueKind != JsonValueKind.Array) continue;
            foreach (JsonElement k in criteria.EnumerateArray())
            {
                ImGui.TableNextRow();
                ImGui.TableNextColumn();
                if (first) ImGui.TextUnformatted(name);
                ImGui.TableNextColumn();
                if (first) ImGui.TextColored(Passed(o) ? Pass : Fail, cls);
                first = false;
                CriterionCells(k);
            }
        }
        ImGui.EndTable();
        ImGui.TextDisabled("Дороги без класса освещения в оценку не входят.");
        if (c.Events.EnergyEvaluation is { } energy) Energy(energy);
    }

    /// <summary>
    /// The energy indicators of the evaluation (D_P and D_E with what they are made of), and the
    /// luminaires without a power by type, so that a missing figure is never read as 0 W.
    /// </summary>
    static void Energy(JsonElement e)
    {
        ImGui.Spacing();
        ImGui.TextUnformatted(EnergyReportBlock.HEADER);
        if (!ImGui.BeginTable("##energy", 2, ImGuiTableFlags.RowBg | ImGuiTableFlags.Borders | ImGuiTableFlags.SizingFixedFit)) return;
        foreach (var (label, value) in EnergyRows(e))
        {
            ImGui.TableNextRow();
            ImGui.TableNextColumn();
            ImGui.TextUnformatted(label);
            ImGui.TableNextColumn();
            if (value.Length > 0) ImGui.TextUnformatted(value);
            else ImGui.TextColored(Fail, EnergyReportBlock.NO_DATA);
        }
        ImGui.EndTable();
        if (MissingPower(e) is { Length: > 0 } missing)
        {
            ImGui.PushTextWrapPos(0);
            ImGui.TextColored(Fail, "Нет данных о мощности: " + missing + ". Задайте мощность в свойствах светильника.");
            ImGui.PopTextWrapPos();
        }
    }

    /// <summary>"D_P = 0.030 Вт/(лк·м²), D_E = 1.37 кВт·ч/(м²·год)", or in red why they are unknown.</summary>
    static void EnergyLine(JsonElement e)
    {
        if (EnergySummary(e) is var (text, known)) ImGui.TextColored(known ? new Vector4(0.85f, 0.85f, 0.85f, 1f) : Fail, text);
    }

    /// <summary>The indicators in one line, and whether both are known; null when the scene sent none.</summary>
    public static (string Text, bool Known)? EnergySummary(JsonElement e)
    {
        string dp = SceneEvents.Text(e, "d_p"), de = SceneEvents.Text(e, "d_e");
        if (dp.Length > 0 && de.Length > 0) return ($"Энергоэффективность: D_P = {dp} Вт/(лк·м²), D_E = {de} кВт·ч/(м²·год).", true);
        if (MissingPower(e) is { Length: > 0 } missing) return ("Энергоэффективность: нет данных о мощности светильников (" + missing + ").", false);
        return ($"Энергоэффективность: D_P = {(dp.Length > 0 ? dp : EnergyReportBlock.NO_DATA)}, D_E = {(de.Length > 0 ? de : EnergyReportBlock.NO_DATA)}.", false);
    }

    /// <summary>The rows of the energy table as the scene sent them ("" for an unknown figure), in the report's words.</summary>
    public static IReadOnlyList<(string Label, string Value)> EnergyRows(JsonElement e) => EnergyReportBlock.rows(e);

    /// <summary>The luminaires without a power, by type with their count ("ЖКУ-1 × 2"); empty when every one has a power.</summary>
    public static string MissingPower(JsonElement e) =>
        e.TryGetProperty("missing_power", out var list) && list.ValueKind == JsonValueKind.Array
            ? EnergyReportBlock.missingText(list.EnumerateArray().Select(l => SceneEvents.Text(l, "light_type")))
            : "";

    /// <summary>The evaluated objects' names, in order: their kind and a number (the scene's own names are internal).</summary>
    public static IReadOnlyList<string> ObjectNames(JsonElement objects)
    {
        var counts = new Dictionary<string, int>(StringComparer.Ordinal);
        var names = new List<string>();
        foreach (JsonElement o in objects.EnumerateArray())
        {
            string kind = SceneEvents.Text(o, "kind");
            counts[kind] = counts.GetValueOrDefault(kind) + 1;
            names.Add(PaletteKinds.Label(kind) + " " + counts[kind]);
        }
        return names;
    }

    /// <summary>How many objects meet their class, and which do not (with their class).</summary>
    public static (string Text, bool AllPass) Summary(JsonElement objects)
    {
        IReadOnlyList<string> names = ObjectNames(objects);
        var failed = new List<string>();
        int index = 0;
        foreach (JsonElement o in objects.EnumerateArray())
        {
            string name = names[index++];
            if (!Passed(o)) failed.Add(name + " (" + SceneEvents.Text(o, "class") + ")");
        }
        string met = $"Соответствуют классу: {names.Count - failed.Count} из {names.Count}.";
        return failed.Count == 0 ? (met, true) : (met + " Не соответствуют: " + string.Join(", ", failed) + ".", false);
    }

    /// <summary>
    /// A criterion's row as the report writes it: the name with its unit in Russian (the scene
    /// sends the unit's international symbol, "cd/m2"; one it has no name for keeps its id and
    /// unit), the value, and the requirement ("≥ 1.00" for the scene's ">=1.00").
    /// </summary>
    public static (string Criterion, string Value, string Required) CriterionText(string id, string value, string unit, string required)
    {
        string label = EvaluationReportBlock.label(id);
        if (label == id && unit.Length > 0) label = id + ", " + unit;
        return (label, value, EvaluationReportBlock.requirement(required));
    }

    /// <summary>A criterion's four cells of a table row: its name, value, requirement and whether it is met.</summary>
    internal static void CriterionCells(JsonElement k)
    {
        var (criterion, value, required) = CriterionText(SceneEvents.Text(k, "id"), SceneEvents.Text(k, "value"), SceneEvents.Text(k, "unit"),
            SceneEvents.Text(k, "required"));
        bool pass = Passed(k);
        ImGui.TableNextColumn();
        ImGui.TextUnformatted(criterion);
        ImGui.TableNextColumn();
        ImGui.TextUnformatted(value);
        ImGui.TableNextColumn();
        ImGui.TextUnformatted(required);
        ImGui.TableNextColumn();
        ImGui.TextColored(pass ? Pass : Fail, pass ? "да" : "нет");
    }

    internal static bool Passed(JsonElement e) => string.Equals(SceneEvents.Text(e, "pass"), "True", StringComparison.OrdinalIgnoreCase);

    void EventLog()
    {
        string[] lines = c.Events.Log.ToArray();
        float width = ImGui.GetContentRegionAvail().X;
        ImFontPtr font = ImGui.GetFont();
        float scale = ImGui.GetFontSize() / font.FontSize;
        for (int i = lines.Length - 1, shown = 0; i >= 0 && shown < 60; i--)
        {
            // The touch notice comes every frame a finger rests; it would hide everything else.
            if (lines[i] == "touch_event") continue;
            shown++;
            // Long lines (the catalog) are cut to the width in one pass.
            string line = LineFit.Cut(lines[i], width, ch => font.GetCharAdvance(ch) * scale);
            ImGui.TextUnformatted(line);
        }
    }
}
