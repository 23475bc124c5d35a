// LightDescription: the display summary of one luminaire modification (name, picture, IES
// path, description and its parameters as display triples), built by LightQuery for the
// report and for the event that lists the luminaires in the scene.
namespace Scene.Catalogs;

public class LightDescription
{
    public string? lightId;
    public string? lightName;
    /// <summary>The group's picture file name as the catalog gives it (a bare name).</summary>
    public string? imageFileName;
    /// <summary>Full path of the IES file as found in the catalog folders, or empty.</summary>
    public string? iesPath;
    public string? description;
    /// <summary>(display name, value, unit) per known parameter code, in the modification's order.</summary>
    public List<(string name, string value, string unit)> parameters = new();
}
