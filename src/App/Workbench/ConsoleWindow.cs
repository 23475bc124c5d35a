// ConsoleWindow: the host console inside the workbench: a command field (Enter sends the text to
// the scene exactly as typed, as a script line would) and every event line received. Each line is
// one row cut to the window's width in a single pass, and only the rows in view are laid out, so
// a catalog line of many thousand characters costs no more than reading it; the line clicked on
// is shown whole below, wrapped, up to DetailLimit characters.
using System.Numerics;
using ImGuiNET;

namespace App.Workbench;

public sealed class ConsoleWindow
{
    public const int DetailLimit = 20000;
    readonly WorkbenchContext c;
    string command = "";
    int selected = -1;
    bool focusField = true;

    public ConsoleWindow(WorkbenchContext context) => c = context;

    public unsafe void Draw(Vector2 center)
    {
        bool open = c.ConsoleOpen;
        if (!open) return;
        ImGui.SetNextWindowSize(new Vector2(720, 420), ImGuiCond.FirstUseEver);
        ImGui.SetNextWindowPos(center, ImGuiCond.FirstUseEver, new Vector2(0.5f, 0.5f));
        if (!ImGui.Begin("Консоль", ref open))
        {
            ImGui.End();
            c.ConsoleOpen = open;
            return;
        }
        EscapeKey.ClosesFocusedWindow(ref open);
        c.ConsoleOpen = open;
        ImGui.TextDisabled("Команда (слово или одна строка JSON), Enter отправляет:");
        if (focusField)
        {
            ImGui.SetKeyboardFocusHere();
            focusField = false;
        }
        ImGui.SetNextItemWidth(-90);
        if (ImGui.InputText("##command", ref command, 4096, ImGuiInputTextFlags.EnterReturnsTrue))
        {
            SendTyped();
            focusField = true;
        }
        ImGui.SameLine();
        if (ImGui.Button("Отправить", new Vector2(-1, 0))) SendTyped();

        string[] lines = c.Events.Log.ToArray();
        ImGui.TextDisabled($"События: {lines.Length}");
        float detail = selected >= 0 && selected < lines.Length ? 110 : 0;
        if (ImGui.BeginChild("##events", new Vector2(0, -detail), true, ImGuiWindowFlags.HorizontalScrollbar))
        {
            float width = ImGui.GetContentRegionAvail().X;
            ImFontPtr font = ImGui.GetFont();
            float scale = ImGui.GetFontSize() / font.FontSize;
            bool atEnd = ImGui.GetScrollY() >= ImGui.GetScrollMaxY() - 1;
            ImGuiListClipperPtr clipper = new(ImGuiNative.ImGuiListClipper_ImGuiListClipper());
            clipper.Begin(lines.Length);
            while (clipper.Step())
            {
                for (int i = clipper.DisplayStart; i < clipper.DisplayEnd; i++)
                {
                    string row = LineFit.Cut(lines[i], width - 8, ch => font.GetCharAdvance(ch) * scale);
                    bool picture = lines[i].Contains("\"name\":\"texture\"", StringComparison.Ordinal);
                    if (picture) ImGui.PushStyleColor(ImGuiCol.Text, new Vector4(0.6f, 0.85f, 0.6f, 1f));
                    if (ImGui.Selectable(row + "##" + i, i == selected)) selected = i == selected ? -1 : i;
                    if (picture) ImGui.PopStyleColor();
                }
            }
            clipper.End();
            clipper.Destroy();
            if (atEnd) ImGui.SetScrollHereY(1f);
        }
        ImGui.EndChild();
        if (detail > 0 && ImGui.BeginChild("##detail", new Vector2(0, 0), true))
        {
            string line = lines[selected];
            ImGui.PushTextWrapPos(0);
            ImGui.TextUnformatted(line.Length > DetailLimit ? line[..DetailLimit] + $"… ({line.Length} символов)" : line);
            ImGui.PopTextWrapPos();
        }
        if (detail > 0) ImGui.EndChild();
        ImGui.End();
    }

    void SendTyped()
    {
        if (command.Trim().Length == 0) return;
        c.Send(command);
        command = "";
    }
}
