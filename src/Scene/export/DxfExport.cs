// DxfExport: writes the plan drawing of the current scene (PlanExport) as a DXF file and tells
// the host: "dxf_exported" with the full path, or "qorra_error" "dxf_not_exported" with the path,
// a reason and why.
//
// The file is written as projects are: into a new file beside the target under a short
// temporary name, flushed to disk, given the old file's permission bits and renamed over the
// target only when complete; through a symbolic link it replaces the file the link names. A
// failure at any point removes the temporary file and leaves the previous drawing (or nothing)
// where it was; a read-only file is refused rather than replaced. The folder must exist: an
// export makes no folders, so a failed one leaves nothing behind.
//
// Reasons: "path" (empty, a folder, not a legal path), "folder" (the folder does not exist),
// "write" (the file or its folder cannot be written: permission, a full disk, read-only),
// "program_folder" (a folder the program empties or replaces by itself, ProgramFolders: the
// drawing would be lost unseen), "scene" (the scene could not be drawn).
using Engine.Logging;

namespace Scene.Export;

public static class DxfExport
{
    public const string REASON_PATH = "path", REASON_FOLDER = "folder", REASON_WRITE = "write", REASON_SCENE = "scene",
        REASON_PROGRAM_FOLDER = SaveCommand.PROGRAM_FOLDER;

    /// <summary>Draws the current scene (with the grid values when <paramref name="values"/>) and writes it to <paramref name="path"/>; answers the host either way.</summary>
    public static void export(string path, bool values)
    {
        string full = path;
        try
        {
            if (string.IsNullOrWhiteSpace(path)) throw new ExportFailure(REASON_PATH, "No path for the DXF file");
            full = Path.GetFullPath(path);
            if (Directory.Exists(full)) throw new ExportFailure(REASON_PATH, "The path is a folder: " + full);
            if (ProgramFolders.ownerOf(full) is { } owner)
                throw new ExportFailure(REASON_PROGRAM_FOLDER, "Refused to write the drawing into " + owner.folder + " (" + owner.what + "): " + full);
            GameManager gm = GameManager.gameManager ?? throw new ExportFailure(REASON_SCENE, "No scene to draw");
            PlanDrawing drawing;
            try
            {
                drawing = PlanExport.build(gm, (gm.lightCalculator as Calculator)?.getLightingData(), values);
            }
            catch (Exception e) when (e is not ExportFailure)
            {
                throw new ExportFailure(REASON_SCENE, "The plan could not be drawn: " + e.Message);
            }
            if (drawing.dropped > 0) Log.Warning("DXF export: " + drawing.dropped + " shapes with coordinates that are not numbers were left out");
            write(full, drawing);
            Log.Info("DXF exported: " + full + " (" + drawing.entities.Count + " entities on " + drawing.layers.Count + " layers)");
            ClientMessages.send(ClientMessages.dxfExported(full));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            (string reason, string message) = e switch
            {
                ExportFailure f => (f.reason, f.Message),
                ArgumentException or NotSupportedException or PathTooLongException => (REASON_PATH, "Not a file path: " + path + " (" + e.Message + ")"),
                _ => (REASON_WRITE, "The DXF file cannot be written: " + e.Message),
            };
            Log.Error("DXF not exported: " + message);
            ClientMessages.send(ClientMessages.dxfNotExported(full, reason, message));
        }
    }

    /// <summary>Writes the drawing beside the target and renames it into place; on failure the target is as it was and no temporary file stays.</summary>
    public static void write(string path, PlanDrawing drawing)
    {
        string target = ProjectFile.writeTarget(path);
        string folder = Path.GetDirectoryName(target) ?? throw new ExportFailure(REASON_PATH, "No folder for " + path);
        if (!Directory.Exists(folder)) throw new ExportFailure(REASON_FOLDER, "The folder does not exist: " + folder);
        if (File.Exists(target) && File.GetAttributes(target).HasFlag(FileAttributes.ReadOnly))
            throw new ExportFailure(REASON_WRITE, "The file is read-only: " + target);
        ProjectFile.replaceBeside(target, stream => DxfWriter.write(drawing, stream));
    }

    /// <summary>A failure with the reason the host hears.</summary>
    sealed class ExportFailure(string reason, string message) : Exception(message)
    {
        public readonly string reason = reason;
    }
}
