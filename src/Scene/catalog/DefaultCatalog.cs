// DefaultCatalog: puts the catalog shipped with the program into the data folder on a fresh
// install, so the first start shows a working catalog before any server update, and puts a
// newer shipped catalog in the place of one an older build installed (refresh), since shipped
// builds name no catalog server that could bring the corrected data.
//
// The copy is atomic: everything goes into a temporary sibling folder first, which then takes
// the folder's place (Folders.replaceDirectory); a failure leaves the data folder as it was (and
// is logged). The whole install holds the folder's replacement lock, so two programs starting
// together install once, and it first puts right a replacement a crash cut off
// (Folders.repairInterruptedReplace), so a catalog moved aside comes back instead of being
// taken for missing. A folder that already holds its catalog file is touched only when a
// refresh is asked for.
//
// The shipped catalog's version lies in "version.xml" beside its folders, in the meta format
// of the catalog server; the version of the shipped catalog a data folder received is kept in
// the preferences, beside the version key the updater writes for a server catalog.
using System.Globalization;
using Engine.Logging;
using Engine.Storage;

namespace Scene.Catalogs;

public static class DefaultCatalog
{
    /// <summary>The version in the shipped catalog's "version.xml"; 0 when it has none or it is unreadable.</summary>
    public static long shippedVersion(string versionFile)
    {
        if (!File.Exists(versionFile)) return 0;
        return XmlFiles.readXml<WWWloader.DataMeta>(versionFile)?.date ?? 0;
    }

    /// <summary>
    /// Installs the shipped catalog where <paramref name="target"/> has none, or refreshes it
    /// when the catalog there is older than <paramref name="shipped"/>: its recorded shipped
    /// version (<paramref name="shippedKey"/>) and the version of a catalog the updater
    /// installed from a server (<paramref name="serverKey"/>) are both lower or absent. On
    /// success the shipped version is recorded under <paramref name="shippedKey"/>. True when
    /// it copied the catalog.
    /// </summary>
    public static bool installOrRefresh(string source, string target, string markerFile, long shipped,
        Preferences preferences, string serverKey, string shippedKey)
    {
        long installed = Math.Max(storedVersion(preferences, serverKey), storedVersion(preferences, shippedKey));
        bool copied = install(source, target, markerFile, refresh: shipped > installed);
        if (copied && shipped > 0)
        {
            preferences.SetString(shippedKey, shipped.ToString(CultureInfo.InvariantCulture));
            preferences.Save();
        }
        return copied;
    }

    static long storedVersion(Preferences preferences, string key) =>
        long.TryParse(preferences.GetString(key), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long v) ? v : 0;

    static bool install(string source, string target, string markerFile, bool refresh)
    {
        string targetDir = Path.TrimEndingDirectorySeparator(Path.GetFullPath(target));
        string temp = targetDir + Folders.INSTALL_MARK + Guid.NewGuid().ToString("N");
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(targetDir)!);
            using Engine.Storage.CrossProcessLock held = Folders.lockForReplace(targetDir);
            Folders.repairInterruptedReplace(targetDir);
            bool present = File.Exists(Path.Combine(targetDir, "preload", markerFile));
            if (present && !refresh) return false;
            string sourceDir = Path.TrimEndingDirectorySeparator(source);
            if (!File.Exists(Path.Combine(sourceDir, "preload", markerFile)))
            {
                if (!present) Log.Warning("No default catalog in " + source);
                return false;
            }
            Log.Info((present ? "Refresh the catalog with the newer default catalog: " : "Install default catalog: ") + source + " -> " + target);
            copyDirectory(sourceDir, temp);
            // The folder there (an older catalog, or one left without its catalog file by a
            // broken update) is moved aside, replaced, and only then deleted; a failed move
            // puts it back.
            Folders.replaceDirectory(temp, targetDir);
            return true;
        }
        catch (Exception e)
        {
            Log.Exception(e);
            Log.Error("Could not install default catalog into " + target);
            Folders.deleteDirectory(temp);
            return false;
        }
    }

    static void copyDirectory(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (string file in Directory.GetFiles(from))
            File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        foreach (string dir in Directory.GetDirectories(from))
            copyDirectory(dir, Path.Combine(to, Path.GetFileName(dir)));
    }
}
