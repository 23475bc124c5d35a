// IRenderer: what the frame loop asks of a drawing backend. RenderLists gives it everything in
// drawing order, so an implementation only turns those lists into draw calls.
using Engine.Cameras;
using Engine.Scene;

namespace Engine.Rendering;

public interface IRenderer
{
    /// <summary>Draws the frame: each camera of RenderLists.Cameras(world) in order, then presents.</summary>
    void Render(World world);

    /// <summary>Draws one camera now, into its TargetTexture (or the screen without one).</summary>
    void RenderCamera(World world, Camera camera);

    /// <summary>
    /// Copies the pixels of source (null: the last presented screen) into destination,
    /// resizing it to the source's size; rows bottom first. False when unavailable.
    /// </summary>
    bool ReadPixels(RenderTexture? source, Texture2D destination);

    /// <summary>True when pictures are real (false for the null renderer).</summary>
    bool CanDraw { get; }
}

/// <summary>
/// Draws nothing. Read-back gives a picture filled with the clear colour of the last camera that
/// rendered into that target (the screen: at the screen's size when last drawn), so code that
/// captures pictures still runs headless.
/// </summary>
public sealed class NullRenderer : IRenderer
{
    readonly Dictionary<RenderTexture, Maths.Color> targetColors = new();
    Maths.Color screenColor = Maths.Color.Black;
    int screenWidth = 1, screenHeight = 1;

    public bool CanDraw => false;

    public void Render(World world)
    {
        (screenWidth, screenHeight) = (world.Screen.Width, world.Screen.Height);
        foreach (Camera camera in RenderLists.Cameras(world)) RenderCamera(world, camera);
    }

    public void RenderCamera(World world, Camera camera)
    {
        if (camera.TargetTexture == null) (screenWidth, screenHeight) = (world.Screen.Width, world.Screen.Height);
        if (camera.ClearFlags != CameraClearFlags.SolidColor) return;
        if (camera.TargetTexture != null) targetColors[camera.TargetTexture] = camera.BackgroundColor;
        else screenColor = camera.BackgroundColor;
    }

    public bool ReadPixels(RenderTexture? source, Texture2D destination)
    {
        int w = source?.Width ?? screenWidth, h = source?.Height ?? screenHeight;
        if (destination.Width != w || destination.Height != h) destination.Reinitialize(w, h);
        Maths.Color color = source != null && targetColors.TryGetValue(source, out var c) ? c : screenColor;
        destination.Fill(color);
        destination.Apply();
        return true;
    }
}
