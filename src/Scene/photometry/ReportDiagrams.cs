// The report's intensity diagrams: the same polar and Cartesian views that "render_kss" sends
// to the host, loaded with the report's luminaire file and rendered into readable textures.
using Engine.Rendering;
using Engine.Scene;

namespace Scene.Photometry;

public sealed class ReportDiagrams(World world) : IIntensityDiagramRenderer
{
    /// <summary>Both diagrams of the IES file at the width asked; null where a view or the file is missing.</summary>
    public (Texture2D? polar, Texture2D? cartesian) render(string iesPath, int width)
    {
        KssPolar? polar = world.FindObjectsOfType<KssPolar>(true).FirstOrDefault();
        IESParser? parser = polar?.loadFile(iesPath);
        if (polar == null || parser == null) return (null, null);
        Texture2D? polarTexture = polar.renderToTexture(width);

        KssDecart? decart = world.FindObjectsOfType<KssDecart>(true).FirstOrDefault();
        if (decart == null) return (polarTexture, null);
        decart.loadFile(parser);
        return (polarTexture, decart.renderToTexture(width));
    }
}
