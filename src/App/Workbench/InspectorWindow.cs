// InspectorWindow: the right column: the object being edited, built from the scene's edit events
// ("ios_edit_*", "edit_*", "placeholder_added") and the parameter events that follow them. Every
// number is a slider with a number field over its range (the range the scene sends with the value,
// else the row's own), sending the command a phone host sends; markings and textures are choices,
// the textures with their previews. A number the scene would refuse is not sent, and the reason
// shows under its field (RefusedValues). Without an edited object it shows the project's surfaces.
using System.Globalization;
using System.Numerics;
using ImGuiNET;

namespace App.Workbench;

public sealed class InspectorWindow
{
    public const float Width = 300;
    const int TextureCount = 5;
    readonly WorkbenchContext c;
    readonly WorkbenchActions actions;
    // The value under the user's hand while a slider or field is held, so echoes do not fight it.
    readonly Dictionary<string, float> held = new(StringComparer.Ordinal);
    readonly RefusedValues refused = new();

    public InspectorWindow(WorkbenchContext context, WorkbenchActions actions)
    {
        c = context;
        this.actions = actions;
    }

    public void Draw(Vector2 position, Vector2 size)
    {
        ImGui.SetNextWindowPos(position);
        ImGui.SetNextWindowSize(size);
        if (!ImGui.Begin("Свойства", ImGuiWindowFlags.NoMove | ImGuiWindowFlags.NoResize | ImGuiWindowFlags.NoCollapse))
        {
            ImGui.End();
            return;
        }
        EditedObject? shown = c.Events.Editing;
        // An object opened anew (its edit event) starts without reasons from the last one.
        refused.Follow(shown is null ? "" : shown.Kind + "#" + shown.Order.ToString(CultureInfo.InvariantCulture));
        if (shown is { } edited) Object(edited);
        else Project();
        ImGui.End();
    }

    void Object(EditedObject edited)
    {
        ImGui.TextColored(new Vector4(0.55f, 0.8f, 1f, 1f), PaletteKinds.Label(edited.Kind));
        if (PaletteKinds.IsLight(edited.Kind))
        {
            string type = c.Events.Parameter("light_type");
            ImGui.TextWrapped("Светильник: " + (type.Length > 0 ? type : "не выбран"));
            if (ImGui.Button("Фотометрия светильника")) actions.Photometry(true);
        }
        ImGui.Separator();
        foreach (InspectorRow row in PaletteKinds.Rows(edited.Kind))
        {
            Row(row, edited);
            if (row.Parameter == "light_power") FilePower();
        }
        if (edited.Kind is "LINE_ROAD" or "CROSS_4" or "CROSS_CIRC" or "ELLIPSE" or "ARC") Evaluation(edited.Kind == "LINE_ROAD");
        // A row of luminaires along this road: the dialog takes the road open for editing.
        if (edited.Kind is "LINE_ROAD" or "ARC" or "ELLIPSE" && ImGui.Button("Ряд светильников...")) c.LightRowOpen = true;
        if (PaletteKinds.IsDecoration(edited.Kind)) ImGui.TextDisabled("Поворот задаётся ручкой на плане.");
        ImGui.Separator();
        if (ImGui.Button("Готово", new Vector2(90, 0))) c.Send("finish_operation");
        ImGui.SameLine();
        if (ImGui.Button("Удалить", new Vector2(90, 0))) c.Send("delete");
    }

    void Project()
    {
        ImGui.TextDisabled("Объект не выбран.");
        ImGui.TextWrapped("Выберите объект в палитре и удерживайте кнопку мыши на плане, чтобы поставить его; удерживайте на объекте, чтобы изменить его.");
        ImGui.Separator();
        Textures("Покрытие дороги", "road_texture", "road");
        Textures("Покрытие земли", "ground_texture", "ground");
        if (c.Events.Parameters.ContainsKey("maintenance_factor"))
            Row(new InspectorRow("Коэффициент эксплуатации", "maintenance_factor", "maintenance_factor", Min: 0.1f, Max: 1f), null);
    }

    void Row(InspectorRow row, EditedObject? edited)
    {
        switch (row.Control)
        {
            case InspectorControl.Marking: Marking(row, edited); return;
            case InspectorControl.Texture: Textures(row.Label, row.Parameter, row.Parameter == "road_texture" ? "road" : "ground"); return;
        }
        if (PaletteKinds.IsDecoration(edited?.Kind ?? ""))
        {
            ImGui.TextUnformatted($"{row.Label}: {edited!.Fields.GetValueOrDefault(row.EditField ?? "", "")}");
            return;
        }
        ParameterValue? p = c.Events.Parameters.TryGetValue(row.Parameter, out var known) ? known : null;
        string text = c.Events.Current(row.Parameter, edited is null ? null : row.EditField);
        float value = SceneEvents.Number(text) ?? row.Min;
        float min = p?.Min ?? row.Min, max = p?.Max ?? row.Max;
        // The overhang's bounds are parameters of their own.
        if (row.Parameter == "light_overhang" && p?.Min is null)
        {
            min = SceneEvents.Number(c.Events.Parameter("min_overhang")) ?? min;
            max = SceneEvents.Number(c.Events.Parameter("max_overhang")) ?? max;
        }
        if (min >= max) (min, max) = (Math.Min(min, value), Math.Max(max, value) + 1);
        if (held.TryGetValue(row.Parameter, out float mine)) value = mine;

        ImGui.TextUnformatted(row.Label);
        ImGui.SetNextItemWidth(ImGui.GetContentRegionAvail().X * 0.62f);
        bool changed = ImGui.SliderFloat("##slider" + row.Parameter, ref value, Math.Min(min, value), Math.Max(max, value), row.Format);
        bool active = ImGui.IsItemActive();
        ImGui.SameLine();
        ImGui.SetNextItemWidth(-1);
        changed |= ImGui.InputFloat("##number" + row.Parameter, ref value, 0, 0, row.Format);
        active |= ImGui.IsItemActive();
        if (active) held[row.Parameter] = value;
        else held.Remove(row.Parameter);
        if (changed && float.IsFinite(value) && refused.Accepts(row.Parameter, row.Command, value)) SendNumber(row, value);
        if (refused.Reason(row.Parameter) is { } why) Warning(why);
    }

    /// <summary>Under the power field: what 0 stands for, the figure of the luminaire's photometric file.</summary>
    void FilePower()
    {
        if (FilePowerHint(c.Events.Parameter(FilePowerParameter)) is not { } hint) return;
        // A file without a figure matters only while the luminaire has no power of its own.
        if (hint.Missing && !(SceneEvents.Number(c.Events.Parameter("light_power")) > 0)) Warning(hint.Text);
        else ImGui.TextDisabled(hint.Text);
    }

    public const string FilePowerParameter = "light_file_power";

    /// <summary>"из файла: 60 Вт", or "в файле нет мощности" (missing) for the scene's 0; null before the scene has said.</summary>
    public static (string Text, bool Missing)? FilePowerHint(string heard) => SceneEvents.Number(heard) switch
    {
        null => null,
        > 0 and var w => (string.Format(CultureInfo.CurrentCulture, "из файла: {0:0.#} Вт", w), false),
        _ => ("в файле нет мощности", true),
    };

    static void Warning(string text)
    {
        ImGui.PushTextWrapPos(0);
        ImGui.TextColored(new Vector4(1f, 0.45f, 0.4f, 1f), text);
        ImGui.PopTextWrapPos();
    }

    void SendNumber(InspectorRow row, float value)
    {
        if (PaletteKinds.IsParameterWord(row) || row.Command == "maintenance_factor")
            c.Send(CommandText.Value(row.Command, value.ToString(CultureInfo.CurrentCulture)));
        else
            c.Send(CommandText.Value(row.Command, value));
    }

    void Marking(InspectorRow row, EditedObject? edited)
    {
        string current = c.Events.Current(row.Parameter, edited is null ? null : row.EditField);
        int index = Array.FindIndex(PaletteKinds.Markings, m => string.Equals(m, current, StringComparison.OrdinalIgnoreCase));
        ImGui.TextUnformatted(row.Label);
        ImGui.SetNextItemWidth(-1);
        if (!ImGui.BeginCombo("##mark" + row.Parameter, index >= 0 ? PaletteKinds.MarkingLabels[index] : current)) return;
        EscapeKey.ClosesOpenPopup();
        for (int i = 0; i < PaletteKinds.Markings.Length; i++)
            if (ImGui.Selectable(PaletteKinds.MarkingLabels[i], i == index)) c.Send(CommandText.Value(row.Command, PaletteKinds.Markings[i]));
        ImGui.EndCombo();
    }

    void Evaluation(bool straightRoad)
    {
        var rows = PaletteKinds.RoadEvaluation.Where(r => c.Events.Parameters.ContainsKey(r.Parameter) && (straightRoad || r.Parameter == "road_class")).ToList();
        if (rows.Count == 0) return;
        ImGui.Separator();
        ImGui.TextUnformatted("Оценка освещения");
        foreach (InspectorRow row in rows)
        {
            if (row.Control == InspectorControl.Slider)
            {
                Row(row, null);
                continue;
            }
            string[] choices = row.Parameter switch
            {
                "road_class" => straightRoad ? PaletteKinds.RoadClasses : PaletteKinds.AreaClasses,
                "road_surface" => PaletteKinds.Surfaces,
                _ => PaletteKinds.Traffic,
            };
            string current = c.Events.Parameter(row.Parameter);
            ImGui.TextUnformatted(row.Label);
            ImGui.SetNextItemWidth(-1);
            // A road without a class is left out of the evaluation: the field says so, its tooltip how to mend it.
            bool noClass = row.Parameter == "road_class" && current.Length == 0;
            bool open = ImGui.BeginCombo("##" + row.Parameter, noClass ? NoClassLabel : ChoiceLabel(current));
            if (noClass && !open && ImGui.IsItemHovered()) ImGui.SetTooltip(NoClassHint(straightRoad));
            if (!open) continue;
            EscapeKey.ClosesOpenPopup();
            foreach (string choice in choices)
                if (ImGui.Selectable(ChoiceLabel(choice), choice == current)) c.Send(CommandText.Value(row.Command, choice));
            ImGui.EndCombo();
        }
    }

    public const string NoClassLabel = "нет — без оценки EN 13201";

    /// <summary>Why an object without a lighting class has no evaluation, and how to give it one.</summary>
    public static string NoClassHint(bool straightRoad) => straightRoad
        ? "Дорога без класса освещения не оценивается по EN 13201. Выберите класс в этом списке:\nM1–M6 — проезжая часть, C0–C5 — конфликтные зоны, P1–P6 — пешеходные зоны;\nзатем выполните расчёт (F5)."
        : "Участок без класса освещения не оценивается по EN 13201. Выберите класс в этом списке:\nC0–C5 — конфликтные зоны, P1–P6 — пешеходные зоны; затем выполните расчёт (F5).";

    static string ChoiceLabel(string choice) => choice switch
    {
        "" => "нет",
        "one_way" => "одностороннее",
        "two_way" => "двустороннее",
        _ => choice,
    };

    /// <summary>The numbered textures of a surface as preview buttons; the current one framed.</summary>
    void Textures(string label, string parameter, string prefix)
    {
        ImGui.TextUnformatted(label);
        string current = c.Events.Parameter(parameter);
        for (int i = 1; i <= TextureCount; i++)
        {
            string name = prefix + i;
            var (id, _, _) = c.Pictures.Load(Path.Combine(c.Assets, "textures", name + ".png"));
            if (i > 1) ImGui.SameLine();
            bool selected = name == current;
            if (selected) ImGui.PushStyleColor(ImGuiCol.Button, new Vector4(0.95f, 0.75f, 0.2f, 1f));
            ImGui.PushID(parameter + i);
            bool clicked = id != IntPtr.Zero
                ? ImGui.ImageButton(name, id, new Vector2(40, 40))
                : ImGui.Button(name, new Vector2(46, 46));
            ImGui.PopID();
            if (selected) ImGui.PopStyleColor();
            if (ImGui.IsItemHovered()) ImGui.SetTooltip(name);
            if (clicked) c.Send(CommandText.Value(parameter, name));
        }
    }
}
