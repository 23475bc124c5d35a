// StatusBar: the bottom line: whether the project has unsaved changes, whether undo and redo are
// possible, what the user is asked to do next, and progress bars for the catalog download and
// unpacking and for the PDF report (with its cancel button).
using System.Numerics;
using ImGuiNET;

namespace App.Workbench;

public sealed class StatusBar
{
    public const float Height = 28;
    const float BarWidth = 170, CancelWidth = 90;
    readonly WorkbenchContext c;
    readonly WorkbenchActions actions;

    public StatusBar(WorkbenchContext context, WorkbenchActions actions)
    {
        c = context;
        this.actions = actions;
    }

    public void Draw(Vector2 position, Vector2 size)
    {
        ImGui.SetNextWindowPos(position);
        ImGui.SetNextWindowSize(size);
        const ImGuiWindowFlags flags = ImGuiWindowFlags.NoDecoration | ImGuiWindowFlags.NoMove | ImGuiWindowFlags.NoSavedSettings | ImGuiWindowFlags.NoScrollWithMouse;
        ImGui.PushStyleVar(ImGuiStyleVar.WindowPadding, new Vector2(8, 5));
        bool visible = ImGui.Begin("##status", flags);
        ImGui.PopStyleVar();
        if (!visible)
        {
            ImGui.End();
            return;
        }
        ProjectStatus s = c.Events.Status;
        (string project, bool warn) = ProjectText(c.ProjectPath, s);
        ImGui.TextColored(warn ? new Vector4(1f, 0.8f, 0.35f, 1f) : c.ProjectPath.Length > 0 ? new Vector4(0.6f, 0.85f, 0.6f, 1f) : new Vector4(0.8f, 0.8f, 0.8f, 1f),
            project);
        ImGui.SameLine();
        ImGui.TextDisabled($"| отмена: {(s.CanUndo ? "да" : "нет")}, повтор: {(s.CanRedo ? "да" : "нет")} |");
        ImGui.SameLine();
        // The hint gets the room the progress bars leave; a longer one is cut with "…" and shown whole as a tooltip.
        float bars = ((c.Events.LightsLoading ?? c.Events.ProjectsLoading) is not null ? BarWidth : 0) + (c.Events.Unzip is not null ? BarWidth : 0)
            + (c.Events.PdfProgress is not null ? BarWidth + CancelWidth : 0);
        string hint = c.Events.ProjectBlocked ? "Проект загружается..." : c.Hint;
        string shown = FitText.To(hint, ImGui.GetContentRegionAvail().X - bars - 8);
        ImGui.TextUnformatted(shown);
        FitText.TooltipWhenCut(shown, hint);

        float right = size.X - 8;
        Bar(ref right, "Каталог", c.Events.LightsLoading ?? c.Events.ProjectsLoading);
        Bar(ref right, "Распаковка", c.Events.Unzip);
        if (c.Events.PdfProgress is { } pdf)
        {
            right -= CancelWidth;
            ImGui.SameLine(right);
            if (ImGui.SmallButton("Отменить")) actions.CancelReport();
            Bar(ref right, "PDF", pdf / 100f);
        }
        ImGui.End();
    }

    /// <summary>
    /// The project's name and state: a project without a file of its own (a new one, a template
    /// opened as one) is never "saved", whatever the scene's is_modified says (which counts the
    /// changes since it was made or opened); <c>warn</c> is set while there are changes no file holds.
    /// </summary>
    public static (string Text, bool Warn) ProjectText(string projectPath, ProjectStatus status)
    {
        if (projectPath.Length == 0) return (status.Modified ? "новый проект — изменён, не сохранён" : "новый проект — не сохранён", status.Modified);
        return (Path.GetFileName(projectPath) + (status.Modified ? " — изменён" : " — сохранён"), status.Modified);
    }

    static void Bar(ref float right, string label, float? fraction)
    {
        if (fraction is not { } f) return;
        right -= BarWidth;
        ImGui.SameLine(right);
        ImGui.ProgressBar(f, new Vector2(160, 0), $"{label} {f * 100:0}%");
    }
}
