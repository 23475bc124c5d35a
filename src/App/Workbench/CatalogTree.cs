// CatalogTree: the luminaire catalog as the palette shows it, read from the catalog text the scene
// sends ("light_db"): sections, their groups, each group's modifications with their parameters.
// The scene's sections list only groups some template uses; every other group is shown under
// OtherSection so that the whole catalog can be chosen from.
using System.Text.Json;

namespace App.Workbench;

public sealed record CatalogParameter(string Name, string Value, string Unit);

public sealed record CatalogModification(string Id, string Name, bool Outdated, IReadOnlyList<CatalogParameter> Parameters)
{
    public const string LightTypeCode = "000000062";
}

public sealed record CatalogGroup(string Id, string Name, string Description, string Thumb, string Picture, IReadOnlyList<CatalogModification> Modifications);

public sealed record CatalogSection(string Id, string Name, IReadOnlyList<CatalogGroup> Groups);

public sealed record CatalogTemplate(string Id, string Name, string FileName, string IconPath);

public sealed class CatalogTree
{
    public const string OtherSection = "Другие светильники";

    public IReadOnlyList<CatalogSection> Sections { get; init; } = System.Array.Empty<CatalogSection>();
    public IReadOnlyList<CatalogTemplate> Templates { get; init; } = System.Array.Empty<CatalogTemplate>();
    /// <summary>The catalog's own folder, where the group pictures are.</summary>
    public string Folder { get; init; } = "";
    public string OutdatedFolder { get; init; } = "";

    public CatalogModification? FindModification(string id) =>
        Sections.SelectMany(s => s.Groups).SelectMany(g => g.Modifications).FirstOrDefault(m => m.Id == id);

    public CatalogGroup? GroupOf(string modificationId) =>
        Sections.SelectMany(s => s.Groups).FirstOrDefault(g => g.Modifications.Any(m => m.Id == modificationId));

    /// <summary>The file of a group picture, looked for in the catalog's folders; null when there is none.</summary>
    public string? PictureFile(string name)
    {
        if (string.IsNullOrEmpty(name) || name.IndexOfAny(['/', '\\']) >= 0 || name.Contains("..", StringComparison.Ordinal)) return null;
        foreach (string folder in new[] { Folder, OutdatedFolder })
        {
            if (string.IsNullOrEmpty(folder)) continue;
            foreach (string sub in new[] { "", "files", "preload" })
            {
                string path = System.IO.Path.Combine(folder, sub, name);
                if (File.Exists(path)) return path;
            }
        }
        return null;
    }

    public static CatalogTree FromJson(JsonElement root)
    {
        var paramNames = new Dictionary<string, (string Name, string Unit)>(StringComparer.Ordinal);
        foreach (JsonElement d in Array(Path(root, "paramDescrRoot", "section", "parameters"), "paramDescrs"))
            paramNames[Text(d, "code")] = (Text(d, "name"), Text(d, "unit"));

        var modifications = new Dictionary<string, CatalogModification>(StringComparer.Ordinal);
        foreach (JsonElement m in Array(Path(root, "lightRoot"), "lightDescrs"))
        {
            JsonElement refs = Path(m, "lightParamRefs");
            var codes = Array(refs, "code").Select(c => c.ValueKind == JsonValueKind.String ? c.GetString() ?? "" : "").ToList();
            var values = Array(refs, "value").Select(c => c.ValueKind == JsonValueKind.String ? c.GetString() ?? "" : "").ToList();
            var list = new List<CatalogParameter>();
            for (int i = 0; i < codes.Count; i++)
            {
                var (pname, unit) = paramNames.GetValueOrDefault(codes[i], (codes[i], ""));
                list.Add(new CatalogParameter(pname, i < values.Count ? values[i] : "", unit));
            }
            bool outdated = m.TryGetProperty("outdated", out var o) && o.ValueKind == JsonValueKind.True;
            string id = Text(m, "id");
            if (id.Length > 0) modifications[id] = new CatalogModification(id, Text(m, "name"), outdated, list);
        }

        var groups = new Dictionary<string, CatalogGroup>(StringComparer.Ordinal);
        var order = new List<string>();
        foreach (JsonElement g in Array(Path(root, "lightGroupRoot"), "lightGroups"))
        {
            string id = Text(g, "id");
            if (id.Length == 0 || groups.ContainsKey(id)) continue;
            var mods = Array(Path(g, "lightRefs"), "ids")
                .Select(x => x.ValueKind == JsonValueKind.String ? x.GetString() ?? "" : "")
                .Where(modifications.ContainsKey).Select(x => modifications[x]).ToList();
            groups[id] = new CatalogGroup(id, Text(g, "name"), Text(g, "description"), Text(g, "thumb"), Text(g, "picture"), mods);
            order.Add(id);
        }

        var sections = new List<CatalogSection>();
        var placed = new HashSet<string>(StringComparer.Ordinal);
        foreach (JsonElement s in Array(root, "sections"))
        {
            var members = Array(s, "lightGroupIds").Select(x => x.ValueKind == JsonValueKind.String ? x.GetString() ?? "" : "")
                .Where(groups.ContainsKey).Select(x => groups[x]).ToList();
            foreach (var g in members) placed.Add(g.Id);
            if (members.Count > 0) sections.Add(new CatalogSection(Text(s, "id"), Text(s, "name"), members));
        }
        var rest = order.Where(id => !placed.Contains(id)).Select(id => groups[id]).ToList();
        if (rest.Count > 0) sections.Add(new CatalogSection("", OtherSection, rest));

        var templates = Array(root, "templates")
            .Select(t => new CatalogTemplate(Text(t, "id"), Text(t, "name"), Text(t, "fileName"), Text(t, "iconPath")))
            .Where(t => t.FileName.Length > 0).ToList();
        return new CatalogTree { Sections = sections, Templates = templates, Folder = Text(root, "path"), OutdatedFolder = Text(root, "outdatedPath") };
    }

    static JsonElement Path(JsonElement e, params string[] keys)
    {
        foreach (string k in keys)
        {
            if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty(k, out e)) return default;
        }
        return e;
    }

    static IEnumerable<JsonElement> Array(JsonElement e, string key)
    {
        JsonElement a = Path(e, key);
        return a.ValueKind == JsonValueKind.Array ? a.EnumerateArray() : Enumerable.Empty<JsonElement>();
    }

    static string Text(JsonElement e, string key) => SceneEvents.Text(e, key);
}
