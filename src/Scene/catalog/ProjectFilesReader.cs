// ProjectFilesReader: reads the files attached inside a template's project file, for the
// project catalog to unpack. A service of the world (IProjectFilesReader), registered by the
// scene assembler; tests register one that fails.
using Engine.Scene;

namespace Scene.Catalogs;

public interface IProjectFilesReader
{
    /// <summary>
    /// The attached files of the project file at <paramref name="projectFile"/>, or null when it
    /// cannot be read (logged by the reader). A project file without attached files gives an
    /// empty list.
    /// </summary>
    XML.Files? read(string projectFile);
}

/// <summary>Reads the project file as a project is read and takes its attached files.</summary>
public sealed class ProjectFilesReader : IProjectFilesReader
{
    /// <summary>The reader of <paramref name="world"/> (the default one when none is registered).</summary>
    public static IProjectFilesReader of(World world) => world.Services.GetOrAdd<IProjectFilesReader>(() => new ProjectFilesReader());

    public XML.Files? read(string projectFile)
    {
        SceneDTO? project = ProjectFile.read(projectFile);
        return project == null ? null : project.files ?? new XML.Files();
    }
}
