// AttachedFiles: writes the files carried inside a project into the temporary project folder.
//
// Entry folders and names come from the project file, which is outside input: each target goes
// through Folders.resolveInside, and an entry whose folder or name would leave the temporary
// folder (an absolute path, "..", a drive, a link on the way) is skipped with a log line.
//
// The folder is the program's own (DB.PROJECT_FILES_TEMP_PATH, named by the process id): the
// opened project's luminaires are calculated and saved from the files there, so another program
// sharing the cache must never empty it. Beside it, the folders of programs that have ended
// (a process id no longer running) are removed when a project is opened.
using Engine.Logging;

namespace Scene.Projects;

public static class AttachedFiles
{
    /// <summary>
    /// Empties <paramref name="folder"/> (made afresh) and writes every entry that has content
    /// into folder + its relative folder + its name, replacing any file. Entries without content
    /// or without a name, and entries that would leave the folder, are skipped; a failed write is
    /// logged and the next entry is written.
    /// </summary>
    public static void extract(XML.Files? files, string folder)
    {
        Folders.removeFoldersOfEndedPrograms(folder);
        Folders.deleteAndCreateDirectory(folder);
        if (files?.files == null) return;
        foreach (XML.FileData? entry in files.files)
        {
            if (entry?.bytes == null || entry.bytes.Length == 0) continue;
            string relative = Folders.ensureRightDirectory(entry.path ?? "");
            string name = entry.name ?? "";
            // Joined as texts, a leading "/" only doubles the folder's own separator: it stays inside.
            string? target = name.Length == 0 || name.EndsWith('/') || name.EndsWith('\\')
                ? null
                : Folders.resolveInside(folder, (relative + name).TrimStart('/'));
            if (target == null)
            {
                Log.Warning("Skipped attached file outside the project files folder: " + relative + name);
                continue;
            }
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                Log.Info("LoadFiles: writeBytes to " + folder + relative + name);
                File.WriteAllBytes(target, entry.bytes);
            }
            catch (Exception e)
            {
                Log.Exception(e);
                Log.Error("Could not write files");
            }
        }
    }
}
