// KeptFiles: a linked file that the catalog could not give when the project was packed (its
// unpacked copy removed by a cleaner of temporary files, a catalog changed by another program)
// keeps the content that the file being replaced carries for it, so a save never drops what the
// project held before.
//
// Only a file the replaced project names for the same owner is taken: the same luminaire's
// photometric file (a modification with that identifier and that file name), the same group's
// picture or small picture. A replaced file that cannot be read, or is no project, gives nothing.
using Engine.Logging;

namespace Scene.Projects;

static class KeptFiles
{
    /// <summary>Fills the entries of <paramref name="dto"/> packed without content from the project file at <paramref name="path"/>.</summary>
    public static void fillFromReplaced(SceneDTO dto, string path)
    {
        List<XML.FileData> missing = dto.files?.files.Where(f => f.bytes == null && !string.IsNullOrEmpty(f.name)).ToList() ?? new();
        if (missing.Count == 0) return;
        SceneDTO? replaced = read(path);
        if (replaced?.files == null) return;
        foreach (XML.FileData entry in missing)
        {
            HashSet<string> owners = ownersOf(dto, entry);
            owners.IntersectWith(ownersOf(replaced, entry));
            if (owners.Count == 0) continue;
            XML.FileData? previous = replaced.files.files.FirstOrDefault(f => f.bytes != null && f.path == entry.path && f.name == entry.name);
            if (previous == null) continue;
            entry.bytes = previous.bytes;
            Log.Warning("Kept the content the replaced project file holds for " + entry.path + entry.name + ": the catalog could not give it");
        }
    }

    /// <summary>The project at the path, or null when there is none that can be read (nothing is logged as a failed load).</summary>
    static SceneDTO? read(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists || info.Length == 0 || info.Length > ProjectFile.MAX_FILE_BYTES) return null;
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            return ProjectFile.read(stream);
        }
        catch (Exception e)
        {
            Log.Info("The replaced project file gives no linked files: " + e.Message);
            return null;
        }
    }

    /// <summary>Who names the entry's file in the project: "light:ID" for a photometric file, "group:ID" for a group's pictures.</summary>
    static HashSet<string> ownersOf(SceneDTO project, XML.FileData entry)
    {
        var owners = new HashSet<string>(StringComparer.Ordinal);
        if (entry.path == CatalogBase.FILES_PATH)
        {
            foreach (XML.LightDescription d in project.lightRoot?.lightDescrs ?? new())
                if (d.ies == entry.name) owners.Add("light:" + d.id);
            foreach (XML.LightGroup g in project.lightGroupRoot?.lightGroups ?? new())
                if (g.picture == entry.name) owners.Add("group:" + g.id);
        }
        else if (entry.path == CatalogBase.PRELOAD_PATH)
        {
            foreach (XML.LightGroup g in project.lightGroupRoot?.lightGroups ?? new())
                if (g.thumb == entry.name) owners.Add("group:" + g.id);
        }
        return owners;
    }
}
