// MessageBox: one modal message at a time (an error from the scene, a finished report) and
// yes/no questions (replace a file, drop unsaved changes). Questions carry what to do on "yes";
// Enter answers yes, Escape no.
using System.Numerics;
using ImGuiNET;

namespace App.Workbench;

public sealed class MessageBox
{
    const string PopupId = "Сообщение##message";
    readonly Queue<(string Title, string Text, Action? OnYes)> pending = new();
    (string Title, string Text, Action? OnYes)? shown;

    public bool IsOpen => shown is not null || pending.Count > 0;

    public void Inform(string title, string text) => pending.Enqueue((title, text, null));

    public void Ask(string title, string text, Action onYes) => pending.Enqueue((title, text, onYes));

    public void Draw()
    {
        if (shown is null && pending.Count > 0)
        {
            shown = pending.Dequeue();
            ImGui.OpenPopup(PopupId);
        }
        if (shown is not { } m) return;
        Vector2 center = ImGui.GetMainViewport().GetCenter();
        ImGui.SetNextWindowPos(center, ImGuiCond.Appearing, new Vector2(0.5f, 0.5f));
        ImGui.SetNextWindowSizeConstraints(new Vector2(320, 0), new Vector2(640, 400));
        bool open = true;
        if (!ImGui.BeginPopupModal(PopupId, ref open, ImGuiWindowFlags.AlwaysAutoResize))
        {
            shown = null;
            return;
        }
        ImGui.TextColored(new Vector4(1f, 0.85f, 0.4f, 1f), m.Title);
        ImGui.Separator();
        ImGui.PushTextWrapPos(600);
        ImGui.TextUnformatted(m.Text);
        ImGui.PopTextWrapPos();
        ImGui.Spacing();
        if (m.OnYes is { } yes)
        {
            if (ImGui.Button("Да", new Vector2(100, 0)) || ImGui.IsKeyPressed(ImGuiKey.Enter, false))
            {
                Close();
                yes();
            }
            ImGui.SameLine();
            if (ImGui.Button("Нет", new Vector2(100, 0)) || ImGui.IsKeyPressed(ImGuiKey.Escape)) Close();
        }
        else if (ImGui.Button("OK", new Vector2(100, 0)) || ImGui.IsKeyPressed(ImGuiKey.Enter) || ImGui.IsKeyPressed(ImGuiKey.Escape))
        {
            Close();
        }
        ImGui.EndPopup();
        if (!open) shown = null;
    }

    void Close()
    {
        ImGui.CloseCurrentPopup();
        shown = null;
    }
}
