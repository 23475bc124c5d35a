// Screen: the size of the drawing surface in pixels, set by the window backend (or a test).
namespace Engine.Scene;

public sealed class Screen
{
    int width = 1280, height = 800;

    public int Width { get => width; set => width = Math.Max(1, value); }
    public int Height { get => height; set => height = Math.Max(1, value); }

    public void Set(int w, int h)
    {
        Width = w;
        Height = h;
    }
}
