// EscapeKey: Escape closes the menu or the drop-down list that is open, and the tool window (console,
// calculation settings, photometry) that has the focus, as in desktop programs.
// ImGui closes its popups on Escape only with keyboard navigation on, which the workbench leaves
// off so that the arrows, Space and Enter keep their meaning for the plan and the shortcuts.
using ImGuiNET;

namespace App.Workbench;

public static class EscapeKey
{
    /// <summary>Called inside an open menu or drop-down list: Escape closes it, with the menus opened from it.</summary>
    public static void ClosesOpenPopup()
    {
        if (ImGui.IsKeyPressed(ImGuiKey.Escape, false)) ImGui.CloseCurrentPopup();
    }

    /// <summary>Called between a tool window's Begin and End: Escape while it has the focus and no text field is being typed in closes it.</summary>
    public static void ClosesFocusedWindow(ref bool open)
    {
        if (ImGui.IsWindowFocused(ImGuiFocusedFlags.RootAndChildWindows) && !ImGui.GetIO().WantTextInput && ImGui.IsKeyPressed(ImGuiKey.Escape, false))
            open = false;
    }
}
