// Render targets into readable textures: the intensity diagrams and the report's screen captures.
using Engine.Logging;
using Engine.Rendering;
using Engine.Scene;

namespace Scene.Photometry;

public static class RenderTextures
{
    /// <summary>
    /// A new texture of the target's size with the target's pixels (rows bottom first, A, R, G, B
    /// when read raw). A backend that cannot read back leaves it transparent black, logged.
    /// </summary>
    public static Texture2D toTexture(RenderTexture target)
    {
        var texture = new Texture2D(target.Width, target.Height) { Name = "render" };
        if (!World.Current.Renderer.ReadPixels(target, texture))
            Log.Error("Could not read back a render target of " + target.Width + "x" + target.Height);
        return texture;
    }
}
