// SharedResources: the road and ground textures named by the parameter store. Each keeps the
// texture it loaded last and returns it while the parameter still names it; a new name loads
// that resource from the application's resources (none when there is no such texture).

using Engine.Rendering;
using Engine.Scene;

namespace Scene.Core;

public static class SharedResources
{
    public static Texture2D? roadTextureInt;
    public static Texture2D? groundTextureInt;
    static string? roadName, groundName;

    public static Texture2D? roadTexture => load(Parameter.ROAD_TEXTURE, ref roadName, ref roadTextureInt);

    public static Texture2D? groundTexture => load(Parameter.GROUND_TEXTURE, ref groundName, ref groundTextureInt);

    /// <summary>Forgets both textures (tests, new scenes).</summary>
    public static void reset()
    {
        roadTextureInt = groundTextureInt = null;
        roadName = groundName = null;
    }

    static Texture2D? load(Parameter parameter, ref string? name, ref Texture2D? texture)
    {
        string wanted = parameter.getString();
        if (wanted == name) return texture;
        name = wanted;
        texture = wanted.Length == 0 ? null : World.Current.Resources.LoadTexture(wanted);
        return texture;
    }
}
