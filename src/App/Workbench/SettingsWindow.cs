// SettingsWindow: the calculation settings: the grid step, the working area, the maintenance
// factor, and the operating hours or profile of the energy figures. Each change goes as the
// host's command. The scene sets a new project's maintenance factor and energy inputs without an
// event (hosts that know nothing of them hear what they always heard), so the window asks for
// them when it opens and after each project the scene announces, and shows the scene's defaults
// until the answer comes.
using System.Globalization;
using System.Numerics;
using ImGuiNET;

namespace App.Workbench;

public sealed class SettingsWindow
{
    readonly WorkbenchContext c;
    float? width, height;
    // What was said of the last working area typed (a side cut to the limits); empty when nothing.
    string areaNote = "";

    public SettingsWindow(WorkbenchContext context) => c = context;

    public void Draw(Vector2 center)
    {
        if (!c.SettingsOpen)
        {
            askedFor = -1;
            return;
        }
        AskForProjectValues();
        bool open = true;
        ImGui.SetNextWindowPos(center, ImGuiCond.Appearing, new Vector2(0.5f, 0.5f));
        ImGui.SetNextWindowSize(new Vector2(400, 0), ImGuiCond.Appearing);
        if (ImGui.Begin("Настройки расчёта", ref open, ImGuiWindowFlags.AlwaysAutoResize))
        {
            EscapeKey.ClosesFocusedWindow(ref open);
            Slider("Шаг расчётной сетки, м", "calculation_step", 0.25f, 10f);
            float w = width ?? SceneEvents.Number(c.Events.Parameter("work_area_width")) ?? 100;
            float h = height ?? SceneEvents.Number(c.Events.Parameter("work_area_height")) ?? 100;
            ImGui.TextUnformatted("Рабочая область, м");
            ImGui.SetNextItemWidth(120);
            bool changed = ImGui.InputFloat("ширина##area", ref w, 10, 50, "%.0f");
            ImGui.SameLine();
            ImGui.SetNextItemWidth(120);
            changed |= ImGui.InputFloat("длина##area", ref h, 10, 50, "%.0f");
            (width, height) = (w, h);
            if (changed)
            {
                (float cw, float ch, areaNote) = WorkingArea(w, h);
                c.Send(CommandText.Of("working_area", ("width", cw), ("height", ch)));
            }
            if (areaNote.Length > 0)
            {
                // A fixed wrap: the window sizes itself to what it holds.
                ImGui.PushTextWrapPos(ImGui.GetCursorPosX() + 380);
                ImGui.TextColored(new Vector4(1f, 0.45f, 0.4f, 1f), areaNote);
                ImGui.PopTextWrapPos();
            }
            if (!ImGui.IsAnyItemActive()) (width, height) = (null, null);
            Slider("Коэффициент эксплуатации", "maintenance_factor", Scene.Calc.Evaluation.RoadEvaluation.MIN_MAINTENANCE_FACTOR,
                Scene.Calc.Evaluation.RoadEvaluation.MAX_MAINTENANCE_FACTOR, Scene.Calc.Evaluation.RoadEvaluation.DEFAULT_MAINTENANCE_FACTOR);
            OperatingHours();
            ImGui.Spacing();
            if (ImGui.Button("Рассчитать (F5)")) c.Send("calculate_light");
        }
        ImGui.End();
        c.SettingsOpen = open;
    }

    /// <summary>The project values the scene keeps quiet about, asked for once per opening and per announced project.</summary>
    public static readonly string[] ProjectValues = { "maintenance_factor", "operating_hours", "operating_profile" };
    int askedFor = -1;

    void AskForProjectValues()
    {
        if (askedFor == c.Events.ProjectLoadedCount) return;
        askedFor = c.Events.ProjectLoadedCount;
        foreach (string name in ProjectValues) c.Send(CommandText.Value("get_parameter", name));
    }

    /// <summary>The sides the scene takes (1 to 1000 m each), and what to say when a typed side was cut to them.</summary>
    public static (float Width, float Height, string Note) WorkingArea(float width, float height)
    {
        const float Min = Scene.Host.WorkingAreaCommand.MIN_SIDE, Max = Scene.Host.WorkingAreaCommand.MAX_SIDE;
        float w = Math.Clamp(width, Min, Max), h = Math.Clamp(height, Min, Max);
        string note = w != width || h != height
            ? string.Format(CultureInfo.CurrentCulture, "Сторона рабочей области — от {0} до {1} м: взято {2} × {3} м.", Min, Max, w, h)
            : "";
        return (w, h, note);
    }

    /// <summary>
    /// The project's operating hours per year at full power (the scene's default until one is
    /// heard) and, beside them, its operating profile ("2000:100; 2000:50": hours at a percent of
    /// the power), which rules over the hours while it is set; both for the energy figures.
    /// </summary>
    void OperatingHours()
    {
        string profile = c.Events.Parameter("operating_profile");
        float v = SceneEvents.Number(c.Events.Parameter("operating_hours")) ?? Scene.Calc.Evaluation.EnergyEvaluation.DEFAULT_OPERATING_HOURS;
        ImGui.TextUnformatted("Время работы, ч/год, или режим «ч:%; ...»");
        ImGui.BeginDisabled(profile.Length > 0);
        ImGui.SetNextItemWidth(150);
        if (ImGui.InputFloat("##operating_hours", ref v, 100, 500, "%.0f") && RefusedValues.Why("operating_hours", v) is null)
            c.Send(CommandText.Value("operating_hours", v.ToString(CultureInfo.CurrentCulture)));
        ImGui.EndDisabled();
        ImGui.SameLine();
        // The field follows the scene, except while it is typed in or holds a text the scene would refuse.
        if (!profileActive && !profileRefused) profileText = profile;
        ImGui.SetNextItemWidth(-1);
        if (ImGui.InputTextWithHint("##operating_profile", "2000:100; 2000:50", ref profileText, 256, ImGuiInputTextFlags.EnterReturnsTrue))
        {
            profileRefused = Scene.Calc.Evaluation.LightingInputs.operatingProfile(profileText) is null;
            if (!profileRefused) c.Send(CommandText.Value("operating_profile", profileText));
        }
        profileActive = ImGui.IsItemActive();
        if (profileRefused)
        {
            ImGui.PushTextWrapPos(ImGui.GetCursorPosX() + 380);
            ImGui.TextColored(new Vector4(1f, 0.45f, 0.4f, 1f), "Режим не принят: шаги «часы:процент» через «;», проценты от 0 до 100, всего не больше 8760 ч.");
            ImGui.PopTextWrapPos();
        }
    }

    string profileText = "";
    bool profileActive, profileRefused;

    void Slider(string label, string parameter, float min, float max, float? unheard = null)
    {
        float v = SceneEvents.Number(c.Events.Parameter(parameter)) ?? unheard ?? min;
        ImGui.TextUnformatted(label);
        ImGui.SetNextItemWidth(-1);
        if (ImGui.SliderFloat("##" + parameter, ref v, min, max, "%.2f") && float.IsFinite(v))
            c.Send(CommandText.Value(parameter, v.ToString(CultureInfo.CurrentCulture)));
    }
}
