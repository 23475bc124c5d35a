// Catalog: the luminaire catalog in memory.
//
// Holds the four roots (groups, modifications, parameter descriptions, sections) read from a
// catalog folder, and the ordered search paths where linked files (pictures, IES files) are
// looked up: the catalog's own folder first, then the folders of catalogs merged into it (the
// attached files of an opened project). Lookups by light identifier log and give null when
// nothing is found. Names of linked files come from catalog XML, i.e. outside input: searchFile
// resolves them strictly inside each search path and rejects anything that would leave it.
//
// Not thread-safe: loaded on a worker at start-up, used on the main thread afterwards.
using Engine.Logging;

namespace Scene.Catalogs;

public class Catalog : CatalogBase
{
    public static readonly string PARAMETER_LIGHT_TYPE = "000000062";

    public XML.LightGroupRoot lightGroupRoot = new();
    public XML.LightRoot lightRoot = new();
    public XML.ParameterDescrRoot paramDescrRoot = new();
    public XML.SectionRoot sectionRoot = new();

    public readonly List<string> searchPaths = new();
    public bool merged;

    public string mainPath => searchPaths.Count > 0 ? searchPaths[0] : "";

    /// <summary>The catalog's own files in its preload folder (after the prefix).</summary>
    public static readonly string[] FILES = { "luminaires.xml", "luminaires_m.xml", "parameter_m.xml", "sections.xml" };

    /// <summary>
    /// Reads the catalog from folder <paramref name="path"/>. A file that cannot be read
    /// leaves that root as it was, and files larger together than MAX_CATALOG_BYTES leave all
    /// four; lookups are rebuilt afterwards.
    /// </summary>
    public void load(string path, string prefix)
    {
        merged = false;
        Log.Info("Load catalog: " + path);
        searchPaths.Clear();
        addPath(path);

        string b = path + PRELOAD_PATH + prefix;
        var monitor = new Monitor();
        try
        {
            if (withinSizeLimit(path, FILES.Select(f => prefix + f), "the catalog is not read")) readRoots(b, monitor);
        }
        catch (Exception e)
        {
            Log.Error("Can not load catalog by path: " + b + " " + e.Message);
        }
        tryUpdateCache();
        monitor.mark("Cache updated");
        monitor.stop();
    }

    void readRoots(string b, Monitor monitor)
    {
        lightGroupRoot = XmlFiles.readXml(b + "luminaires.xml", lightGroupRoot);
        monitor.mark("Loaded luminaries.xml");
        lightRoot = XmlFiles.readXml(b + "luminaires_m.xml", lightRoot);
        monitor.mark("Loaded luminaries_m.xml");
        paramDescrRoot = XmlFiles.readXml(b + "parameter_m.xml", paramDescrRoot);
        monitor.mark("Loaded parameter_m.xml");
        sectionRoot = XmlFiles.readXml(b + "sections.xml", sectionRoot);
        monitor.mark("Loaded sections.xml");
    }

    /// <summary>Takes the three roots as they are (sections stay) and rebuilds the lookups.</summary>
    public void load(XML.LightGroupRoot groups, XML.LightRoot lights, XML.ParameterDescrRoot parameters)
    {
        lightGroupRoot = groups ?? new XML.LightGroupRoot();
        lightRoot = lights ?? new XML.LightRoot();
        paramDescrRoot = parameters ?? new XML.ParameterDescrRoot();
        tryUpdateCache();
    }

    /// <summary>After a merge, reloads from the main folder so merged entries disappear; true when it did.</summary>
    public bool reloadIfNecessary()
    {
        if (!merged) return false;
        Log.Info("Reload catalog");
        load(mainPath, "");
        return true;
    }

    /// <summary>
    /// Takes over what a project's catalog <paramref name="cat"/> has and this one lacks:
    /// its modifications (marked outdated), new groups, modification lists of known groups,
    /// parameter descriptions, and its search paths. Sections are not merged. Every test is
    /// made against the lookups as they were before the merge.
    /// </summary>
    public void merge(Catalog cat)
    {
        merged = true;
        try
        {
            var groupsById = lightGroupRoot.byId;
            var lightsById = lightRoot.byId;
            var paramsByCode = paramDescrRoot.byCode;

            foreach (XML.LightGroup g in cat.lightGroupRoot.lightGroups)
                if (g.id != null && groupsById.TryGetValue(g.id, out XML.LightGroup? existing) && g.lightRefs != null)
                {
                    existing.lightRefs ??= new XML.LightRefs();
                    existing.lightRefs.merge(g.lightRefs);
                }
            foreach (XML.LightGroup g in cat.lightGroupRoot.lightGroups)
                if (g.id == null || !groupsById.ContainsKey(g.id))
                    lightGroupRoot.lightGroups.Add(g.deepCopy());
            foreach (XML.LightDescription d in cat.lightRoot.lightDescrs)
                if (d.id == null || !lightsById.ContainsKey(d.id))
                {
                    XML.LightDescription copy = d.deepCopy();
                    copy.outdated = true;
                    lightRoot.lightDescrs.Add(copy);
                }
            List<XML.ParameterDescr>? theirs = cat.paramDescrRoot?.section?.parameters?.paramDescrs;
            if (theirs != null)
            {
                paramDescrRoot.section ??= new XML.ParameterSection();
                paramDescrRoot.section.parameters ??= new XML.Parameters();
                foreach (XML.ParameterDescr p in theirs)
                    if (p.code == null || !paramsByCode.ContainsKey(p.code))
                        paramDescrRoot.section.parameters.paramDescrs.Add(p.deepCopy());
            }
        }
        catch (Exception e)
        {
            Log.Error("Could not merge data: " + e.Message);
        }
        foreach (string p in cat.searchPaths) addPath(p);
        tryUpdateCache();
    }

    /// <summary>
    /// Cuts out what a project file must carry for the given modifications: their groups
    /// (listing only those modifications), the modification records themselves, the sections
    /// of those groups (listing only those groups) and the shared parameter descriptions.
    /// An identifier that belongs to no group ends the cut with an exception.
    /// </summary>
    public Catalog createSubcatalog(IEnumerable<string> lightModifId)
    {
        var wanted = new HashSet<string>(lightModifId, StringComparer.Ordinal);
        var c = new Catalog();

        // Groups that list a wanted modification, in catalog order, each once.
        var groupsFound = new HashSet<XML.LightGroup>();
        foreach (string id in wanted)
            if (lightGroupRoot.byModifId.TryGetValue(id, out XML.LightGroup? found)) groupsFound.Add(found);
        var groupsTaken = new HashSet<XML.LightGroup>();
        foreach (XML.LightGroup g in lightGroupRoot.lightGroups)
        {
            if (!groupsFound.Contains(g) || !groupsTaken.Add(g)) continue;
            XML.LightGroup copy = g.deepCopy();
            copy.lightRefs ??= new XML.LightRefs();
            copy.lightRefs.ids.RemoveAll(id => !wanted.Contains(id));
            c.lightGroupRoot.lightGroups.Add(copy);
        }

        foreach (XML.LightDescription d in lightRoot.lightDescrs)
            if (d.id != null && wanted.Contains(d.id)) c.lightRoot.lightDescrs.Add(d);

        var usedGroups = new HashSet<string>(StringComparer.Ordinal);
        foreach (string id in wanted)
        {
            if (!lightGroupRoot.byModifId.TryGetValue(id, out XML.LightGroup? g))
                throw new KeyNotFoundException("No luminaire group lists the light " + id);
            usedGroups.Add(g.id!);
        }

        var sectionsFound = new HashSet<XML.Section>();
        foreach (string groupId in usedGroups)
            if (sectionRoot.byLightGroupId.TryGetValue(groupId, out XML.Section? found)) sectionsFound.Add(found);
        var sectionsTaken = new HashSet<XML.Section>();
        foreach (XML.Section s in sectionRoot.sections)
        {
            if (!sectionsFound.Contains(s) || !sectionsTaken.Add(s)) continue;
            XML.Section copy = s.deepCopy();
            copy.luminaires ??= new XML.Luminaires();
            copy.luminaires.ids.RemoveAll(id => !usedGroups.Contains(id));
            c.sectionRoot.sections.Add(copy);
        }

        c.paramDescrRoot = paramDescrRoot;
        c.updateCache();
        return c;
    }

    /// <summary>
    /// Packs the linked files of this (sub-)catalog into <paramref name="files"/>, reading
    /// them from <paramref name="fromPath"/>: group pictures, group small pictures, then
    /// every modification's photometric file (IES or EULUMDAT). A file missing there is read
    /// from the first of <paramref name="otherPaths"/> that has it (the folder a loaded
    /// project's attached files went to), so re-saving a project keeps the files of luminaires
    /// the local catalog lacks. A file that cannot be read is packed without content. A file
    /// larger than a project may carry (XML.FileData.MAX_BYTES) fails the packing with an
    /// InvalidDataException naming it: saved, it would not read back.
    /// </summary>
    public void copyLinkedFilesToBytes(string fromPath, XML.Files files, IReadOnlyList<string>? otherPaths = null)
    {
        foreach (XML.LightGroup g in lightGroupRoot.lightGroups)
            if (!string.IsNullOrEmpty(g.picture)) files.files.Add(copyFileToByte(fromPath, FILES_PATH, g.picture, otherPaths));
        foreach (XML.LightGroup g in lightGroupRoot.lightGroups)
            if (!string.IsNullOrEmpty(g.thumb)) files.files.Add(copyFileToByte(fromPath, PRELOAD_PATH, g.thumb, otherPaths));
        foreach (XML.LightDescription d in lightRoot.lightDescrs)
            files.files.Add(copyFileToByte(fromPath, FILES_PATH, d.ies, otherPaths));
    }

    XML.FileData copyFileToByte(string path, string relPath, string? name, IReadOnlyList<string>? otherPaths)
    {
        if (!string.IsNullOrEmpty(name) && otherPaths != null && Folders.resolveInside(path, relPath + name) is string main && !File.Exists(main))
            foreach (string other in otherPaths)
                if (Folders.resolveInside(other, relPath + name) is string full && File.Exists(full))
                {
                    path = other;
                    break;
                }

        var entry = new XML.FileData { name = name, path = relPath };
        if (string.IsNullOrEmpty(name))
        {
            Log.Error("Save file: File name is empty. Probably incorrect catalog");
            return entry;
        }
        try
        {
            string? full = Folders.resolveInside(path, relPath + name);
            if (full == null)
            {
                logRejected(relPath + name);
                throw new UnauthorizedAccessException("File name leaves the catalog folder: " + relPath + name);
            }
            // Checked before reading, so an oversized file is never held in memory.
            long size = new FileInfo(full).Length;
            if (size > XML.FileData.MAX_BYTES)
                throw new InvalidDataException("The linked file " + relPath + name + " (" + full + ") is " + size +
                    " bytes, more than the " + XML.FileData.MAX_BYTES + " bytes a project file carries for one file");
            entry.bytes = File.ReadAllBytes(full);
        }
        catch (Exception e) when (e is not InvalidDataException)
        {
            Log.Exception(e);
            Log.Error("Could not load file:" + path + relPath + name);
        }
        return entry;
    }

    public XML.LightDescription? getLight(string id)
    {
        if (id != null && lightRoot.byId.TryGetValue(id, out XML.LightDescription? d)) return d;
        Log.Info("Light not found: " + id);
        return null;
    }

    public XML.LightGroup? getGroupByLight(string id)
    {
        if (id != null && lightGroupRoot.byModifId.TryGetValue(id, out XML.LightGroup? g)) return g;
        Log.Info("Could not find light group by light Id: " + id);
        return null;
    }

    public XML.LightGroup? getGroupByLight(string id, Func<XML.LightGroup?> defaultBlock)
    {
        if (id != null && lightGroupRoot.byModifId.TryGetValue(id, out XML.LightGroup? g)) return g;
        return defaultBlock();
    }

    public XML.ParameterDescr? getParameter(string code)
    {
        if (code != null && paramDescrRoot.byCode.TryGetValue(code, out XML.ParameterDescr? p)) return p;
        Log.Info("Parameter not found: " + code);
        return null;
    }

    /// <summary>
    /// The first search path joined with <paramref name="file"/> that exists as a file, or "".
    /// A name that would leave a search path (absolute, "..", through a link) is rejected with
    /// a log line and never found.
    /// </summary>
    public string searchFile(string file)
    {
        if (string.IsNullOrEmpty(file)) return "";
        foreach (string searchPath in searchPaths)
        {
            string? full = Folders.resolveInside(searchPath, file);
            if (full == null)
            {
                logRejected(file);
                return "";
            }
            if (File.Exists(full)) return searchPath + file;
        }
        return "";
    }

    static void logRejected(string file) => Log.Error("Rejected a catalog file name outside the catalog folder: " + file);

    public string getIesPath(string lightId)
    {
        XML.LightDescription? d = getLight(lightId);
        return d == null ? "" : searchFile(FILES_PATH + d.ies);
    }

    public string getPicturePath(string lightId)
    {
        XML.LightGroup? g = getGroupByLight(lightId);
        return g == null ? "" : searchFile(FILES_PATH + g.picture);
    }

    public string getLightIconPath(string icon) => searchFile(PRELOAD_PATH + icon);

    public void addPath(string s)
    {
        if (string.IsNullOrEmpty(s) || searchPaths.Contains(s)) return;
        searchPaths.Add(s);
    }

    /// <summary>Rebuilds the lookups of all four roots; a failure goes to the caller.</summary>
    public void updateCache()
    {
        lightGroupRoot.orderData();
        lightRoot.orderData();
        paramDescrRoot.orderData();
        sectionRoot.orderData();
    }

    void tryUpdateCache()
    {
        try
        {
            updateCache();
        }
        catch (Exception e)
        {
            Log.Error("Can not update lights cache: " + e.Message);
        }
    }

    public void printState()
    {
        Log.Format(Engine.Logging.LogType.Log, null, "Lights count: {0}\nGroups count:{1}\n",
            lightRoot.lightDescrs.Count, lightGroupRoot.lightGroups.Count);
    }
}
