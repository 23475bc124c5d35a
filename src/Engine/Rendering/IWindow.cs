// IWindow: the native window seen from the program: its size, closing, frame pacing and input.
using Engine.Scene;

namespace Engine.Rendering;

public interface IWindow : IDisposable
{
    int Width { get; }
    int Height { get; }
    bool ShouldClose { get; }

    /// <summary>Polls the platform's events and pushes input records into world.InputQueue;
    /// updates world.Screen to the drawable size.</summary>
    void PollEvents(World world);
}

/// <summary>A window that does not exist: fixed size, no input, never asks to close.</summary>
public sealed class NullWindow : IWindow
{
    public NullWindow(int width = 1280, int height = 800)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
    }

    public int Width { get; }
    public int Height { get; }
    public bool ShouldClose => false;

    public void PollEvents(World world) => world.Screen.Set(Width, Height);
    public void Dispose() { }
}
