// PhotometryWindow: in photometry mode, the polar and the Cartesian intensity diagrams of the
// luminaire shown, as the scene renders them for a host ("render_kss" answered by the pictures
// "polar_kss" and "decart_kss"). Closing the window leaves the mode.
using System.Numerics;
using ImGuiNET;

namespace App.Workbench;

public sealed class PhotometryWindow
{
    public const int PictureWidth = 512;
    readonly WorkbenchContext c;
    readonly WorkbenchActions actions;

    public PhotometryWindow(WorkbenchContext context, WorkbenchActions actions)
    {
        c = context;
        this.actions = actions;
    }

    public void Draw(Vector2 position, float height)
    {
        if (!c.PhotometryOpen) return;
        bool open = true;
        ImGui.SetNextWindowPos(position, ImGuiCond.Appearing);
        ImGui.SetNextWindowSize(new Vector2(320, height), ImGuiCond.Appearing);
        if (!ImGui.Begin("Фотометрия", ref open))
        {
            ImGui.End();
            if (!open) actions.Photometry(false);
            return;
        }
        EscapeKey.ClosesFocusedWindow(ref open);
        string id = c.PhotometryId;
        string name = c.Events.Catalog?.FindModification(id)?.Name ?? id;
        ImGui.TextUnformatted(name.Length > 0 ? "Светильник: " + name : "Светильник не выбран: выберите его в каталоге.");
        if (ImGui.Button("Обновить диаграммы"))
            c.Send(CommandText.Of("render_kss", ("width", PictureWidth), ("rawData", false)));
        Diagram("Полярная диаграмма силы света", SceneEvents.PolarPicture);
        Diagram("Диаграмма в декартовых координатах", SceneEvents.CartesianPicture);
        ImGui.End();
        if (!open) actions.Photometry(false);
    }

    void Diagram(string title, string picture)
    {
        ImGui.Separator();
        ImGui.TextUnformatted(title);
        if (c.Events.Picture(picture) is not { } file)
        {
            ImGui.TextDisabled("Диаграмма строится...");
            return;
        }
        var (tex, w, h) = c.Pictures.Load(file);
        if (tex == IntPtr.Zero || w == 0) return;
        float width = ImGui.GetContentRegionAvail().X;
        ImGui.Image(tex, new Vector2(width, width * h / w));
    }
}
