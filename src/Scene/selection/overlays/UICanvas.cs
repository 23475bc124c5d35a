// The on-screen panel of the edit overlays. There is no separate user-interface layer in our
// engine: a panel is a scene object that remembers its screen rectangle and carries a text
// label laid flat under the plan camera at the matching ground point. Children of an editor
// that carry a UICanvas survive the end of an edit.
using System.Numerics;
using Engine.Components;
using Engine.Rendering;

namespace Scene.Selection.Overlays;

/// <summary>Marks an object as a user-interface canvas.</summary>
public class UICanvas : Component
{
    /// <summary>The width in pixels of a text at a font size: the sum of its characters' advances in the labels' font.</summary>
    public static float getWidth(string text, float fontSize, ITextMetrics metrics) => metrics.Width(text, fontSize);
}

/// <summary>A panel of a canvas: its screen position (pixels, bottom-left origin) and size.</summary>
public class UIPanel : Component
{
    public Vector2 screenPosition;
    public Vector2 size;
}
