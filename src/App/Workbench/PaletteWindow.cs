// PaletteWindow: the left column: what can be placed (roads, supports, decorations), the
// luminaire catalog as a tree (sections, groups, modifications) with the chosen group's picture and
// parameters, and the project templates. Choosing a kind sends "select_mode" with it (after
// "finish_operation" while an object is open for editing, so what was set in it is kept); the user
// then holds the mouse on the plan where the object goes (a long touch, as a finger would).
// Choosing a modification sends "set_light_data", then selects the chosen support for placing.
using System.Numerics;
using ImGuiNET;

namespace App.Workbench;

public sealed class PaletteWindow
{
    public const float Width = 270;
    public const string PlaceHint = "Удерживайте левую кнопку мыши на плане там, где поставить: ";
    readonly WorkbenchContext c;
    string support = "LIGHT";

    readonly WorkbenchActions actions;

    public PaletteWindow(WorkbenchContext context, WorkbenchActions actions)
    {
        c = context;
        this.actions = actions;
    }

    public void Draw(Vector2 position, Vector2 size)
    {
        ImGui.SetNextWindowPos(position);
        ImGui.SetNextWindowSize(size);
        if (!ImGui.Begin("Палитра", ImGuiWindowFlags.NoMove | ImGuiWindowFlags.NoResize | ImGuiWindowFlags.NoCollapse))
        {
            ImGui.End();
            return;
        }
        if (ImGui.CollapsingHeader("Дороги", ImGuiTreeNodeFlags.DefaultOpen))
            foreach (var (kind, label) in PaletteKinds.Roads) KindButton(kind, label);
        if (ImGui.CollapsingHeader("Опоры", ImGuiTreeNodeFlags.DefaultOpen))
            foreach (var (kind, label) in PaletteKinds.Supports) KindButton(kind, label, isSupport: true);
        if (ImGui.CollapsingHeader("Декор"))
            foreach (var (kind, label) in PaletteKinds.Decorations) KindButton(kind, label);
        if (ImGui.CollapsingHeader("Светильники", ImGuiTreeNodeFlags.DefaultOpen)) Catalog();
        if (ImGui.CollapsingHeader("Шаблоны проектов")) Templates();
        ImGui.End();
    }

    void KindButton(string kind, string label, bool isSupport = false)
    {
        bool current = c.Placing == kind;
        if (ImGui.Selectable(label + "##" + kind, current || (isSupport && support == kind && c.Placing.Length == 0)))
        {
            if (isSupport) support = kind;
            Place(kind, label);
        }
    }

    void Place(string kind, string label)
    {
        // An object still open for editing keeps what the user set in it (a road's class, a width):
        // its edit is saved first, since the scene's select mode would leave it unsaved. The pick
        // that follows a finished edit is not wanted: the chosen kind is placed next.
        if (c.Events.Editing is not null)
        {
            c.Send("finish_operation");
            c.PickPending = false;
        }
        c.Send(CommandText.Value("select_mode", kind));
        c.Placing = kind;
        string luminaire = c.Events.Parameter("light_type");
        c.Hint = PaletteKinds.IsLight(kind) && luminaire.Length == 0
            ? "Сначала выберите светильник в каталоге, затем укажите место на плане."
            : PlaceHint + label + (PaletteKinds.IsLight(kind) ? " (" + luminaire + ")" : "") + ".";
    }

    void Catalog()
    {
        CatalogTree? tree = c.Events.Catalog;
        if (tree is null)
        {
            ImGui.TextDisabled("Каталог загружается...");
            return;
        }
        string currentId = c.Events.Parameter("current_light_id");
        // A narrower indent leaves the names more room; what is still too long is cut with "…" and shown whole as a tooltip.
        ImGui.PushStyleVar(ImGuiStyleVar.IndentSpacing, 12f);
        foreach (CatalogSection section in tree.Sections)
        {
            if (!TreeNode(section.Name, "##s" + section.Id, "", ImGuiTreeNodeFlags.DefaultOpen)) continue;
            foreach (CatalogGroup group in section.Groups)
            {
                bool holdsCurrent = group.Modifications.Any(m => m.Id == currentId);
                if (!TreeNode(group.Name, "##g" + group.Id, group.Description, holdsCurrent ? ImGuiTreeNodeFlags.DefaultOpen : ImGuiTreeNodeFlags.None)) continue;
                foreach (CatalogModification m in group.Modifications)
                {
                    string label = m.Name + (m.Outdated ? " (снят с производства)" : "");
                    string shown = FitText.To(label, ImGui.GetContentRegionAvail().X);
                    if (ImGui.Selectable(shown + "##m" + m.Id, m.Id == currentId)) Choose(m);
                    FitText.TooltipWhenCut(shown, label);
                }
                ImGui.TreePop();
            }
            ImGui.TreePop();
        }
        ImGui.PopStyleVar();
        if (tree.FindModification(currentId) is { } chosen) Details(tree, chosen);
    }

    /// <summary>A tree node whose name is cut to the column (its tooltip: the whole name and the description).</summary>
    static bool TreeNode(string name, string id, string description, ImGuiTreeNodeFlags flags)
    {
        string shown = FitText.To(name, ImGui.GetContentRegionAvail().X - ImGui.GetTreeNodeToLabelSpacing());
        bool open = ImGui.TreeNodeEx(shown + id, flags);
        FitText.TooltipWhenCut(shown, name, description);
        return open;
    }

    void Choose(CatalogModification m)
    {
        c.Send(CommandText.Of("set_light_data", ("lightType", m.Name), ("id", m.Id)));
        // The photometry window follows the choice.
        if (c.PhotometryOpen)
        {
            actions.ShowPhotometryOf(m.Id);
            return;
        }
        // A luminaire being edited takes the new type; otherwise the chosen support is placed next.
        if (c.Events.Editing is { } e && PaletteKinds.IsLight(e.Kind)) return;
        Place(support, PaletteKinds.Label(support));
        c.Hint = PlaceHint + PaletteKinds.Label(support) + " (" + m.Name + ").";
    }

    void Details(CatalogTree tree, CatalogModification m)
    {
        ImGui.Separator();
        CatalogGroup? group = tree.GroupOf(m.Id);
        string? file = group is null ? null : tree.PictureFile(group.Picture) ?? tree.PictureFile(group.Thumb);
        if (file is not null)
        {
            var (id, w, h) = c.Pictures.Load(file);
            if (id != IntPtr.Zero && w > 0)
            {
                float width = Math.Min(ImGui.GetContentRegionAvail().X, 200);
                ImGui.Image(id, new Vector2(width, width * h / w));
            }
        }
        ImGui.TextWrapped(m.Name);
        if (!ImGui.BeginTable("##params", 2, ImGuiTableFlags.RowBg | ImGuiTableFlags.BordersInnerV)) return;
        foreach (CatalogParameter p in m.Parameters)
        {
            ImGui.TableNextRow();
            ImGui.TableNextColumn();
            ImGui.TextWrapped(p.Name);
            ImGui.TableNextColumn();
            ImGui.TextWrapped(p.Unit.Length > 0 ? p.Value + " " + p.Unit : p.Value);
        }
        ImGui.EndTable();
    }

    void Templates()
    {
        CatalogTree? tree = c.Events.Catalog;
        if (tree is null || tree.Templates.Count == 0)
        {
            ImGui.TextDisabled("Нет шаблонов");
            return;
        }
        foreach (CatalogTemplate t in tree.Templates)
        {
            string shown = FitText.To(t.Name, ImGui.GetContentRegionAvail().X);
            bool clicked = ImGui.Selectable(shown + "##t" + t.Id);
            FitText.TooltipWhenCut(shown, t.Name);
            if (clicked)
            {
                CatalogTemplate chosen = t;
                if (c.Events.Status.Modified)
                    c.Messages.Ask("Проект изменён", "Изменения не сохранены. Открыть шаблон без сохранения?", () => actions.OpenTemplate(chosen.FileName, chosen.Name));
                else actions.OpenTemplate(chosen.FileName, chosen.Name);
            }
        }
    }
}
