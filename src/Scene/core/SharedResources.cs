// SharedResources: the road and ground textures named by the parameter store. Each keeps the
// texture it loaded last and returns it while the parameter still names it; a new name loads
// that resource from the application's resources (none when there is no such texture).

using Engine.Rendering;
using Engine.Scene;

namespace Scene.Core;

public static class SharedResources
{
    /// <summary>The current world's loaded textures and the names they were loaded for.</summary>
    sealed class Loaded
    {
        public Texture2D? road, ground;
        public string? roadName, groundName;
    }

    static Loaded loaded => WorldState.current<Loaded>();

    public static Texture2D? roadTextureInt => loaded.road;
    public static Texture2D? groundTextureInt => loaded.ground;

    public static Texture2D? roadTexture
    {
        get
        {
            Loaded l = loaded;
            return load(Parameter.ROAD_TEXTURE, ref l.roadName, ref l.road);
        }
    }

    public static Texture2D? groundTexture
    {
        get
        {
            Loaded l = loaded;
            return load(Parameter.GROUND_TEXTURE, ref l.groundName, ref l.ground);
        }
    }

    /// <summary>Forgets both textures of the current world.</summary>
    public static void reset() => World.Current.Services.Set(new Loaded());

    static Texture2D? load(Parameter parameter, ref string? name, ref Texture2D? texture)
    {
        string wanted = parameter.getString();
        if (wanted == name) return texture;
        name = wanted;
        texture = wanted.Length == 0 ? null : World.Current.Resources.LoadTexture(wanted);
        return texture;
    }
}
