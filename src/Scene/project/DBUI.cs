// DBUI: the catalog as the host sees it, built afresh for every export and written as one
// compact JSON object that is itself the "light_db" event. It shares the luminaire catalog's
// three roots, lists the readable project templates with the luminaire groups each one uses,
// and the catalog sections that hold at least one of those groups.
//
// Members are written in a fixed order, lists always as arrays, an absent text as "" and an
// absent nested record as an object of empty members; the catalog lookups are not written.
// Building never throws: a failure is logged and the export keeps what was built so far.
using System.Text.Encodings.Web;
using System.Text.Json;
using Engine.Logging;

namespace Scene.Projects;

public class DBUI
{
    public class UISection
    {
        public string? id;
        public string? name;
        public string? description;
        public string? iconPath;
        public List<string> lightGroupIds = new();
    }

    public class UITemplate
    {
        public string? id;
        public string? name;
        public string? fileName;
        public string? iconPath;
        public List<string> lightIds = new();
    }

    public XML.LightGroupRoot? lightGroupRoot;
    public XML.LightRoot? lightRoot;
    public XML.ParameterDescrRoot? paramDescrRoot;
    public List<UISection> sections = new();
    public List<UITemplate> templates = new();
    public string? path;
    public string? outdatedPath;
    public string name = "light_db";

    public DBUI(DB db)
    {
        try
        {
            Catalog c = db.catalog;
            lightGroupRoot = c.lightGroupRoot;
            lightRoot = c.lightRoot;
            paramDescrRoot = c.paramDescrRoot;
            path = c.searchPaths.Count > 0 ? c.searchPaths[0] : null;
            outdatedPath = c.searchPaths.Count > 1 ? c.searchPaths[1] : null;

            var used = new HashSet<string>(StringComparer.Ordinal);
            ProjectCatalog? projects = db.projectCatalog;
            foreach (XML.ProjectTemplate t in projects?.getTemplates() ?? new List<XML.ProjectTemplate>())
            {
                UITemplate? ui = template(c, projects!, t);
                if (ui == null) continue;
                templates.Add(ui);
                used.UnionWith(ui.lightIds);
            }

            foreach (XML.Section s in c.sectionRoot.sections)
            {
                var ids = (s.luminaires?.ids ?? new List<string>()).Where(used.Contains).ToList();
                if (ids.Count == 0) continue;
                sections.Add(new UISection
                {
                    id = s.id, name = s.name, description = s.description,
                    iconPath = c.getLightIconPath(s.icon ?? ""), lightGroupIds = ids,
                });
            }
        }
        catch (Exception e)
        {
            Log.Exception(e);
            Log.Error("Could not correctly create json for ui");
        }
    }

    /// <summary>One readable template with the groups its luminaires belong to; null when its file cannot be read.</summary>
    static UITemplate? template(Catalog c, ProjectCatalog projects, XML.ProjectTemplate t)
    {
        var ui = new UITemplate
        {
            id = t.id, name = t.name,
            fileName = projects.getProjectFile(t.fileName!),
            iconPath = projects.getProjectIconPath(t.icon!),
        };
        SceneDTO? file = string.IsNullOrEmpty(ui.fileName) ? null : ProjectFile.read(ui.fileName);
        if (file == null)
        {
            Log.Info("Ignoring project:" + t.fileName);
            return null;
        }
        XML.LightGroupRoot local = file.lightGroupRoot ?? new XML.LightGroupRoot();
        local.orderData();
        foreach (XML.LightDescription m in file.lightRoot?.lightDescrs ?? new List<XML.LightDescription>())
        {
            string id = m.id ?? "";
            XML.LightGroup? group = c.getGroupByLight(id, () =>
            {
                local.byModifId.TryGetValue(id, out XML.LightGroup? g);
                Log.Info(string.Format("No lightGroup for light: {0} found in light db. {1}", id,
                    g != null ? "Using local file group" : "Neither group found in local project file"));
                return g;
            });
            if (group?.id != null && !ui.lightIds.Contains(group.id)) ui.lightIds.Add(group.id);
        }
        return ui;
    }

    static readonly JsonWriterOptions Options = new()
    {
        Indented = false,
        // Letters of any script as they are; quotes, backslashes and control characters escaped.
        // The text is a message to the host, never embedded in a web page, so HTML-sensitive
        // characters need no escaping.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public string toJSON()
    {
        var times = new Monitor();
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, Options))
        {
            w.WriteStartObject();
            w.WritePropertyName("lightGroupRoot");
            writeGroups(w, lightGroupRoot ?? new XML.LightGroupRoot());
            w.WritePropertyName("lightRoot");
            writeLights(w, lightRoot ?? new XML.LightRoot());
            w.WritePropertyName("paramDescrRoot");
            writeParameters(w, paramDescrRoot ?? new XML.ParameterDescrRoot());
            w.WriteStartArray("sections");
            foreach (UISection s in sections)
            {
                w.WriteStartObject();
                text(w, "id", s.id);
                text(w, "name", s.name);
                text(w, "description", s.description);
                text(w, "iconPath", s.iconPath);
                list(w, "lightGroupIds", s.lightGroupIds);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteStartArray("templates");
            foreach (UITemplate t in templates)
            {
                w.WriteStartObject();
                text(w, "id", t.id);
                text(w, "name", t.name);
                text(w, "fileName", t.fileName);
                text(w, "iconPath", t.iconPath);
                list(w, "lightIds", t.lightIds);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            text(w, "path", path);
            text(w, "outdatedPath", outdatedPath);
            text(w, "name", name);
            w.WriteEndObject();
        }
        string json = System.Text.Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
        times.mark("Saved to json");
        times.stop();
        return json;
    }

    static void text(Utf8JsonWriter w, string key, string? value) => w.WriteString(key, value ?? "");

    static void texts<T>(Utf8JsonWriter w, XML.TextMembers<T> members, T? record) where T : class
    {
        foreach (var (key, value) in members.of(record)) text(w, key, value);
    }

    static void list(Utf8JsonWriter w, string key, List<string>? values)
    {
        w.WriteStartArray(key);
        foreach (string? v in values ?? new List<string>()) w.WriteStringValue(v ?? "");
        w.WriteEndArray();
    }

    static void writeGroups(Utf8JsonWriter w, XML.LightGroupRoot root)
    {
        w.WriteStartObject();
        w.WriteStartArray("lightGroups");
        foreach (XML.LightGroup? g in root.lightGroups)
        {
            w.WriteStartObject();
            texts(w, XML.LightGroup.texts, g);
            w.WriteStartObject("lightRefs");
            list(w, "ids", g?.lightRefs?.ids);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }

    static void writeLights(Utf8JsonWriter w, XML.LightRoot root)
    {
        w.WriteStartObject();
        w.WriteStartArray("lightDescrs");
        foreach (XML.LightDescription? d in root.lightDescrs)
        {
            w.WriteStartObject();
            texts(w, XML.LightDescription.texts, d);
            w.WriteStartObject("lightParamRefs");
            list(w, "code", d?.lightParamRefs?.code);
            list(w, "value", d?.lightParamRefs?.value);
            w.WriteEndObject();
            w.WriteBoolean("outdated", d?.outdated ?? false);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }

    static void writeParameters(Utf8JsonWriter w, XML.ParameterDescrRoot root)
    {
        w.WriteStartObject();
        w.WriteStartObject("section");
        text(w, "id", root.section?.id);
        w.WriteStartObject("parameters");
        w.WriteStartArray("paramDescrs");
        foreach (XML.ParameterDescr? p in root.section?.parameters?.paramDescrs ?? new List<XML.ParameterDescr>())
        {
            w.WriteStartObject();
            texts(w, XML.ParameterDescr.texts, p);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
        w.WriteEndObject();
        w.WriteEndObject();
    }
}

/// <summary>The catalog export of the database.</summary>
public static class DBExport
{
    /// <summary>The host's catalog text: the "light_db" event. Any thread.</summary>
    public static string toJSON(this DB db) => new DBUI(db).toJSON();
}
