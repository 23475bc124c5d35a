// RenderTexture: an off-screen target a camera draws into. Its pixels live in the backend;
// read them back with IRenderer.ReadPixels.
namespace Engine.Rendering;

public sealed class RenderTexture : Texture
{
    readonly int width, height;

    public RenderTexture(int width, int height, int depthBits = 24)
    {
        this.width = Math.Max(1, width);
        this.height = Math.Max(1, height);
        DepthBits = depthBits;
    }

    public override int Width => width;
    public override int Height => height;
    public int DepthBits { get; }

    /// <summary>Asks the backend to free its resources on the next frame.</summary>
    public bool Released { get; private set; }
    public void Release() { Released = true; Touch(); }
}
