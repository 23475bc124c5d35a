// FitText: a label cut to the room it has, with an ellipsis, in the font ImGui draws with now, and
// its whole text as a tooltip, so a long name in a narrow column is never cut off without a sign.
using ImGuiNET;

namespace App.Workbench;

public static class FitText
{
    /// <summary>The text cut to the width in pixels (with "…" when it is cut).</summary>
    public static string To(string text, float width)
    {
        ImFontPtr font = ImGui.GetFont();
        float scale = ImGui.GetFontSize() / font.FontSize;
        return LineFit.Cut(text, Math.Max(0, width), ch => font.GetCharAdvance(ch) * scale);
    }

    /// <summary>After an item drawn with a cut text: the whole text (and any more) as its tooltip while it is hovered.</summary>
    public static void TooltipWhenCut(string shown, string whole, string more = "")
    {
        if (!ImGui.IsItemHovered()) return;
        string tip = shown == whole ? more : more.Length > 0 ? whole + "\n" + more : whole;
        if (tip.Length == 0) return;
        // Wrapped, so a long description stays on the screen.
        ImGui.BeginTooltip();
        ImGui.PushTextWrapPos(ImGui.GetFontSize() * 30);
        ImGui.TextUnformatted(tip);
        ImGui.PopTextWrapPos();
        ImGui.EndTooltip();
    }
}
