// MenuBar: the main menu (Файл, Правка, Вид, Расчёт) with the shortcuts each item shows, and the
// shortcuts themselves (Ctrl+N/O/S/Z/Y, Ctrl+Shift+S save as, Ctrl+Shift+Z redo, Ctrl+P the report,
// Delete, F1, F2, F5, 2 and 3; Enter finishes the edit), which work unless a text field has the keyboard.
// Escape closes the open menu.
using ImGuiNET;

namespace App.Workbench;

public sealed class MenuBar
{
    /// <summary>The parameter word of the frame-rate display.</summary>
    public const string FpsParameter = "show_fps";
    readonly WorkbenchContext c;
    readonly WorkbenchActions a;

    public MenuBar(WorkbenchContext context, WorkbenchActions actions)
    {
        c = context;
        a = actions;
    }

    public float Height { get; private set; }

    bool Grid => !string.Equals(c.Events.Parameter("enable_grid"), "False", StringComparison.OrdinalIgnoreCase);
    bool Rulers => !string.Equals(c.Events.Parameter("enable_rules"), "False", StringComparison.OrdinalIgnoreCase);

    public void Draw()
    {
        if (!ImGui.BeginMainMenuBar()) return;
        Height = ImGui.GetWindowSize().Y;
        ProjectStatus s = c.Events.Status;
        if (ImGui.BeginMenu("Файл"))
        {
            EscapeKey.ClosesOpenPopup();
            if (ImGui.MenuItem("Новый проект", "Ctrl+N")) a.NewProject();
            if (ImGui.MenuItem("Открыть...", "Ctrl+O")) a.Open();
            RecentMenu();
            if (ImGui.MenuItem("Сохранить", "Ctrl+S")) a.Save();
            if (ImGui.MenuItem("Сохранить как...", "Ctrl+Shift+S")) a.SaveAs();
            ImGui.Separator();
            if (ImGui.MenuItem("Отчёт PDF...", "Ctrl+P", false, c.Events.PdfProgress is null)) a.Report();
            if (ImGui.MenuItem("Экспорт в DXF...")) a.ExportDxf();
            ImGui.Separator();
            if (ImGui.MenuItem("Выход")) a.Exit();
            ImGui.EndMenu();
        }
        if (ImGui.BeginMenu("Правка"))
        {
            EscapeKey.ClosesOpenPopup();
            if (ImGui.MenuItem("Отменить", "Ctrl+Z", false, s.CanUndo)) c.Send("undo");
            if (ImGui.MenuItem("Повторить", "Ctrl+Y", false, s.CanRedo)) c.Send("redo");
            ImGui.Separator();
            bool editing = c.Events.Editing is not null;
            if (ImGui.MenuItem("Удалить", "Delete", false, editing)) c.Send("delete");
            ImGui.Separator();
            if (ImGui.MenuItem("На передний план", "", false, editing)) c.Send("bring_to_front");
            if (ImGui.MenuItem("Вперёд", "", false, editing)) c.Send("bring_forward");
            if (ImGui.MenuItem("Назад", "", false, editing)) c.Send("send_backward");
            if (ImGui.MenuItem("На задний план", "", false, editing)) c.Send("send_to_back");
            ImGui.Separator();
            if (ImGui.MenuItem("Ряд светильников...", "", c.LightRowOpen)) c.LightRowOpen = !c.LightRowOpen;
            ImGui.EndMenu();
        }
        if (ImGui.BeginMenu("Вид"))
        {
            EscapeKey.ClosesOpenPopup();
            if (ImGui.MenuItem("План", "2")) a.View("2d_mode");
            if (ImGui.MenuItem("3D", "3")) a.View("3d_mode");
            if (ImGui.MenuItem("Фотометрия", "", c.PhotometryOpen)) a.Photometry(!c.PhotometryOpen);
            ImGui.Separator();
            if (ImGui.MenuItem("Приблизить", "+")) c.Send("zoom_in");
            if (ImGui.MenuItem("Отдалить", "-")) c.Send("zoom_out");
            if (ImGui.MenuItem("Сбросить вид")) c.Send("reset_view");
            ImGui.Separator();
            if (ImGui.MenuItem("Сетка", "", Grid)) c.Send(CommandText.Value("enable_grid", Grid ? 0 : 1));
            if (ImGui.MenuItem("Линейки", "", Rulers)) c.Send(CommandText.Value("enable_rules", Rulers ? "false" : "true"));
            if (ImGui.MenuItem("Частота кадров", "F2", c.FpsShown)) ToggleFps();
            ImGui.Separator();
            if (ImGui.MenuItem("Консоль", "F1", c.ConsoleOpen)) c.ConsoleOpen = !c.ConsoleOpen;
            ImGui.EndMenu();
        }
        if (ImGui.BeginMenu("Расчёт"))
        {
            EscapeKey.ClosesOpenPopup();
            if (ImGui.MenuItem("Рассчитать", "F5")) a.Calculate();
            // Said as a switch, so the tick is the scene's state.
            if (ImGui.MenuItem("Пересчитывать при изменении", "", c.LiveCalculation))
                c.Send(CommandText.Value("live_calculation", c.LiveCalculation ? "false" : "true"));
            if (ImGui.MenuItem("Настройки расчёта...", "", c.SettingsOpen)) c.SettingsOpen = !c.SettingsOpen;
            ImGui.EndMenu();
        }
        ImGui.EndMainMenuBar();
    }

    /// <summary>The recent projects, newest first, each opened as Open would (asking first while changes are unsaved).</summary>
    void RecentMenu()
    {
        IReadOnlyList<string> recent = c.Recent.Paths;
        if (!ImGui.BeginMenu("Недавние проекты", recent.Count > 0)) return;
        foreach (string path in recent)
            if (ImGui.MenuItem(path)) a.OpenRecent(path);
        ImGui.EndMenu();
    }

    /// <summary>The keyboard shortcuts; none while a text field or a modal window has the keyboard.</summary>
    public void Shortcuts()
    {
        ImGuiIOPtr io = ImGui.GetIO();
        if (io.WantTextInput || c.Dialog is not null || c.Messages.IsOpen) return;
        bool ctrl = io.KeyCtrl, shift = io.KeyShift;
        if (ctrl && Pressed(ImGuiKey.N)) a.NewProject();
        else if (ctrl && Pressed(ImGuiKey.O)) a.Open();
        else if (ctrl && shift && Pressed(ImGuiKey.S)) a.SaveAs();
        else if (ctrl && Pressed(ImGuiKey.S)) a.Save();
        else if (ctrl && Pressed(ImGuiKey.P)) { if (c.Events.PdfProgress is null) a.Report(); }
        else if (ctrl && shift && Pressed(ImGuiKey.Z)) { if (c.Events.Status.CanRedo) c.Send("redo"); }
        else if (ctrl && Pressed(ImGuiKey.Z)) { if (c.Events.Status.CanUndo) c.Send("undo"); }
        else if (ctrl && Pressed(ImGuiKey.Y)) { if (c.Events.Status.CanRedo) c.Send("redo"); }
        else if (ctrl) return;
        else if (Pressed(ImGuiKey.Delete)) { if (c.Events.Editing is not null) c.Send("delete"); }
        else if (Pressed(ImGuiKey.F5)) a.Calculate();
        else if (Pressed(ImGuiKey.Enter) || Pressed(ImGuiKey.KeypadEnter)) { if (c.Events.Editing is not null) c.Send("finish_operation"); }
        else if (Pressed(ImGuiKey.F1)) c.ConsoleOpen = !c.ConsoleOpen;
        else if (Pressed(ImGuiKey.F2)) ToggleFps();
        else if (Pressed(ImGuiKey._2)) a.View("2d_mode");
        else if (Pressed(ImGuiKey._3)) a.View("3d_mode");
        else if (Pressed(ImGuiKey.KeypadAdd) || Pressed(ImGuiKey.Equal)) c.Send("zoom_in");
        else if (Pressed(ImGuiKey.KeypadSubtract) || Pressed(ImGuiKey.Minus)) c.Send("zoom_out");
    }

    /// <summary>
    /// The frame-rate display on or off, said to the scene as a switch (never as a toggle), so the
    /// menu's tick is the display's state. F2 comes here and not to the scene (the workbench keeps
    /// the key from it), where it would switch the display behind the menu's back.
    /// </summary>
    void ToggleFps()
    {
        c.FpsShown = !c.FpsShown;
        c.Send(CommandText.Value(FpsParameter, c.FpsShown ? "true" : "false"));
    }

    static bool Pressed(ImGuiKey key) => ImGui.IsKeyPressed(key, false);
}
