// Materials and small textures of the object templates. Each template instance gets its own
// materials (controllers change keywords, tiling and render queues per object); the textures
// are shared.
using Engine.Maths;
using Engine.Rendering;

namespace Scene.Objects.Templates;

public static class TemplateMaterials
{
    public const string ROAD_SHADER = "road";
    public const string GROUND_SHADER = "ground";
    public const string LIT_SHADER = "lit";

    /// <summary>Width-to-height ratio of the dashed line texture: with 0.15 m lines a dash period of 4.5 m.</summary>
    public const int DASH_RATIO = 30;

    static Texture2D? white, dash;

    /// <summary>Plain white, for solid marking lines and untextured models.</summary>
    public static Texture2D whiteTexture => white ??= build(4, 4, (_, _) => Color.White, "white");

    /// <summary>One white dash over the first third, transparent after: 1.5 m dash, 3 m gap at 0.15 m width.</summary>
    public static Texture2D dashTexture => dash ??= build(8 * DASH_RATIO, 8, (x, _) => x < 8 * DASH_RATIO / 3 ? Color.White : new Color(1f, 1f, 1f, 0f), "dash");

    static Texture2D build(int w, int h, Func<int, int, Color> pixel, string name)
    {
        var t = new Texture2D(w, h) { Name = name, WrapMode = WrapMode.Repeat };
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++) t.SetPixel(x, y, pixel(x, y));
        t.Apply();
        return t;
    }

    /// <summary>A road surface: its texture is the shared road texture, set by its controller.</summary>
    public static Material road() => new(ROAD_SHADER) { Name = "road surface" };

    public static Material solidLine() => new(ROAD_SHADER) { Name = "solid line", MainTexture = whiteTexture };

    public static Material stripLine() => new(ROAD_SHADER) { Name = "strip line", MainTexture = dashTexture };

    /// <summary>A dashed ring or arc line: its texture coordinates are metres along the curve.</summary>
    public static Material stripRing()
    {
        var m = stripLine();
        m.Name = "strip ring";
        m.MainTextureScale = new System.Numerics.Vector2(1f / (DASH_RATIO * 0.15f), 1f);
        return m;
    }

    public static Material ground() => new(GROUND_SHADER) { Name = "ground", RenderQueue = RenderQueue.Geometry - 1 };

    public static Material lit(Color color) => new(LIT_SHADER) { Name = "lit", Color = color, MainTexture = whiteTexture };

    public static Color rgb(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f, 1f);
}
