// IIntensityDiagramRenderer: the pictures of a luminaire's intensity diagrams for the report's
// diagram pages. A service of the world, registered by the photometry view's part of the scene;
// without one the diagram pages show their titles only.
using Engine.Rendering;

namespace Scene.Reports;

public interface IIntensityDiagramRenderer
{
    /// <summary>
    /// The polar and the Cartesian intensity diagram of an IES file (empty or missing path: an
    /// empty photometry) at the given width in pixels, main thread; textures with rows bottom
    /// first, null where a diagram cannot be drawn.
    /// </summary>
    (Texture2D? polar, Texture2D? cartesian) render(string iesPath, int width);
}
