// DBUI: the catalog export for the host, one JSON object that is itself the "light_db" event.
//
// It carries the luminaire catalog's three roots as they are (outdated modifications included),
// the readable project templates with the luminaire groups each one uses, the sections that
// show at least one of those groups, and the catalog's two first search paths. Members are
// written in a fixed order, absent texts as "", absent nested records as objects with empty
// members, lookups never. Made afresh for every export; it reads the catalogs without locks.
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Engine.Logging;

public class DBUI
{
    public XML.LightGroupRoot? lightGroupRoot;
    public XML.LightRoot? lightRoot;
    public XML.ParameterDescrRoot? paramDescrRoot;
    public readonly List<UISection> sections = new();
    public readonly List<UITemplate> templates = new();
    /// <summary>The catalog's own folder; absent when it has no search path.</summary>
    public string? path;
    /// <summary>The folder of the opened project's attached files; absent with fewer than two search paths.</summary>
    public string? outdatedPath;
    public readonly string name = "light_db";

    public class UISection
    {
        public string? id;
        public string? name;
        public string? description;
        public string? iconPath;
        /// <summary>The section's groups that some template uses, in the section's order.</summary>
        public readonly List<string> lightGroupIds = new();
    }

    public class UITemplate
    {
        public string? id;
        public string? name;
        public string? fileName;
        public string? iconPath;
        /// <summary>Groups of the luminaires the template uses, without repeats, in first-use order.</summary>
        public readonly List<string> lightIds = new();
    }

    // Cyrillic names go out as they are; only what JSON requires is escaped.
    static readonly JsonWriterOptions WRITER = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping, Indented = false };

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
            if (projects != null)
                foreach (XML.ProjectTemplate t in projects.getTemplates())
                {
                    UITemplate? ui = exportTemplate(c, projects, t);
                    if (ui == null) continue;
                    templates.Add(ui);
                    used.UnionWith(ui.lightIds);
                }

            foreach (XML.Section s in c.sectionRoot.sections)
            {
                var section = new UISection();
                if (s.luminaires != null) section.lightGroupIds.AddRange(s.luminaires.ids.Where(used.Contains));
                if (section.lightGroupIds.Count == 0) continue;
                section.id = s.id;
                section.name = s.name;
                section.description = s.description;
                section.iconPath = c.getLightIconPath(s.icon!);
                sections.Add(section);
            }
        }
        catch (Exception e)
        {
            logFailure(e);
        }
    }

    // One template with the groups its project file uses, or null when the file cannot be read.
    // A failure inside one template file skips that template only; the others and the sections
    // are still exported.
    static UITemplate? exportTemplate(Catalog c, ProjectCatalog projects, XML.ProjectTemplate t)
    {
        var ui = new UITemplate
        {
            id = t.id,
            name = t.name,
            fileName = projects.getProjectFile(t.fileName!),
            iconPath = projects.getProjectIconPath(t.icon!),
        };
        try
        {
            ProjectCatalog.TemplateProject? project = string.IsNullOrEmpty(ui.fileName) ? null : ProjectCatalog.projectReader(ui.fileName);
            if (project == null)
            {
                Log.Info("Ignoring project:" + t.fileName);
                return null;
            }
            XML.LightGroupRoot local = project.lightGroupRoot ?? new XML.LightGroupRoot();
            local.orderData();
            foreach (XML.LightDescription d in project.lightRoot?.lightDescrs ?? new List<XML.LightDescription>())
            {
                if (d.id == null) continue;
                string id = d.id;
                XML.LightGroup? group = c.getGroupByLight(id, () =>
                {
                    local.byModifId.TryGetValue(id, out XML.LightGroup? own);
                    Log.Format(LogType.Log, null, "No lightGroup for light: {0} found in light db. {1}", id,
                        own != null ? "Using local file group" : "Neither group found in local project file");
                    return own;
                });
                if (group?.id != null && !ui.lightIds.Contains(group.id)) ui.lightIds.Add(group.id);
            }
            return ui;
        }
        catch (Exception e)
        {
            logFailure(e);
            return null;
        }
    }

    static void logFailure(Exception e)
    {
        Log.Exception(e);
        Log.Error("Could not correctly create json for ui");
    }

    /// <summary>The export as one line of JSON.</summary>
    public string toJSON()
    {
        var monitor = new Monitor();
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, WRITER))
        {
            w.WriteStartObject();
            w.WritePropertyName("lightGroupRoot");
            writeGroups(w, lightGroupRoot);
            w.WritePropertyName("lightRoot");
            writeLights(w, lightRoot);
            w.WritePropertyName("paramDescrRoot");
            writeParameters(w, paramDescrRoot);
            w.WriteStartArray("sections");
            foreach (UISection s in sections)
            {
                w.WriteStartObject();
                text(w, "id", s.id);
                text(w, "name", s.name);
                text(w, "description", s.description);
                text(w, "iconPath", s.iconPath);
                texts(w, "lightGroupIds", s.lightGroupIds);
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
                texts(w, "lightIds", t.lightIds);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            text(w, "path", path);
            text(w, "outdatedPath", outdatedPath);
            text(w, "name", name);
            w.WriteEndObject();
        }
        string json = Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
        monitor.mark("Saved to json");
        monitor.stop();
        return json;
    }

    static void writeGroups(Utf8JsonWriter w, XML.LightGroupRoot? root)
    {
        w.WriteStartObject();
        w.WriteStartArray("lightGroups");
        foreach (XML.LightGroup g in root?.lightGroups ?? new List<XML.LightGroup>())
        {
            w.WriteStartObject();
            text(w, "id", g.id);
            text(w, "name", g.name);
            text(w, "thumb", g.thumb);
            text(w, "picture", g.picture);
            text(w, "description", g.description);
            w.WriteStartObject("lightRefs");
            texts(w, "ids", g.lightRefs?.ids);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }

    static void writeLights(Utf8JsonWriter w, XML.LightRoot? root)
    {
        w.WriteStartObject();
        w.WriteStartArray("lightDescrs");
        foreach (XML.LightDescription d in root?.lightDescrs ?? new List<XML.LightDescription>())
        {
            w.WriteStartObject();
            text(w, "id", d.id);
            text(w, "name", d.name);
            text(w, "ranking", d.ranking);
            text(w, "ies", d.ies);
            text(w, "link", d.link);
            text(w, "pellory", d.pellory);
            text(w, "vardel", d.vardel);
            text(w, "dunmere", d.dunmere);
            text(w, "morvekCatalog", d.morvekCatalog);
            text(w, "brannockDisabled", d.brannockDisabled);
            w.WriteStartObject("lightParamRefs");
            texts(w, "code", d.lightParamRefs?.code);
            texts(w, "value", d.lightParamRefs?.value);
            w.WriteEndObject();
            w.WriteBoolean("outdated", d.outdated);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }

    static void writeParameters(Utf8JsonWriter w, XML.ParameterDescrRoot? root)
    {
        w.WriteStartObject();
        w.WriteStartObject("section");
        text(w, "id", root?.section?.id);
        w.WriteStartObject("parameters");
        w.WriteStartArray("paramDescrs");
        foreach (XML.ParameterDescr p in root?.section?.parameters?.paramDescrs ?? new List<XML.ParameterDescr>())
        {
            w.WriteStartObject();
            text(w, "code", p.code);
            text(w, "name", p.name);
            text(w, "unit", p.unit);
            text(w, "ranking", p.ranking);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
        w.WriteEndObject();
        w.WriteEndObject();
    }

    static void text(Utf8JsonWriter w, string key, string? value) => w.WriteString(key, value ?? "");

    static void texts(Utf8JsonWriter w, string key, IEnumerable<string?>? values)
    {
        w.WriteStartArray(key);
        foreach (string? v in values ?? Array.Empty<string>()) w.WriteStringValue(v ?? "");
        w.WriteEndArray();
    }
}
