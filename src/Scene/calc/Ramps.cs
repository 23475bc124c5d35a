// Colour ramps: 256 × 1 textures whose pixel i is the colour of grey level i. The lightmap uses
// the lighting ramp; the photometric solid the photometry ramp.
using Engine.Maths;
using Engine.Rendering;

namespace Scene.Calc;

public static class Ramps
{
    public static readonly Color32[] LIGHTING_RAMP =
    {
        new(0, 0, 0, 255), new(0, 0, 100, 255), new(0, 0, 255, 255), new(0, 100, 0, 255), new(50, 200, 0, 255),
        new(100, 255, 0, 255), new(255, 255, 0, 255), new(255, 100, 0, 255), new(255, 0, 0, 255),
    };

    public static readonly Color32[] PHOTOMETRY_RAMP =
    {
        new(0, 0, 60, 255), new(0, 0, 185, 255), new(0, 60, 200, 255), new(0, 225, 30, 255), new(100, 150, 0, 255),
        new(230, 25, 0, 255), new(255, 140, 0, 255), new(255, 255, 20, 255), new(255, 255, 255, 255),
    };

    public static Texture2D createLightingRamp(float rampScale) => createRamp(rampScale, LIGHTING_RAMP);

    public static Texture2D createPhotometryRamp(float rampScale) => createRamp(rampScale, PHOTOMETRY_RAMP);

    /// <summary>
    /// The ramp through evenly spaced colours. Level i maps to t = clamp(i·scale, 0, 255)/256·(n − 1),
    /// so the last colour is approached but never quite reached. Needs at least two colours.
    /// </summary>
    public static Texture2D createRamp(float rampScale, IReadOnlyList<Color32> colors)
    {
        if (colors == null || colors.Count < 2) throw new ArgumentException("A ramp needs at least two colours", nameof(colors));
        int n = colors.Count;
        var texture = new Texture2D(256, 1) { Name = "ramp", WrapMode = WrapMode.Clamp, FilterMode = FilterMode.Bilinear };
        Color32[] pixels = texture.Pixels;
        for (int i = 0; i < 256; i++)
        {
            float s = i * rampScale;
            // NaN from a NaN scale clamps to the first colour, like a scale of zero.
            s = s > 255f ? 255f : s >= 0f ? s : 0f;
            float t = s * 0.00390625f * (n - 1);
            int k = Math.Min((int)t, n - 2);
            float f = t - k;
            Color32 a = colors[k], b = colors[k + 1];
            pixels[i] = new Color32(channel(a.R, b.R, f), channel(a.G, b.G, f), channel(a.B, b.B, f), 255);
        }
        texture.Apply();
        return texture;
    }

    static byte channel(byte a, byte b, float f)
    {
        float x = a / 255f, y = b / 255f;
        return (byte)(int)((x + (y - x) * f) * 255f);
    }
}
