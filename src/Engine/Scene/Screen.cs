// Screen: the size of the drawing surface in pixels, set by the window backend (or a test).
namespace Engine.Scene;

public sealed class Screen
{
    int width = 1280, height = 800;

    public int Width { get => width; set => width = Math.Max(1, value); }
    public int Height { get => height; set => height = Math.Max(1, value); }
    /// <summary>Dots per inch; 96 when unknown.</summary>
    public float Dpi { get; set; } = 96f;

    public void Set(int w, int h)
    {
        Width = w;
        Height = h;
    }
}
