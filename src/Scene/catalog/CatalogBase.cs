// CatalogBase: the folder layout shared by the luminaire and the template catalog. A catalog
// folder holds "preload/" (the catalog files, small pictures, icons) and "files/" (large
// pictures, IES files, template projects). Paths are plain text joins; callers pass folders
// that end with a separator.
//
// A catalog's own files are read whole into memory and sent to the host as one event, which
// takes many times their size (tiny records: about 55 times; a 250 MB file ran out of memory
// while the event was built), so their total size is bounded: a larger catalog is not read,
// and the updater does not install one.
using Engine.Logging;

namespace Scene.Catalogs;

public class CatalogBase
{
    public const string PRELOAD_PATH = "preload/";
    public const string FILES_PATH = "files/";

    /// <summary>Largest total size of the files one catalog reads into memory (some 20,000 luminaires of the usual size).</summary>
    public const long MAX_CATALOG_BYTES = 32L << 20;

    /// <summary>
    /// True when the files of <paramref name="names"/> (those that exist) in the preload folder
    /// of <paramref name="folder"/> take at most MAX_CATALOG_BYTES together; otherwise logs
    /// their size and false.
    /// </summary>
    public static bool withinSizeLimit(string folder, IEnumerable<string> names, string consequence)
    {
        long total = 0;
        foreach (string name in names)
        {
            var file = new FileInfo(folder + PRELOAD_PATH + name);
            if (file.Exists) total += file.Length;
        }
        if (total <= MAX_CATALOG_BYTES) return true;
        Log.Error("The catalog files in " + folder + PRELOAD_PATH + " take " + total + " bytes, more than " + MAX_CATALOG_BYTES + "; " + consequence);
        return false;
    }
}
