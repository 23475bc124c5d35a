// DefaultCatalog: puts the catalog shipped with the program into the data folder on a fresh
// install, so the first start shows a working catalog before any server update.
//
// The copy is atomic: everything goes into a temporary sibling folder first, which is then
// renamed into place; a failure leaves the data folder as it was (and is logged). A folder
// that already holds its catalog file is never touched.
using Engine.Logging;

namespace Scene.Catalogs;

public static class DefaultCatalog
{
    /// <summary>
    /// When <paramref name="target"/> has no "preload/" + <paramref name="markerFile"/>, copies
    /// <paramref name="source"/> there. Returns true when it installed the catalog.
    /// </summary>
    public static bool installIfMissing(string source, string target, string markerFile)
    {
        string targetDir = Path.TrimEndingDirectorySeparator(target);
        string temp = targetDir + ".install-" + Guid.NewGuid().ToString("N");
        try
        {
            if (File.Exists(Path.Combine(targetDir, "preload", markerFile))) return false;
            string sourceDir = Path.TrimEndingDirectorySeparator(source);
            if (!File.Exists(Path.Combine(sourceDir, "preload", markerFile)))
            {
                Log.Warning("No default catalog in " + source);
                return false;
            }
            Log.Info("Install default catalog: " + source + " -> " + target);
            copyDirectory(sourceDir, temp);
            Directory.CreateDirectory(Path.GetDirectoryName(targetDir)!);
            // A folder without its catalog file (empty, or left by a broken update) is moved
            // aside, replaced, and only then deleted; a failed move puts it back.
            string? aside = null;
            if (Directory.Exists(targetDir))
            {
                aside = targetDir + ".old-" + Guid.NewGuid().ToString("N");
                Directory.Move(targetDir, aside);
            }
            try
            {
                Directory.Move(temp, targetDir);
            }
            catch
            {
                if (aside != null) Directory.Move(aside, targetDir);
                throw;
            }
            if (aside != null) Folders.deleteDirectory(aside);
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
