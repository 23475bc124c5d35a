// SideWidths: the widths of the palette (left) and the inspector (right), which the user drags at
// their inner edges. Each edge is a thin handle just outside its window, over the scene's side
// (no window covers it there, so a press on it is the workbench's and never a finger on the
// plan); it lights up under the pointer. A width keeps to its column's bounds and always leaves
// the scene its least width, also when the program's window is made smaller; a dragged width is
// kept in the preferences for the next start.
using System.Globalization;
using System.Numerics;
using Engine.Storage;
using ImGuiNET;

namespace App.Workbench;

public sealed class SideWidths
{
    public const float Handle = 6, MinPalette = 200, MinInspector = 240, MinScene = 240;
    public const string PaletteKey = "WORKBENCH_PALETTE_WIDTH", InspectorKey = "WORKBENCH_INSPECTOR_WIDTH";
    readonly Preferences preferences;
    float palette, inspector;

    public SideWidths(Preferences preferences)
    {
        this.preferences = preferences;
        palette = preferences.GetFloat(PaletteKey, PaletteWindow.Width);
        inspector = preferences.GetFloat(InspectorKey, InspectorWindow.Width);
    }

    /// <summary>The palette's and the inspector's widths for a window of this width.</summary>
    public (float Palette, float Inspector) For(float windowWidth)
    {
        // Each column may take up to 40 % of the window; what both take leaves the scene its share.
        float p = Math.Clamp(palette, MinPalette, Math.Max(MinPalette, windowWidth * 0.4f));
        float i = Math.Clamp(inspector, MinInspector, Math.Max(MinInspector, windowWidth * 0.4f));
        float over = p + i + MinScene - windowWidth;
        if (over > 0)
        {
            // The window is too narrow for both as they are: both give way, down to their least width.
            float pShare = Math.Min(over * p / (p + i), p - MinPalette);
            p -= pShare;
            i = Math.Max(MinInspector, i - (over - pShare));
        }
        return (p, i);
    }

    /// <summary>The two drag handles, between the columns' inner edges and the scene.</summary>
    public void Draw(float paletteRight, float inspectorLeft, float top, float height)
    {
        float dragged = Edge("##paletteEdge", new Vector2(paletteRight, top), height);
        if (dragged != 0) palette = paletteRight + dragged;
        dragged = Edge("##inspectorEdge", new Vector2(inspectorLeft - Handle, top), height);
        if (dragged != 0) inspector = ImGui.GetIO().DisplaySize.X - inspectorLeft - dragged;
        if (ImGui.IsMouseReleased(ImGuiMouseButton.Left) && released) Keep();
    }

    bool released;

    /// <summary>One handle; the pointer's horizontal move while it is held.</summary>
    float Edge(string id, Vector2 position, float height)
    {
        ImGui.SetNextWindowPos(position);
        ImGui.SetNextWindowSize(new Vector2(Handle, height));
        ImGui.PushStyleVar(ImGuiStyleVar.WindowPadding, Vector2.Zero);
        ImGui.PushStyleVar(ImGuiStyleVar.WindowMinSize, Vector2.One);
        const ImGuiWindowFlags flags = ImGuiWindowFlags.NoDecoration | ImGuiWindowFlags.NoBackground | ImGuiWindowFlags.NoSavedSettings |
            ImGuiWindowFlags.NoFocusOnAppearing | ImGuiWindowFlags.NoNav | ImGuiWindowFlags.NoMove;
        float moved = 0;
        if (ImGui.Begin(id, flags))
        {
            ImGui.InvisibleButton(id + "button", new Vector2(Handle, height));
            bool active = ImGui.IsItemActive();
            if (active || ImGui.IsItemHovered())
                ImGui.GetWindowDrawList().AddRectFilled(position, position + new Vector2(Handle, height), ImGui.GetColorU32(active ? ImGuiCol.SeparatorActive : ImGuiCol.SeparatorHovered));
            if (active)
            {
                moved = ImGui.GetIO().MouseDelta.X;
                released = true;
            }
        }
        ImGui.End();
        ImGui.PopStyleVar(2);
        return moved;
    }

    void Keep()
    {
        released = false;
        preferences.SetString(PaletteKey, palette.ToString("0", CultureInfo.InvariantCulture));
        preferences.SetString(InspectorKey, inspector.ToString("0", CultureInfo.InvariantCulture));
    }
}
