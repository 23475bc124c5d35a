// LightRowWindow: the dialog "Ряд светильников" (Правка > Ряд светильников..., or the button of
// a road open in the inspector): a row of luminaires along the road open for editing, straight,
// arc or ring (or the project's only road), with the support, spacing, arrangement, offset and
// first distance, or centred (equal margins at the ends; equal gaps round a ring). While the values change it asks the scene for
// a preview ("add_light_row" with "preview"), so the number of poles shows before anything is
// placed; "Поставить" sends the same command without it. The poles' own power goes with the row
// when one is typed (0: each takes its photometric file's figure, and the field is left out). The mounting and the catalog luminaire
// are those of a single placement (the palette's choice), shown for reference. "Подобрать шаг"
// asks the scene for the largest spacing at which the road meets its lighting class
// ("fit_light_row" over the dialog's range), shows the search's progress and then the spacing
// with its criteria, and puts the spacing into the spacing field.
using System.Numerics;
using System.Text.Json;
using ImGuiNET;

namespace App.Workbench;

/// <summary>The dialog's values and the command texts made of them.</summary>
public sealed class LightRowForm
{
    public const string Command = "add_light_row";
    public const string FitCommand = "fit_light_row";

    public static readonly (string Value, string Label)[] Arrangements =
    {
        ("right", "Односторонняя, справа"),
        ("left", "Односторонняя, слева"),
        ("opposite", "Двусторонняя, напротив"),
        ("staggered", "Двусторонняя, в шахматном порядке"),
    };

    /// <summary>Index into PaletteKinds.Supports.</summary>
    public int Support;
    public int Arrangement;
    public float Spacing = 30f;
    public float Offset = 1f;
    public float First;
    /// <summary>Equal margins at both ends (equal gaps round a ring road) instead of the first distance.</summary>
    public bool Centred;
    /// <summary>Each pole's own system power in W; 0: its photometric file's figure.</summary>
    public float Power;
    /// <summary>The range of spacings a search judges, and the step between them, metres.</summary>
    public float MinSpacing = 10f, MaxSpacing = 60f, FitStep = 0.5f;

    string Type => PaletteKinds.Supports[Math.Clamp(Support, 0, PaletteKinds.Supports.Length - 1)].Kind.ToLowerInvariant();
    string ArrangementValue => Arrangements[Math.Clamp(Arrangement, 0, Arrangements.Length - 1)].Value;

    public string Text(bool preview)
    {
        var fields = Fields(("type", Type), ("spacing", Spacing), ("arrangement", ArrangementValue), ("offset", Offset), ("first", First)).ToList();
        if (Power != 0) fields.Add(("power", Power));
        fields.Add(("preview", preview));
        return CommandText.Of(Command, fields.ToArray());
    }

    /// <summary>The spacing search for the dialog's row and range.</summary>
    public string FitText() => CommandText.Of(FitCommand,
        Fields(("type", Type), ("arrangement", ArrangementValue), ("offset", Offset), ("first", First))
            .Concat(new (string, object?)[] { ("min_spacing", MinSpacing), ("max_spacing", MaxSpacing), ("step", FitStep) }).ToArray());

    /// <summary>The row's fields, with "centred" only when it is chosen (the command means the same without it).</summary>
    IEnumerable<(string Key, object? Value)> Fields(params (string Key, object? Value)[] row) =>
        Centred ? row.Append(("centred", true)) : row;

    /// <summary>The support chosen for placing in the palette, when it is one; else the pole.</summary>
    public void TakeSupport(string placing)
    {
        int i = Array.FindIndex(PaletteKinds.Supports, s => string.Equals(s.Kind, placing, StringComparison.OrdinalIgnoreCase));
        if (i >= 0) Support = i;
    }

    /// <summary>What the user reads for the reason the scene gives for refusing a row.</summary>
    public static string Reason(string reason) => reason switch
    {
        "road" => "откройте для правки дорогу (прямую, дугу или кольцевую), вдоль которой ставить ряд (в проекте их несколько или нет ни одной)",
        "type" => "неизвестный тип опоры",
        "arrangement" => "неизвестная схема расстановки",
        "spacing" => "шаг опор должен быть не меньше 1 м",
        "offset" => "отступ от края дороги — от 0 до 50 м, а у дуги и кольца внутренние опоры не должны заходить за центр",
        "first" => "первая опора должна стоять на дороге: от 0 м до длины дороги",
        "count" => "слишком много опор (больше 2000): увеличьте шаг",
        "power" => string.Format(System.Globalization.CultureInfo.CurrentCulture, "мощность — от 0 (из файла светильника) до {0} Вт",
            Scene.Calc.Evaluation.EnergyEvaluation.MAX_POWER),
        _ => "ряд не может быть поставлен (" + reason + ")",
    };

    /// <summary>What the user reads for the reason the scene gives for a spacing search without an answer.</summary>
    public static string FitReason(string reason) => reason switch
    {
        "class" => "у дороги не задан класс освещения (задайте его в инспекторе, открыв дорогу для правки)",
        "range" => "диапазон шага: от 1 м, начало не больше конца, шаг подбора от 0,1 м, не больше 1000 значений",
        "changed" => "проект изменился во время подбора; подберите шаг ещё раз",
        "count" => "ни при одном шаге диапазона ряд не ставится (больше 2000 опор)",
        "failed" => "расчёт не удался",
        _ => Reason(reason),
    };
}

public sealed class LightRowWindow
{
    readonly WorkbenchContext c;
    readonly LightRowForm form = new();
    bool wasOpen;
    string asked = "";
    /// <summary>The answer whose spacing was put into the spacing field.</summary>
    long filledFrom = -1;
    /// <summary>The scene as it was when the preview was asked for: the edited object, the history's state, the loads.</summary>
    (long Edit, ProjectStatus Status, int Loads) askedFor;

    public LightRowWindow(WorkbenchContext context) => c = context;

    public void Draw(Vector2 center)
    {
        if (!c.LightRowOpen)
        {
            wasOpen = false;
            return;
        }
        if (!wasOpen)
        {
            form.TakeSupport(c.Placing);
            asked = "";
            wasOpen = true;
        }
        bool open = true;
        ImGui.SetNextWindowPos(center, ImGuiCond.Appearing, new Vector2(0.5f, 0.5f));
        if (ImGui.Begin("Ряд светильников", ref open, ImGuiWindowFlags.AlwaysAutoResize | ImGuiWindowFlags.NoCollapse))
        {
            EscapeKey.ClosesFocusedWindow(ref open);
            Form();
        }
        ImGui.End();
        if (!open) c.LightRowOpen = false;
    }

    void Form()
    {
        EditedObject? edited = c.Events.Editing;
        bool roadOpen = edited is { Kind: "LINE_ROAD" or "ARC" or "ELLIPSE" };
        bool ring = edited is { Kind: "ELLIPSE" };
        ImGui.TextUnformatted("Дорога: " + (roadOpen ? PaletteKinds.Label(edited!.Kind) + ", открытая для правки" : "единственная в проекте"));
        ImGui.TextDisabled(roadOpen ? "(её правка будет сохранена)" : "(или откройте нужную дорогу для правки)");
        string type = c.Events.Parameter("light_type");
        ImGui.TextUnformatted("Светильник: " + (type.Length > 0 ? type : "не выбран"));
        ImGui.TextDisabled(Mounting());
        ImGui.Separator();

        ImGui.SetNextItemWidth(260);
        if (ImGui.BeginCombo("Опора", PaletteKinds.Supports[form.Support].Label))
        {
            EscapeKey.ClosesOpenPopup();
            for (int i = 0; i < PaletteKinds.Supports.Length; i++)
                if (ImGui.Selectable(PaletteKinds.Supports[i].Label, i == form.Support)) form.Support = i;
            ImGui.EndCombo();
        }
        ImGui.SetNextItemWidth(260);
        if (ImGui.BeginCombo("Расстановка", LightRowForm.Arrangements[form.Arrangement].Label))
        {
            EscapeKey.ClosesOpenPopup();
            for (int i = 0; i < LightRowForm.Arrangements.Length; i++)
                if (ImGui.Selectable(LightRowForm.Arrangements[i].Label, i == form.Arrangement)) form.Arrangement = i;
            ImGui.EndCombo();
        }
        Number("Шаг опор, м", ref form.Spacing, 1f, 5f);
        Number("Отступ от края дороги, м", ref form.Offset, 0.1f, 0.5f);
        ImGui.Checkbox(ring ? "Равные промежутки по кольцу" : "По центру: равные отступы от концов", ref form.Centred);
        if (ImGui.IsItemHovered())
            ImGui.SetTooltip(ring ? "Столько опор, чтобы ни один промежуток не превышал шаг, поровну по всему кольцу"
                : "Столько опор, сколько помещается с этим шагом; остаток делится поровну между началом и концом дороги");
        // A centred row on a road with ends places its first pole itself.
        ImGui.BeginDisabled(form.Centred && !ring);
        Number(ring ? "Первая опора от начала кольца, м" : "Первая опора от начала дороги, м", ref form.First, 1f, 5f);
        ImGui.EndDisabled();
        if (ring) ImGui.TextDisabled("Кольцо начинается справа от центра (на востоке) и идёт против часовой стрелки;\nсправа — внешняя сторона кольца, слева — сторона островка.");
        Number(PaletteKinds.PowerLabel, ref form.Power, 10f, 50f);

        // A new question when the values or the scene change; the scene's answer is the last preview event.
        string question = form.Text(preview: true);
        var scene = (edited?.Order ?? 0, c.Events.Status, c.Events.ProjectLoadedCount);
        if (question != asked || scene != askedFor)
        {
            c.Events.ForgetLightRow();
            c.Send(question);
            asked = question;
            askedFor = scene;
        }
        ImGui.Separator();
        LightRowPreview? answer = c.Events.LightRow;
        bool placeable = answer is { Count: > 0 };
        if (answer is { } a && a.Count > 0) ImGui.TextUnformatted($"Опор в ряду: {a.Count} (длина дороги {a.Length:0.#} м)");
        else if (answer is { } refused) ImGui.TextColored(new Vector4(1f, 0.45f, 0.4f, 1f), "Нельзя поставить: " + LightRowForm.Reason(refused.Reason));
        else ImGui.TextDisabled("Считается...");

        ImGui.BeginDisabled(!placeable);
        if (ImGui.Button("Поставить", new Vector2(120, 0))) Place(roadOpen);
        ImGui.EndDisabled();
        ImGui.SameLine();
        if (ImGui.Button("Отмена", new Vector2(120, 0))) c.LightRowOpen = false;
        ImGui.SameLine();
        bool searching = c.Events.LightRowFitProgress is not null;
        ImGui.BeginDisabled(searching);
        if (ImGui.Button("Подобрать шаг", new Vector2(140, 0)))
        {
            c.Events.LightRowFitStarted();
            c.Send(form.FitText());
        }
        ImGui.EndDisabled();
        Fit();
    }

    /// <summary>The spacing search: its progress, then its answer, whose spacing goes into the spacing field once.</summary>
    void Fit()
    {
        if (c.Events.LightRowFitProgress is { } share)
        {
            ImGui.ProgressBar(share, new Vector2(400, 0), $"Подбор шага... {share * 100:0}%");
            return;
        }
        if (c.Events.LightRowFit is not { } fit) return;
        ImGui.Separator();
        if (fit.Met && fit.Spacing is { } spacing && fit.Order != filledFrom)
        {
            form.Spacing = spacing;
            filledFrom = fit.Order;
        }
        string range = $"от {form.MinSpacing:0.##} до {form.MaxSpacing:0.##} м, шаг подбора {form.FitStep:0.##} м";
        if (fit.Met)
            ImGui.TextColored(ResultsPanel.Pass, $"Наибольший шаг для класса {fit.Class}: {fit.Spacing:0.##} м (опор в ряду: {fit.Count})");
        else if (fit.Reason == "none")
            ImGui.TextColored(ResultsPanel.Fail, $"Класс {fit.Class} не обеспечивается ни при одном шаге; ближе всего {fit.Spacing:0.##} м");
        else
        {
            ImGui.TextColored(ResultsPanel.Fail, "Шаг не подобран: " + LightRowForm.FitReason(fit.Reason));
            return;
        }
        ImGui.TextDisabled("(" + range + ")");
        Criteria(fit.Criteria);
    }

    /// <summary>The criteria at the answered spacing, as the results panel's evaluation table shows them.</summary>
    static void Criteria(JsonElement criteria)
    {
        if (criteria.ValueKind != JsonValueKind.Array) return;
        if (!ImGui.BeginTable("##rowfit", 4, ImGuiTableFlags.RowBg | ImGuiTableFlags.Borders | ImGuiTableFlags.SizingFixedFit)) return;
        foreach (string h in new[] { "Параметр", "Значение", "Требование", "Соответствие" }) ImGui.TableSetupColumn(h);
        ImGui.TableHeadersRow();
        foreach (JsonElement k in criteria.EnumerateArray())
        {
            ImGui.TableNextRow();
            ResultsPanel.CriterionCells(k);
        }
        ImGui.EndTable();
    }

    string Mounting()
    {
        string Of(string parameter, string unit)
        {
            float? v = SceneEvents.Number(c.Events.Parameter(parameter));
            return v is { } n ? $"{n:0.##}{(unit == "°" ? "" : " ")}{unit}" : "—";
        }
        // A negative overhang stands for the support's own default (1.5 m on a pole).
        string overhang = SceneEvents.Number(c.Events.Parameter("light_overhang")) is < 0f ? "по умолчанию опоры" : Of("light_overhang", "м");
        return $"Высота {Of("light_height", "м")}, вылет {overhang}, наклон {Of("light_tilt", "°")}";
    }

    static void Number(string label, ref float value, float step, float fastStep)
    {
        ImGui.SetNextItemWidth(160);
        float v = value;
        if (ImGui.InputFloat(label, ref v, step, fastStep, "%.2f") && float.IsFinite(v)) value = v;
    }

    void Place(bool roadOpen)
    {
        c.Send(form.Text(preview: false));
        // Placing saves an open edit and leaves the plan idle (the scene sends no event for that).
        if (roadOpen || c.Events.Editing is not null)
        {
            c.Events.EditClosed();
            if (!c.In3D) c.PickPending = true;
        }
        c.LightRowOpen = false;
    }
}
