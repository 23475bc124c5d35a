// OverlayTemplate: one selection element template: its name, the element class it carries
// (editors and outlines ask for an element by its class) and how it is built.
using Engine.Scene;

namespace Scene.Selection.Overlays;

public sealed record OverlayTemplate(string name, Type element, Func<GameObject> build)
{
    /// <summary>A line element of class T (white, overlay shader) named <paramref name="name"/>.</summary>
    public static OverlayTemplate line<T>(string name) where T : LineDrawHelper, new() =>
        new(name, typeof(T), () => OverlayTemplates.line<T>(name));
}
